using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>A turned rectangle with rounded corners; the turn's sine and cosine are found once, not per pixel.</summary>
internal readonly struct RectDistance : IShapeDistance
{
    private readonly Vector2 centre, size, half, inner;
    private readonly float degrees, radius, cos, sin;

    public RectDistance(Vector2 centre, Vector2 size, float degrees, float cornerRadius)
    {
        this.centre = centre;
        this.size = size;
        this.degrees = degrees;
        float r = -degrees * (MathF.PI / 180f);
        cos = MathF.Cos(r);
        sin = MathF.Sin(r);
        half = Vector2.Abs(size) / 2;
        radius = Math.Clamp(cornerRadius, 0, MathF.Min(half.X, half.Y));
        inner = half - new Vector2(radius);
    }

    public bool Finite => float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(size.X) && float.IsFinite(size.Y)
        && float.IsFinite(degrees) && float.IsFinite(radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p)
    {
        Vector2 q = p - centre;
        if (degrees != 0)
            q = new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
        Vector2 d = Vector2.Abs(q) - inner;
        float outside = Vector2.Max(d, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(d.X, d.Y), 0);
        return outside + inside - radius;
    }

    public void Extent(out Vector2 min, out Vector2 max)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
        var extent = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
        min = centre - extent;
        max = centre + extent;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Row(float y, float margin, ref RowSpans spans)
    {
        // Along the row, x = centre.X + t: the rectangle's own axes are alpha * t + beta on each.
        float dy = y - centre.Y;
        float ax = 1, bx = 0, ay = 0, by = dy;
        if (degrees != 0)
        {
            ax = cos;
            bx = -dy * sin;
            ay = sin;
            by = dy * cos;
        }
        // The rounded box lies inside the square-cornered one, so that one grown by the margin holds the reach.
        if (Across(ax, bx, ay, by, half.X + margin, half.Y + margin, out float lo, out float hi))
            spans.Reach(centre.X + lo, centre.X + hi);
        // Solid: the two arms of the cross the rounding leaves whole, each shrunk by the margin.
        if (Across(ax, bx, ay, by, half.X - margin, half.Y - radius - margin, out lo, out hi))
            spans.Solid(centre.X + lo, centre.X + hi);
        if (Across(ax, bx, ay, by, half.X - radius - margin, half.Y - margin, out lo, out hi))
            spans.Solid(centre.X + lo, centre.X + hi);
    }

    /// <summary>Where |ax t + bx| &lt;= hx and |ay t + by| &lt;= hy both hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Across(float ax, float bx, float ay, float by, float hx, float hy, out float lo, out float hi)
    {
        lo = float.NegativeInfinity;
        hi = float.PositiveInfinity;
        return hx >= 0 && hy >= 0 && Slab(ax, bx, hx, ref lo, ref hi) && Slab(ay, by, hy, ref lo, ref hi);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float alpha, float beta, float limit, ref float lo, ref float hi)
    {
        if (alpha == 0)
            return MathF.Abs(beta) <= limit;
        float a = (-limit - beta) / alpha, b = (limit - beta) / alpha;
        lo = MathF.Max(lo, MathF.Min(a, b));
        hi = MathF.Min(hi, MathF.Max(a, b));
        return lo <= hi;
    }
}
