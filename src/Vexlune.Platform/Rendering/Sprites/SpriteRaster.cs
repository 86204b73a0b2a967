using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// A sprite drawn into pixels: RGBA, 8 bits a channel, alpha premultiplied (so filtering and mipmaps never
/// bleed dark fringes), rows from the top. <see cref="MinX"/>/<see cref="MaxY"/> is the sprite-unit point
/// at the image's top left corner.
/// </summary>
/// <remarks>
/// A sprite's raster carries its whole chain of mipmaps after the image itself, each level half the one
/// before (rounded down, at least one pixel), down to one pixel: made here, on whichever thread baked
/// the sprite, they cost a small fraction of the bake, where having the graphics driver make them on
/// upload costs the thread that owns the context (a software driver compiles code for it on first use,
/// a tenth of a second and more). The pixels live outside the managed heap and go as soon as the raster is disposed: an image is wanted
/// only until it is uploaded, and a managed array of this size would sit in the large-object heap until a
/// full collection, long after the texture took its copy. Dispose it once it is uploaded.
/// </remarks>
public sealed unsafe class SpriteRaster : IDisposable
{
    private readonly NativePixels pixels;
    private readonly MipmapChain chain;
    private readonly int length, total;

    internal SpriteRaster(int width, int height, float minX, float maxY, float texelsPerUnit, bool mipmaps = false)
    {
        Width = width;
        Height = height;
        MinX = minX;
        MaxY = maxY;
        TexelsPerUnit = texelsPerUnit;
        length = checked(width * height * 4);
        chain = new MipmapChain(width, height, 4, mipmaps);
        total = checked((int)chain.TotalBytes);
        pixels = new NativePixels(total);
    }

    public int Width { get; }

    public int Height { get; }

    public float MinX { get; }

    public float MaxY { get; }

    public float TexelsPerUnit { get; }

    public float MaxX => MinX + Width / TexelsPerUnit;

    public float MinY => MaxY - Height / TexelsPerUnit;

    public bool IsDisposed => pixels.IsFreed;

    /// <summary>The image's pixels, row after row; valid until the raster is disposed.</summary>
    public ReadOnlySpan<byte> Pixels => new(Live(), length);

    /// <summary>Mipmap levels held, the image itself included: 1, or enough to reach a single pixel.</summary>
    public int Levels => chain.Levels;

    /// <summary>Every level's pixels, the image first, one level right after another, as a texture upload takes them.</summary>
    public ReadOnlySpan<byte> AllLevels => new(Live(), total);

    /// <summary>Every level's pixels for filling in one go (the disk cache reads them back this way).</summary>
    internal Span<byte> WritableAllLevels => new(Live(), total);

    /// <summary>The width and height of a mipmap level.</summary>
    public void LevelSize(int level, out int width, out int height) => chain.LevelSize(level, out width, out height);

    /// <summary>The pixels of one level.</summary>
    public ReadOnlySpan<byte> Level(int level) => WritableLevel(level);

    private Span<byte> WritableLevel(int level)
    {
        int bytes = chain.LevelBytes(level);
        return new Span<byte>(Live() + chain.Offset(level), bytes);
    }

    /// <summary>
    /// Fills every level after the first from the one before, each pixel sampled bilinearly from the level
    /// above at the point its centre falls on, in premultiplied colour as filtering wants. Where a side
    /// halves exactly that is the mean of the two by two the pixel covers; where it is odd the samples
    /// spread evenly over the whole side, as a graphics driver's own mipmaps do, rather than dropping the
    /// last row or column and drifting by up to a texel towards the far edge.
    /// </summary>
    internal void BuildMipmaps()
    {
        for (int level = 1; level < Levels; level++)
        {
            LevelSize(level, out int dw, out int dh);
            // A big level is worth its rows spread over the cores; the ones below it are a quarter each.
            int rows = SpriteBake.RowsPerBand(dw);
            if ((long)dw * dh >= SpriteBake.ParallelPixels)
                Parallel.For(0, (dh + rows - 1) / rows, band => BuildLevel(level, band * rows, Math.Min(dh, band * rows + rows)));
            else
                BuildLevel(level, 0, dh);
        }
    }

    /// <summary>Rows <paramref name="from"/> to <paramref name="to"/> (exclusive) of a level, from the level above.</summary>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildLevel(int level, int from, int to)
    {
        LevelSize(level - 1, out int sw, out int sh);
        LevelSize(level, out int dw, out int dh);
        ReadOnlySpan<byte> above = WritableLevel(level - 1);
        Span<byte> pixels = WritableLevel(level);
        Span<int> columns = stackalloc int[dw];
        Span<float> across = stackalloc float[dw];
        for (int x = 0; x < dw; x++)
            MipmapTap.Of(x, sw, dw, out columns[x], out across[x]);
        for (int y = from; y < to; y++)
        {
            MipmapTap.Of(y, sh, dh, out int row, out float down);
            ReadOnlySpan<byte> upper = above.Slice(row * sw * 4, sw * 4);
            ReadOnlySpan<byte> lower = above.Slice(Math.Min(row + 1, sh - 1) * sw * 4, sw * 4);
            Span<byte> line = pixels.Slice(y * dw * 4, dw * 4);
            for (int x = 0; x < dw; x++)
            {
                int c0 = columns[x] * 4, c1 = Math.Min(columns[x] + 1, sw - 1) * 4;
                Vector128<float> a = Texel(upper, c0), b = Texel(lower, c0);
                Vector128<float> top = a + (Texel(upper, c1) - a) * across[x];
                Vector128<float> bottom = b + (Texel(lower, c1) - b) * across[x];
                Vector128<ushort> v = Vector128.Narrow(Vector128.ConvertToInt32(top + (bottom - top) * down + Vector128.Create(0.5f)), default).AsUInt16();
                MemoryMarshal.Write(line[(4 * x)..], Vector128.Narrow(v, v).AsUInt32().ToScalar());
            }
        }
    }

    /// <summary>One pixel's four channels as floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Texel(ReadOnlySpan<byte> row, int at)
    {
        Vector128<byte> b = Vector128.CreateScalar(MemoryMarshal.Read<uint>(row[at..])).AsByte();
        return Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(b)));
    }

    /// <summary>One row of the image for the rasteriser to fill.</summary>
    internal Span<byte> Row(int y) => new(Live() + (long)y * Width * 4, Width * 4);

    /// <summary>The premultiplied colour of a pixel of the image, channels 0..255.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        byte* p = Live() + ((long)y * Width + x) * 4;
        return (p[0], p[1], p[2], p[3]);
    }

    public void Dispose() => pixels.Dispose();

    private byte* Live() => pixels.Start(this);
}
