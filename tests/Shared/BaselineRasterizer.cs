/*
 * Bakes a sprite's shapes into an antialiased image. Rasterize measures the shapes, settles scale
 * and size, and rents a float buffer that Accumulate fills before it is rounded to bytes.
 * Accumulate blends the shapes in list order, so a later shape covers an earlier one, and hands
 * the rows of a shape to a Rows job. Rows asks Distance how far a texel's centre lies from the
 * shape's edge and turns that into coverage. Distances and boxes are in sprite units with y up,
 * while image rows run down from the top.
 */
using System.Buffers;
using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.TestSupport;

/// <summary>
/// The sprite rasteriser as it stood before rows were bounded by each shape's own extent: every shape
/// evaluated over its whole (loose) box, serially within a row, through the shared array pool. Kept
/// verbatim, its distances included, so that the rasteriser in use can be held to it pixel for pixel and
/// timed against it; nothing in the game calls it.
/// </summary>
internal static class BaselineRasterizer
{
    /// <summary>
    /// Empty texels kept on each side, so the soft edge, which reaches half a texel past a shape,
    /// is not cut off.
    /// </summary>
    public const int Margin = 2;

    /// <summary>
    /// Limit for the longer side in texels, margins included.
    /// </summary>
    public const int MaxSize = 2048;

    /// <summary>A baked image: premultiplied RGBA rows from the top, and its top left corner in sprite units.</summary>
    public sealed record Image(int Width, int Height, byte[] Pixels, float MinX, float MaxY, float TexelsPerUnit);

    public static void Bounds(Sprite sprite, out Vector2 min, out Vector2 max)
    {
        // Starts inside out, so the first shape's box replaces both corners.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (Shape s in sprite.Shapes)
        {
            Distance.Bounds(s, out Vector2 a, out Vector2 b);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        // Still inside out means there were no shapes; a zero box then gives a transparent image
        // of just the margins, 4 by 4.
        if (min.X > max.X)
            min = max = Vector2.Zero;
    }

    public static Image Rasterize(Sprite sprite, float texelsPerUnit)
    {
        Bounds(sprite, out Vector2 min, out Vector2 max);
        Vector2 extent = max - min;
        float largest = MathF.Max(extent.X, extent.Y);
        // Too large a sprite is baked at a lower scale instead of being cropped: 100 units at 32
        // would need 3200 texels, so the scale drops to 2044 / 100 = 20.44. The image carries the
        // scale really used, which callers must read back.
        if (largest * texelsPerUnit > MaxSize - 2 * Margin)
            texelsPerUnit = (MaxSize - 2 * Margin) / largest;

        // Rounded up so a partly covered last texel is kept: 1.25 units at 10 gives 13 + 4 = 17.
        int width = Math.Max(1, (int)MathF.Ceiling(extent.X * texelsPerUnit) + 2 * Margin);
        int height = Math.Max(1, (int)MathF.Ceiling(extent.Y * texelsPerUnit) + 2 * Margin);
        // The origin is the outer corner of the top left texel, so it lies the margin's width
        // outside the shapes' box.
        float originX = min.X - Margin / texelsPerUnit;
        float originY = max.Y + Margin / texelsPerUnit;

        int length = width * height * 4;
        // A rented array can be longer than asked for and hold old values, so the used part is
        // cleared first and the loops go by length, not by the array's own size.
        float[] accum = ArrayPool<float>.Shared.Rent(length);
        Array.Clear(accum, 0, length);
        try
        {
            Accumulate(sprite, accum, width, height, originX, originY, texelsPerUnit);
            var pixels = new byte[length];
            // Colour channels are not limited before blending, so the clamp keeps the byte
            // conversion in range.
            for (int i = 0; i < length; i++)
                pixels[i] = (byte)MathF.Round(Math.Clamp(accum[i], 0, 1) * 255f);
            return new Image(width, height, pixels, originX, originY, texelsPerUnit);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(accum);
        }
    }

    private static void Accumulate(Sprite sprite, float[] accum, int width, int height, float originX, float originY, float texelsPerUnit)
    {
        foreach (Shape shape in sprite.Shapes)
        {
            Distance.Bounds(shape, out Vector2 smin, out Vector2 smax);
            // The shape's box as inclusive texel indexes, widened by one for the soft edge and cut
            // to the image. Rows count downwards, so the top of the box, smax.Y, gives the first
            // row.
            int x0 = Math.Max(0, (int)MathF.Floor((smin.X - originX) * texelsPerUnit) - 1);
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling((smax.X - originX) * texelsPerUnit) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor((originY - smax.Y) * texelsPerUnit) - 1);
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling((originY - smin.Y) * texelsPerUnit) + 1);
            if (x1 < x0 || y1 < y0)
                continue;
            var job = new Rows(shape, accum, width, x0, x1, originX, originY, texelsPerUnit);
            // Boxes from 32,768 texels, such as 256 by 128, are spread over threads. Parallel.For
            // returns only when its rows are done, so the next shape blends over a finished one.
            // Its upper bound is exclusive, hence the + 1.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= 32_768)
                Parallel.For(y0, y1 + 1, job.Row);
            else
                for (int y = y0; y <= y1; y++)
                    job.Row(y);
        }
    }

    /// <summary>
    /// One shape's drawing job. Row writes only to row y of the shared buffer and changes no field,
    /// which is what lets rows run at the same time.
    /// </summary>
    private sealed class Rows(Shape shape, float[] accum, int width, int x0, int x1, float originX, float originY, float texelsPerUnit)
    {
        private readonly Rgba colour = shape.Color;
        /// <summary>
        /// Clamped so that keep in Row stays between 0 and 1.
        /// </summary>
        private readonly float alpha = Math.Clamp(shape.Color.A, 0, 1);

        public void Row(int y)
        {
            // Samples at the texel's centre, hence the half; y is subtracted because rows go down
            // while sprite y goes up.
            float ly = originY - (y + 0.5f) / texelsPerUnit;
            for (int x = x0; x <= x1; x++)
            {
                float lx = originX + (x + 0.5f) / texelsPerUnit;
                float d = Distance.To(shape, new Vector2(lx, ly));
                // The distance in texels becomes a one texel wide ramp: an edge through the centre
                // gives 0.5, half a texel inside gives 1, half a texel outside gives 0. An
                // infinite distance gives 0 too, so such a shape draws nothing.
                float coverage = Math.Clamp(0.5f - d * texelsPerUnit, 0, 1);
                if (coverage <= 0)
                    continue;
                float a = alpha * coverage;
                int i = (y * width + x) * 4;
                float keep = 1 - a;
                // Source-over blending with premultiplied colour: a white shape at a = 0.5 leaves
                // 0.5 on an empty texel, and a second one gives 0.5 + 0.5 * 0.5 = 0.75.
                accum[i] = colour.R * a + accum[i] * keep;
                accum[i + 1] = colour.G * a + accum[i + 1] * keep;
                accum[i + 2] = colour.B * a + accum[i + 2] * keep;
                accum[i + 3] = a + accum[i + 3] * keep;
            }
        }
    }

    private static class Distance
    {
        /// <summary>
        /// Negative inside the shape, zero on its edge, positive outside. Bounds must hold the area
        /// where this is negative, or Accumulate cuts the shape off.
        /// </summary>
        internal static float To(Shape shape, Vector2 p) => shape switch
        {
            DiscShape d => Disc(p, d.Centre, d.Radius),
            ArcShape a => Arc(p, a.Centre, a.InnerRadius, a.OuterRadius, a.StartDegrees, a.SweepDegrees),
            RectShape r => Rect(p, r.Centre, r.Size, r.Degrees, r.CornerRadius),
            PolygonShape g => Polygon(p, g.Points),
            LineShape l => Line(p, l.Points, l.Thickness, l.Closed),
            _ => float.PositiveInfinity,
        };

        internal static float Disc(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

        /// <summary>The direction of an angle in degrees where 0 is +y and angles grow anticlockwise.</summary>
        internal static Vector2 Direction(float degrees)
        {
            float r = degrees * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }

        internal static float Arc(Vector2 p, Vector2 centre, float inner, float outer, float startDegrees, float sweepDegrees)
        {
            // Brings the input to one form for the code below: inner not negative and not above
            // outer, sweep not negative. Start 90 with sweep -30 becomes start 60 with sweep 30,
            // the same arc.
            inner = MathF.Max(0, inner);
            if (inner > outer)
                (inner, outer) = (outer, inner);
            if (sweepDegrees < 0)
            {
                startDegrees += sweepDegrees;
                sweepDegrees = -sweepDegrees;
            }
            Vector2 q = p - centre;
            float length = q.Length();
            float mid = (inner + outer) / 2, half = (outer - inner) / 2;
            // Distance to the full ring: with radii 2 and 4, a point 3 from the centre gives -1
            // and one at 5 gives 1.
            float radial = MathF.Abs(length - mid) - half;
            if (sweepDegrees >= 360f)
                return radial;

            // Angle of q measured from +y, anticlockwise, relative to the start.
            float angle = MathF.Atan2(-q.X, q.Y) * (180f / MathF.PI) - startDegrees;
            // The remainder keeps the sign of the angle, so a negative one is moved up a turn: -90
            // becomes 270.
            angle %= 360f;
            if (angle < 0)
                angle += 360f;
            Vector2 startDir = Direction(startDegrees), endDir = Direction(startDegrees + sweepDegrees);
            // The arc's straight ends run along the radius from inner to outer.
            float toEnds = MathF.Min(
                Segment(q, startDir * inner, startDir * outer),
                Segment(q, endDir * inner, endDir * outer));
            // Within the sweep and the band, the nearest edge may be curved or straight; the
            // larger of the two negative values is the nearer one, so -1 and -0.2 give -0.2. Past
            // the sweep only the ends count.
            if (angle <= sweepDegrees)
                return radial < 0 ? MathF.Max(radial, -toEnds) : radial;
            return toEnds;
        }

        internal static float Rect(Vector2 p, Vector2 centre, Vector2 size, float degrees, float cornerRadius)
        {
            Vector2 q = p - centre;
            if (degrees != 0)
            {
                // Turns the point back by the rectangle's angle, so the rest can treat the
                // rectangle as upright.
                float r = -degrees * (MathF.PI / 180f);
                float c = MathF.Cos(r), s = MathF.Sin(r);
                q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
            }
            Vector2 half = Vector2.Abs(size) / 2;
            // At most half the shorter side; a larger radius just gives fully round ends.
            float radius = Math.Clamp(cornerRadius, 0, MathF.Min(half.X, half.Y));
            // Measures to a box shrunk by the radius, then takes the radius off again, which
            // rounds the corners. With half size (2, 1) and radius 0.5, the point (3, 0) gives d =
            // (1.5, -0.5) and a distance of 1.5 - 0.5 = 1.
            Vector2 d = Vector2.Abs(q) - (half - new Vector2(radius));
            float outside = Vector2.Max(d, Vector2.Zero).Length();
            float inside = MathF.Min(MathF.Max(d.X, d.Y), 0);
            return outside + inside - radius;
        }

        /// <summary>Any simple polygon (the shapes give convex ones); the sign comes from a crossing count.</summary>
        internal static float Polygon(Vector2 p, Vector2[] points)
        {
            if (points.Length < 3)
                return float.PositiveInfinity;
            float best = Vector2.DistanceSquared(p, points[0]);
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is covered as well.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                Vector2 a = points[i], b = points[j];
                Vector2 e = b - a, w = p - a;
                // The tiny floor avoids dividing by zero when two neighbouring points coincide; t
                // is then 0 and the distance is to a.
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                // Counts edges crossed to the right of the point. The strict test on both ends
                // counts a shared corner once and skips level edges, so the division never meets a
                // zero height.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
            float distance = MathF.Sqrt(best);
            return inside ? -distance : distance;
        }

        /// <summary>A thick line through the points with round ends and joins.</summary>
        internal static float Line(Vector2 p, Vector2[] points, float thickness, bool closed)
        {
            if (points.Length == 0)
                return float.PositiveInfinity;
            // Starting from the first point lets a single point draw as a round dot.
            float best = Vector2.Distance(p, points[0]);
            for (int i = 1; i < points.Length; i++)
                best = MathF.Min(best, Segment(p, points[i - 1], points[i]));
            // With two points the closing edge would only repeat the one already measured.
            if (closed && points.Length > 2)
                best = MathF.Min(best, Segment(p, points[^1], points[0]));
            return best - MathF.Abs(thickness) / 2;
        }

        internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 e = b - a, w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            return (w - e * t).Length();
        }

        /// <summary>A box that holds the shape (not always the tightest).</summary>
        internal static void Bounds(Shape shape, out Vector2 min, out Vector2 max)
        {
            switch (shape)
            {
                case DiscShape d:
                    min = d.Centre - new Vector2(MathF.Abs(d.Radius));
                    max = d.Centre + new Vector2(MathF.Abs(d.Radius));
                    return;
                case ArcShape a:
                {
                    // Takes the whole circle whatever the sweep, which is simple but loose for a
                    // short arc.
                    float r = MathF.Max(MathF.Abs(a.OuterRadius), MathF.Abs(a.InnerRadius));
                    min = a.Centre - new Vector2(r);
                    max = a.Centre + new Vector2(r);
                    return;
                }
                case RectShape r:
                {
                    Vector2 half = Vector2.Abs(r.Size) / 2;
                    float rad = r.Degrees * (MathF.PI / 180f);
                    // Half extents of the turned rectangle's upright box: half size (2, 1) at 90
                    // degrees gives (1, 2).
                    float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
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
                    // An unknown shape counts as a point at the origin, so it can still stretch
                    // the sprite's box that far. An empty point list does the same.
                    min = max = Vector2.Zero;
                    return;
            }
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
            // Lines pass half their thickness to make room for the round ends; polygons pass 0.
            min -= new Vector2(grow);
            max += new Vector2(grow);
        }
    }
}
