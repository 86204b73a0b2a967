using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// A band between two radii over a sweep of angles. The radii and the sweep are put in order once here,
/// and the ends' directions found once, instead of at every pixel; the arithmetic per point is the same.
/// </summary>
internal readonly struct ArcDistance : IShapeDistance
{
    private readonly Vector2 centre;
    private readonly float inner, outer, start, sweep, mid, half;
    private readonly Vector2 startInner, startOuter, endInner, endOuter;

    public ArcDistance(Vector2 centre, float inner, float outer, float startDegrees, float sweepDegrees)
    {
        inner = MathF.Max(0, inner);
        if (inner > outer)
            (inner, outer) = (outer, inner);
        if (sweepDegrees < 0)
        {
            startDegrees += sweepDegrees;
            sweepDegrees = -sweepDegrees;
        }
        this.centre = centre;
        this.inner = inner;
        this.outer = outer;
        start = startDegrees;
        sweep = sweepDegrees;
        mid = (inner + outer) / 2;
        half = (outer - inner) / 2;
        Vector2 startDir = ShapeDistance.Direction(startDegrees), endDir = ShapeDistance.Direction(startDegrees + sweepDegrees);
        startInner = startDir * inner;
        startOuter = startDir * outer;
        endInner = endDir * inner;
        endOuter = endDir * outer;
    }

    private bool Whole => sweep >= 360f;

    public bool Finite => float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(inner) && float.IsFinite(outer)
        && float.IsFinite(start) && float.IsFinite(sweep);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p)
    {
        Vector2 q = p - centre;
        float length = q.Length();
        float radial = MathF.Abs(length - mid) - half;
        if (Whole)
            return radial;

        // Angle of q measured from +y, anticlockwise, relative to the start.
        float angle = MathF.Atan2(-q.X, q.Y) * (180f / MathF.PI) - start;
        angle %= 360f;
        if (angle < 0)
            angle += 360f;
        float toEnds = MathF.Min(
            ShapeDistance.Segment(q, startInner, startOuter),
            ShapeDistance.Segment(q, endInner, endOuter));
        if (angle <= sweep)
            return radial < 0 ? MathF.Max(radial, -toEnds) : radial;
        return toEnds;
    }

    /// <summary>The box of the sector itself: its four corners, and the outer rim wherever it passes an axis.</summary>
    public void Extent(out Vector2 min, out Vector2 max)
    {
        if (Whole)
        {
            min = centre - new Vector2(outer);
            max = centre + new Vector2(outer);
            return;
        }
        min = Vector2.Min(Vector2.Min(startInner, startOuter), Vector2.Min(endInner, endOuter));
        max = Vector2.Max(Vector2.Max(startInner, startOuter), Vector2.Max(endInner, endOuter));
        for (int axis = 0; axis < 4; axis++)
        {
            // A thousandth of a degree of slack: an axis just past an end lies a hair from that corner anyway.
            float past = ((axis * 90f - start) % 360f + 360f) % 360f;
            if (past <= sweep + 1e-3f || past >= 360f - 1e-3f)
            {
                Vector2 rim = ShapeDistance.Direction(axis * 90f) * outer;
                min = Vector2.Min(min, rim);
                max = Vector2.Max(max, rim);
            }
        }
        min += centre;
        max += centre;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Row(float y, float margin, ref RowSpans spans)
    {
        float dy = MathF.Abs(y - centre.Y);
        float reach = outer + margin;
        if (dy > reach)
            return;
        float far = MathF.Sqrt(reach * reach - dy * dy);
        float hole = inner - margin;
        float left = centre.X - far, right = centre.X + far;
        if (hole > dy)
        {
            // The row passes through the hole: a stretch on either side of it.
            float near = MathF.Sqrt(hole * hole - dy * dy);
            spans.Reach(left, MathF.Min(right, centre.X - near));
            spans.Reach(MathF.Max(left, centre.X + near), right);
        }
        else
        {
            spans.Reach(left, right);
        }
        if (!Whole)
            return; // the ends cut across a part sweep at any angle: its pixels are all evaluated (within its extent)
        float deepOuter = outer - margin, deepInner = inner + margin;
        if (deepOuter <= deepInner || deepOuter <= dy)
            return;
        float solidFar = MathF.Sqrt(deepOuter * deepOuter - dy * dy);
        if (deepInner > dy)
        {
            float solidNear = MathF.Sqrt(deepInner * deepInner - dy * dy);
            spans.Solid(centre.X - solidFar, centre.X - solidNear);
            spans.Solid(centre.X + solidNear, centre.X + solidFar);
        }
        else
        {
            spans.Solid(centre.X - solidFar, centre.X + solidFar);
        }
    }
}
