using System.Numerics;
using System.Runtime.CompilerServices;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// Signed distances from a point to the shapes of a sprite, in the sprite's units: negative inside,
/// positive outside. Coverage for anti-aliasing follows from the distance in pixels, which gives smooth
/// edges at any angle without supersampling.
/// </summary>
public static class ShapeDistance
{
    /// <summary>The direction of an angle in degrees where 0 is +y and angles grow anticlockwise.</summary>
    public static Vector2 Direction(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Any simple polygon (the shapes give convex ones); the sign comes from a crossing count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        float distance = MathF.Sqrt(best);
        return inside ? -distance : distance;
    }

    /// <summary>A thick line through the points with round ends and joins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Line(Vector2 p, Vector2[] points, float thickness, bool closed)
    {
        if (points.Length == 0)
            return float.PositiveInfinity;
        float best = Vector2.Distance(p, points[0]);
        for (int i = 1; i < points.Length; i++)
            best = MathF.Min(best, Segment(p, points[i - 1], points[i]));
        if (closed && points.Length > 2)
            best = MathF.Min(best, Segment(p, points[^1], points[0]));
        return best - MathF.Abs(thickness) / 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 e = b - a, w = p - a;
        float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
        return (w - e * t).Length();
    }

    /// <summary>
    /// A box that holds the shape (not always the tightest: an arc's is its whole circle's). A sprite's
    /// image is laid out by these boxes, so they stay as they are even where a shape's own extent is smaller.
    /// </summary>
    public static void Bounds(Shape shape, out Vector2 min, out Vector2 max)
    {
        switch (shape)
        {
            case DiscShape d:
                new DiscDistance(d.Centre, d.Radius).Extent(out min, out max);
                return;
            case ArcShape a:
            {
                float r = MathF.Max(MathF.Abs(a.OuterRadius), MathF.Abs(a.InnerRadius));
                min = a.Centre - new Vector2(r);
                max = a.Centre + new Vector2(r);
                return;
            }
            case RectShape r:
                new RectDistance(r.Centre, r.Size, r.Degrees, r.CornerRadius).Extent(out min, out max);
                return;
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

    internal static bool PointsFinite(Vector2[] points)
    {
        foreach (Vector2 v in points)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                return false;
        }
        return true;
    }

    internal static void PointsBounds(Vector2[] points, float grow, out Vector2 min, out Vector2 max)
    {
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
