/*
 * Two type switches cover the shape kinds: To picks the distance formula and Bounds the enclosing
 * box. The rasterizer asks Bounds first to limit the pixels it visits, then calls To at each pixel
 * centre, so a new shape kind needs a case in both. Arc and Line measure to their straight parts
 * through Segment, while Polygon repeats that projection inline on squared lengths. Nothing here
 * keeps state, so rows can be computed on several threads at once.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Desktop.Sprites;

/// <summary>
/// Signed distances from a point to the shapes of a sprite, in the sprite's units: negative inside,
/// positive outside. Coverage for anti-aliasing follows from the distance in pixels, which gives smooth
/// edges at any angle without supersampling.
/// </summary>
public static class ShapeDistance
{
    /// <summary>
    /// An unknown shape is infinitely far away, which gives zero coverage, so it draws nothing
    /// instead of throwing.
    /// </summary>
    public static float To(Shape shape, Vector2 p) => shape switch
    {
        DiscShape d => Disc(p, d.Centre, d.Radius),
        ArcShape a => Arc(p, a.Centre, a.InnerRadius, a.OuterRadius, a.StartDegrees, a.SweepDegrees),
        RectShape r => Rect(p, r.Centre, r.Size, r.Degrees, r.CornerRadius),
        PolygonShape g => Polygon(p, g.Points),
        LineShape l => Line(p, l.Points, l.Thickness, l.Closed),
        _ => float.PositiveInfinity,
    };

    public static float Disc(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>The direction of an angle in degrees where 0 is +y and angles grow anticlockwise.</summary>
    public static Vector2 Direction(float degrees)
    {
        // For example, 90 degrees gives (-1, 0), the -x direction.
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    public static float Arc(Vector2 p, Vector2 centre, float inner, float outer, float startDegrees, float sweepDegrees)
    {
        // A negative inner radius counts as zero, and swapped radii are put in order, so half
        // below cannot be negative.
        inner = MathF.Max(0, inner);
        if (inner > outer)
            (inner, outer) = (outer, inner);
        // A clockwise sweep becomes the same arc walked anticlockwise: start 30 with sweep -90
        // becomes start -60 with sweep 90. The angle test below relies on a sweep that is not
        // negative.
        if (sweepDegrees < 0)
        {
            startDegrees += sweepDegrees;
            sweepDegrees = -sweepDegrees;
        }
        Vector2 q = p - centre;
        float length = q.Length();
        float mid = (inner + outer) / 2, half = (outer - inner) / 2;
        // Distance to the full ring: negative between the two radii. With radii 2 and 4, a point
        // at length 3 gives -1 and one at 5 gives 1.
        float radial = MathF.Abs(length - mid) - half;
        if (sweepDegrees >= 360f)
            return radial;

        // Angle of q measured from +y, anticlockwise, relative to the start.
        float angle = MathF.Atan2(-q.X, q.Y) * (180f / MathF.PI) - startDegrees;
        // The remainder keeps the sign of the dividend, so negative results are lifted into
        // 0..360. With start 350, a point at angle 0 gives -350 and then 10.
        angle %= 360f;
        if (angle < 0)
            angle += 360f;
        Vector2 startDir = Direction(startDegrees), endDir = Direction(startDegrees + sweepDegrees);
        float toEnds = MathF.Min(
            Segment(q, startDir * inner, startDir * outer),
            Segment(q, endDir * inner, endDir * outer));
        // Within the sweep, a point inside the band is as deep as its nearest edge, curved or
        // straight, hence the larger of two negatives. Outside the sweep the nearest part is one
        // of the straight ends.
        if (angle <= sweepDegrees)
            return radial < 0 ? MathF.Max(radial, -toEnds) : radial;
        return toEnds;
    }

    public static float Rect(Vector2 p, Vector2 centre, Vector2 size, float degrees, float cornerRadius)
    {
        Vector2 q = p - centre;
        if (degrees != 0)
        {
            // Turning the point by the opposite angle lets the rest treat the box as axis-aligned.
            float r = -degrees * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
        }
        Vector2 half = Vector2.Abs(size) / 2;
        // The radius cannot exceed half the shorter side, or the inner box below would have a
        // negative size.
        float radius = Math.Clamp(cornerRadius, 0, MathF.Min(half.X, half.Y));
        // Measures to a box shrunk by the radius, then subtracts the radius to round the corners.
        // For size (4, 2), radius 0.5 and q (3, 0), d is (1.5, -0.5) and the result is 1.5 - 0.5 =
        // 1.
        Vector2 d = Vector2.Abs(q) - (half - new Vector2(radius));
        float outside = Vector2.Max(d, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(d.X, d.Y), 0);
        return outside + inside - radius;
    }

    /// <summary>Any simple polygon (the shapes give convex ones); the sign comes from a crossing count.</summary>
    public static float Polygon(Vector2 p, Vector2[] points)
    {
        if (points.Length < 3)
            return float.PositiveInfinity;
        float best = Vector2.DistanceSquared(p, points[0]);
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            Vector2 a = points[i], b = points[j];
            Vector2 e = b - a, w = p - a;
            // The floor on the squared length avoids dividing by zero when two neighbouring points
            // coincide.
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            // Counts edges crossed by a ray towards +x. The strict comparison on both ends counts
            // a shared corner consistently and skips horizontal edges, so the division never sees
            // equal Y values.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        float distance = MathF.Sqrt(best);
        return inside ? -distance : distance;
    }

    /// <summary>A thick line through the points with round ends and joins.</summary>
    public static float Line(Vector2 p, Vector2[] points, float thickness, bool closed)
    {
        if (points.Length == 0)
            return float.PositiveInfinity;
        float best = Vector2.Distance(p, points[0]);
        for (int i = 1; i < points.Length; i++)
            best = MathF.Min(best, Segment(p, points[i - 1], points[i]));
        // With two points the closing segment would only repeat the one already measured.
        if (closed && points.Length > 2)
            best = MathF.Min(best, Segment(p, points[^1], points[0]));
        return best - MathF.Abs(thickness) / 2;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 e = b - a, w = p - a;
        // Clamping keeps the nearest point between a and b, which is what makes line ends round.
        float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
        return (w - e * t).Length();
    }

    /// <summary>A box that holds the shape (not always the tightest).</summary>
    public static void Bounds(Shape shape, out Vector2 min, out Vector2 max)
    {
        switch (shape)
        {
            case DiscShape d:
                min = d.Centre - new Vector2(MathF.Abs(d.Radius));
                max = d.Centre + new Vector2(MathF.Abs(d.Radius));
                return;
            case ArcShape a:
            {
                // Takes the whole circle whatever the sweep, so a short arc gets a loose box.
                float r = MathF.Max(MathF.Abs(a.OuterRadius), MathF.Abs(a.InnerRadius));
                min = a.Centre - new Vector2(r);
                max = a.Centre + new Vector2(r);
                return;
            }
            case RectShape r:
            {
                Vector2 half = Vector2.Abs(r.Size) / 2;
                float rad = r.Degrees * (MathF.PI / 180f);
                float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
                // Half extents of the turned box. Size (4, 2) at 90 degrees gives about (1, 2).
                var extent = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
                min = r.Centre - extent;
                max = r.Centre + extent;
                return;
            }
            case PolygonShape g:
                PointsBounds(g.Points, 0, out min, out max);
                return;
            case LineShape l:
                PointsBounds(l.Points, MathF.Abs(l.Thickness) / 2, out min, out max);
                return;
            default:
                min = max = Vector2.Zero;
                return;
        }
    }

    private static void PointsBounds(Vector2[] points, float grow, out Vector2 min, out Vector2 max)
    {
        // No points give a zero box at the origin, matching the infinite distance that Polygon and
        // Line return.
        if (points.Length == 0)
        {
            min = max = Vector2.Zero;
            return;
        }
        min = max = points[0];
        foreach (Vector2 v in points)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        min -= new Vector2(grow);
        max += new Vector2(grow);
    }
}
