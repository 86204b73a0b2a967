using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>A filled polygon (any simple one; the inside comes from a crossing count).</summary>
internal readonly struct PolygonDistance(Vector2[] points) : IShapeDistance
{
    public bool Finite => ShapeDistance.PointsFinite(points);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p) => ShapeDistance.Polygon(p, points);

    public void Extent(out Vector2 min, out Vector2 max) => ShapeDistance.PointsBounds(points, 0, out min, out max);

    /// <summary>
    /// A point of the row inside the polygon lies between two of its edges' crossings of the row, and one
    /// near it lies near an edge: so the reach is the edges' extent within the margin of the row, grown by it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Row(float y, float margin, ref RowSpans spans)
    {
        if (points.Length < 3)
            return;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            EdgeNearRow(points[j], points[i], y, margin, ref lo, ref hi);
        spans.Reach(lo - margin, hi + margin);
    }

    /// <summary>Widens [lo, hi] by the x extent of the part of segment a-b between y - band and y + band.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void EdgeNearRow(Vector2 a, Vector2 b, float y, float band, ref float lo, ref float hi)
    {
        float below = y - band, above = y + band;
        if (MathF.Max(a.Y, b.Y) < below || MathF.Min(a.Y, b.Y) > above)
            return;
        float x0 = a.X, x1 = b.X;
        if (a.Y != b.Y)
        {
            float t0 = Math.Clamp((below - a.Y) / (b.Y - a.Y), 0, 1), t1 = Math.Clamp((above - a.Y) / (b.Y - a.Y), 0, 1);
            x0 = a.X + (b.X - a.X) * t0;
            x1 = a.X + (b.X - a.X) * t1;
        }
        lo = MathF.Min(lo, MathF.Min(x0, x1));
        hi = MathF.Max(hi, MathF.Max(x0, x1));
    }
}
