/*
 * Measures a stroked path for a bake. At takes the distance from the shared line helper, while Row
 * hands each segment to Piece, which reports one stretch of the row per segment.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>A thick line through points, with round ends and joins.</summary>
internal readonly struct LineDistance(Vector2[] points, float thickness, bool closed) : IShapeDistance
{
    public bool Finite => float.IsFinite(thickness) && ShapeDistance.PointsFinite(points);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p) => ShapeDistance.Line(p, points, thickness, closed);

    public void Extent(out Vector2 min, out Vector2 max) => ShapeDistance.PointsBounds(points, MathF.Abs(thickness) / 2, out min, out max);

    /// <summary>Each segment's own stretch, so a hollow outline is not evaluated across its middle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Row(float y, float margin, ref RowSpans spans)
    {
        if (points.Length == 0)
            return;
        float reach = MathF.Abs(thickness) / 2 + margin;
        // A lone point has no segments, so it goes in as one of zero length.
        if (points.Length == 1)
            Piece(points[0], points[0], y, reach, ref spans);
        for (int i = 1; i < points.Length; i++)
            Piece(points[i - 1], points[i], y, reach, ref spans);
        // With two points the closing segment would only retrace the first.
        if (closed && points.Length > 2)
            Piece(points[^1], points[0], y, reach, ref spans);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Piece(Vector2 a, Vector2 b, float y, float reach, ref RowSpans spans)
    {
        // A segment out of the row's reach leaves these infinities untouched, so the stretch
        // passed on runs backwards, from plus to minus infinity.
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        PolygonDistance.EdgeNearRow(a, b, y, reach, ref lo, ref hi);
        // A level segment from x 0 to 10 with reach 2 gives -2 to 12, which covers the round ends.
        spans.Reach(lo - reach, hi + reach);
    }
}
