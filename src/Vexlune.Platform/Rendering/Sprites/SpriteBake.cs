using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// One sprite being rasterised: its image laid out, its shapes ready, its pixels to fill. The image is
/// built a row at a time, every shape over the row in order, in a float row on the stack that is turned
/// into bytes at once, so a bake needs no scratch image and leaves nothing behind. Bands of rows can be
/// painted on different threads at the same time.
/// </summary>
internal sealed class SpriteBake
{
    /// <summary>About this many pixels go to one piece of work when a bake is spread over threads.</summary>
    public const int BandPixels = 32_768;

    /// <summary>Below this many pixels an image (or a mipmap level) is not worth spreading over threads.</summary>
    public const int ParallelPixels = 2 * BandPixels;

    private readonly ShapeRows[] shapes;
    private readonly ImageFrame frame;

    public SpriteBake(Sprite sprite, float texelsPerUnit)
    {
        SpriteRasterizer.Bounds(sprite, out Vector2 min, out Vector2 max);
        Vector2 extent = max - min;
        float largest = MathF.Max(extent.X, extent.Y);
        if (largest * texelsPerUnit > SpriteRasterizer.MaxSize - 2 * SpriteRasterizer.Margin)
            texelsPerUnit = (SpriteRasterizer.MaxSize - 2 * SpriteRasterizer.Margin) / largest;

        int width = Math.Max(1, (int)MathF.Ceiling(extent.X * texelsPerUnit) + 2 * SpriteRasterizer.Margin);
        int height = Math.Max(1, (int)MathF.Ceiling(extent.Y * texelsPerUnit) + 2 * SpriteRasterizer.Margin);
        float originX = min.X - SpriteRasterizer.Margin / texelsPerUnit;
        float originY = max.Y + SpriteRasterizer.Margin / texelsPerUnit;
        frame = new ImageFrame(originX, originY, texelsPerUnit);

        var list = new List<ShapeRows>(sprite.Shapes.Count);
        foreach (Shape shape in sprite.Shapes)
        {
            if (ShapeRows.For(shape, width, height, frame) is { } rows)
                list.Add(rows);
        }
        shapes = [.. list];
        Raster = new SpriteRaster(width, height, originX, originY, texelsPerUnit, mipmaps: true);
    }

    public SpriteRaster Raster { get; }

    public int Width => Raster.Width;

    public int Height => Raster.Height;

    /// <summary>Rows per piece of work, so a piece is about <see cref="BandPixels"/> pixels.</summary>
    public int BandRows => RowsPerBand(Width);

    public int Bands => (Height + BandRows - 1) / BandRows;

    /// <summary>Rows of an image this wide that make about <see cref="BandPixels"/> pixels.</summary>
    public static int RowsPerBand(int width) => Math.Max(1, BandPixels / width);

    public void PaintBand(int band)
    {
        int from = band * BandRows;
        PaintRows(from, Math.Min(Height, from + BandRows));
    }

    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PaintRows(int from, int to)
    {
        // At most 2048 pixels of four floats: 32 KB, well within a thread's stack.
        Span<float> row = stackalloc float[Width * 4];
        for (int y = from; y < to; y++)
        {
            Span<byte> pixels = Raster.Row(y);
            bool touched = false;
            foreach (ShapeRows s in shapes)
            {
                if (y < s.Top || y > s.Bottom)
                    continue;
                if (!touched)
                {
                    row.Clear();
                    touched = true;
                }
                s.Paint(y, frame.Y(y), row);
            }
            if (touched)
                ToBytes(row, pixels);
            else
                pixels.Clear();
        }
    }

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest of 256 steps, ties to even, as <see cref="MathF.Round(float)"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ToBytes(ReadOnlySpan<float> values, Span<byte> bytes)
    {
        if (bytes.Length < values.Length)
            throw new ArgumentException("too few bytes for the values", nameof(bytes));
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            ref float v = ref MemoryMarshal.GetReference(values);
            ref byte b = ref MemoryMarshal.GetReference(bytes);
            for (; i + 16 <= values.Length; i += 16)
            {
                Vector128<int> a = Steps(Vector128.LoadUnsafe(ref v, (nuint)i));
                Vector128<int> c = Steps(Vector128.LoadUnsafe(ref v, (nuint)(i + 4)));
                Vector128<int> e = Steps(Vector128.LoadUnsafe(ref v, (nuint)(i + 8)));
                Vector128<int> g = Steps(Vector128.LoadUnsafe(ref v, (nuint)(i + 12)));
                // 0..255 each: narrowing keeps them whole.
                Vector128.Narrow(Vector128.Narrow(a, c).AsUInt16(), Vector128.Narrow(e, g).AsUInt16()).StoreUnsafe(ref b, (nuint)i);
            }
        }
        for (; i < values.Length; i++)
            bytes[i] = (byte)MathF.Round(Math.Clamp(values[i], 0, 1) * 255f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Steps(Vector128<float> v)
    {
        // Not-a-number becomes 0, as the scalar conversion makes it.
        v = Vector128.ConditionalSelect(Vector128.Equals(v, v), v, Vector128<float>.Zero);
        v = Vector128.Min(Vector128.Max(v, Vector128<float>.Zero), Vector128<float>.One);
        return Vector128.ConvertToInt32(Vector128.Round(v * 255f));
    }
}
