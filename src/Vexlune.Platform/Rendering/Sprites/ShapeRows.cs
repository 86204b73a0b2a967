using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// Draws one shape into the rows of a sprite image being built; rows can be done in any order and on any
/// thread, since a shape only reads what it was made with. Along each row the shape names the stretches
/// it can reach, a texel wider than it is, and the stretches it fills for certain, a texel inside its
/// edge: only the first are evaluated, the second are blended at full coverage, and the rest of the row
/// is left alone. A texel of slack either way is far more than the rounding of the distances, so every
/// pixel comes out as evaluating the shape's whole box would make it; where the slack cannot be trusted
/// (a parameter that is not finite, or coordinates so large that a texel is lost in their rounding) the
/// whole box is evaluated.
/// </summary>
/// <remarks>
/// The loops are compiled fully optimised on first use: a bake runs once, at start-up, so tiered
/// compilation would leave it in its unoptimised first tier (several times slower) for all of it. What is
/// so compiled is kept to the few methods the time goes to (per pixel, and per row of a shape), and
/// shared by every kind of shape wherever it need not differ, since compiling them costs start-up too.
/// </remarks>
internal abstract class ShapeRows
{
    /// <summary>Most stretches a row holds before they are folded together.</summary>
    private const int Stretches = 8;

    private readonly Vector128<float> colour;
    private readonly float alpha;
    private readonly bool bounded;
    private readonly float margin, left, right;

    protected ShapeRows(Rgba colour, PixelBox box, ImageFrame frame, IShapeDistance distance)
    {
        this.colour = Vector128.Create(colour.R, colour.G, colour.B, 1f);
        alpha = Math.Clamp(colour.A, 0, 1);
        Box = box;
        Frame = frame;
        margin = 1f / frame.TexelsPerUnit;
        distance.Extent(out Vector2 min, out Vector2 max);
        float magnitude = MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), MathF.Max(MathF.Abs(min.Y), MathF.Abs(max.Y))),
            MathF.Max(MathF.Abs(frame.OriginX), MathF.Abs(frame.OriginY)));
        bounded = distance.Finite && float.IsFinite(margin) && margin > 0 && float.IsFinite(magnitude) && margin >= 1e-4f * magnitude;
        Top = box.Y0;
        Bottom = box.Y1;
        if (!bounded)
            return;
        left = min.X - margin;
        right = max.X + margin;
        // Rows whose centres lie within a margin of the shape's extent.
        Top = Math.Max(box.Y0, Ceiling((frame.OriginY - (max.Y + margin)) * frame.TexelsPerUnit - 0.5f, box.Y0, box.Y1));
        Bottom = Math.Min(box.Y1, Floor((frame.OriginY - (min.Y - margin)) * frame.TexelsPerUnit - 0.5f, box.Y0, box.Y1));
    }

    /// <summary>The first and last image rows the shape can touch.</summary>
    public int Top { get; }

    public int Bottom { get; }

    /// <summary>The columns and rows a bake has always visited for the shape: its box, a pixel wider all round.</summary>
    protected PixelBox Box { get; }

    protected ImageFrame Frame { get; }

    /// <summary>
    /// The rows of a shape in an image of this size placed by <paramref name="frame"/>, held to the shape's box
    /// a pixel wider all round and within that to where the shape can reach; null for a shape that draws nothing.
    /// </summary>
    public static ShapeRows? For(Shape shape, int width, int height, ImageFrame frame)
    {
        ShapeDistance.Bounds(shape, out Vector2 min, out Vector2 max);
        (float originX, float originY, float texelsPerUnit) = frame;
        var box = new PixelBox(
            Math.Max(0, (int)MathF.Floor((min.X - originX) * texelsPerUnit) - 1),
            Math.Min(width - 1, (int)MathF.Ceiling((max.X - originX) * texelsPerUnit) + 1),
            Math.Max(0, (int)MathF.Floor((originY - max.Y) * texelsPerUnit) - 1),
            Math.Min(height - 1, (int)MathF.Ceiling((originY - min.Y) * texelsPerUnit) + 1));
        if (box.X1 < box.X0 || box.Y1 < box.Y0)
            return null;
        return shape switch
        {
            DiscShape d => new DistanceRows<DiscDistance>(new DiscDistance(d.Centre, d.Radius), shape.Color, box, frame),
            ArcShape a => new DistanceRows<ArcDistance>(new ArcDistance(a.Centre, a.InnerRadius, a.OuterRadius, a.StartDegrees, a.SweepDegrees), shape.Color, box, frame),
            RectShape r => new DistanceRows<RectDistance>(new RectDistance(r.Centre, r.Size, r.Degrees, r.CornerRadius), shape.Color, box, frame),
            PolygonShape g when g.Points.Length >= 3 => new DistanceRows<PolygonDistance>(new PolygonDistance(g.Points), shape.Color, box, frame),
            LineShape l when l.Points.Length > 0 => new DistanceRows<LineDistance>(new LineDistance(l.Points, l.Thickness, l.Closed), shape.Color, box, frame),
            _ => null, // no distance, or an infinite one: nothing is ever covered
        };
    }

    /// <summary>Blends the shape over row <paramref name="y"/> (at sprite height <paramref name="ly"/>) of the float image row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(int y, float ly, Span<float> row)
    {
        if (y < Top || y > Bottom)
            return;
        if ((uint)Box.X1 >= (uint)(row.Length / 4))
            throw new ArgumentException("the row is narrower than the shape's box", nameof(row));
        if (!bounded)
        {
            Evaluate(Box.X0, Box.X1, ly, row);
            return;
        }
        Span<float> reachBounds = stackalloc float[2 * Stretches];
        Span<float> solidBounds = stackalloc float[2 * Stretches];
        var spans = new RowSpans(reachBounds, solidBounds);
        Spans(ly, margin, ref spans);
        Span<int> reach = stackalloc int[4 * Stretches];
        Span<int> solid = stackalloc int[2 * Stretches];
        int solids = Columns(spans.SolidBounds, solid, 0, float.NegativeInfinity, float.PositiveInfinity);
        // Solid pixels are reached too, whatever the reach says.
        solid[..(2 * solids)].CopyTo(reach);
        int reaches = Columns(spans.ReachBounds, reach, solids, left, right);
        reaches = Merge(reach, reaches);
        solids = Merge(solid, solids);

        int s = 0;
        for (int r = 0; r < reaches; r++)
        {
            int x = reach[2 * r], end = reach[2 * r + 1];
            while (s < solids && solid[2 * s + 1] < x)
                s++;
            for (int k = s; k < solids && solid[2 * k] <= end; k++)
            {
                int from = Math.Max(x, solid[2 * k]), to = Math.Min(end, solid[2 * k + 1]);
                Evaluate(x, from - 1, ly, row);
                Fill(from, to, row);
                x = to + 1;
            }
            Evaluate(x, end, ly, row);
        }
    }

    /// <summary>The shape's stretches along the row at sprite height <paramref name="y"/>; see <see cref="IShapeDistance.Row"/>.</summary>
    protected abstract void Spans(float y, float margin, ref RowSpans spans);

    /// <summary>Columns <paramref name="from"/>..<paramref name="to"/>, each by its distance.</summary>
    protected abstract void Evaluate(int from, int to, float ly, Span<float> row);

    /// <summary>Blends the shape's colour over one pixel of the float row at a coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Blend(ref float pixel, float coverage)
    {
        float a = alpha * coverage;
        Vector128<float> under = Vector128.LoadUnsafe(ref pixel);
        (colour * a + under * (1 - a)).StoreUnsafe(ref pixel);
    }

    /// <summary>Columns <paramref name="from"/>..<paramref name="to"/> at full coverage: what evaluating them would give.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(int from, int to, Span<float> row)
    {
        ref float start = ref MemoryMarshal.GetReference(row);
        Vector128<float> over = colour * alpha;
        float keep = 1 - alpha;
        for (int x = from; x <= to; x++)
        {
            ref float pixel = ref Unsafe.Add(ref start, x * 4);
            (over + Vector128.LoadUnsafe(ref pixel) * keep).StoreUnsafe(ref pixel);
        }
    }

    /// <summary>
    /// Turns stretches in sprite units, clipped to [<paramref name="clipLeft"/>, <paramref name="clipRight"/>],
    /// into runs of the columns whose pixel centres they hold within the box, written after the first
    /// <paramref name="kept"/> runs; gives the number of runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Columns(Span<float> bounds, Span<int> runs, int kept, float clipLeft, float clipRight)
    {
        int n = kept;
        float scale = Frame.TexelsPerUnit;
        for (int i = 0; i < bounds.Length; i += 2)
        {
            float lo = MathF.Max(bounds[i], clipLeft), hi = MathF.Min(bounds[i + 1], clipRight);
            if (!(lo <= hi))
                continue;
            int a = Math.Max(Box.X0, Ceiling((lo - Frame.OriginX) * scale - 0.5f, Box.X0, Box.X1));
            int b = Math.Min(Box.X1, Floor((hi - Frame.OriginX) * scale - 0.5f, Box.X0, Box.X1));
            if (a > b)
                continue;
            runs[2 * n] = a;
            runs[2 * n + 1] = b;
            n++;
        }
        return n;
    }

    /// <summary>Sorts runs by their start and joins those that overlap or touch; gives how many are left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Merge(Span<int> runs, int count)
    {
        for (int i = 1; i < count; i++)
        {
            int a = runs[2 * i], b = runs[2 * i + 1], j = i - 1;
            for (; j >= 0 && runs[2 * j] > a; j--)
            {
                runs[2 * j + 2] = runs[2 * j];
                runs[2 * j + 3] = runs[2 * j + 1];
            }
            runs[2 * j + 2] = a;
            runs[2 * j + 3] = b;
        }
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (n > 0 && runs[2 * i] <= runs[2 * n - 1] + 1)
            {
                runs[2 * n - 1] = Math.Max(runs[2 * n - 1], runs[2 * i + 1]);
                continue;
            }
            runs[2 * n] = runs[2 * i];
            runs[2 * n + 1] = runs[2 * i + 1];
            n++;
        }
        return n;
    }

    private static int Ceiling(float v, int lo, int hi) => (int)MathF.Ceiling(Math.Clamp(v, lo - 1f, hi + 1f));

    private static int Floor(float v, int lo, int hi) => (int)MathF.Floor(Math.Clamp(v, lo - 1f, hi + 1f));
}
