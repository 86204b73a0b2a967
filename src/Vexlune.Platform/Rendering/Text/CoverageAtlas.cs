using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>
/// A font atlas ready for a two-channel texture whose first channel is shown as colour and the second as
/// alpha: each pixel is white premultiplied by the glyphs' coverage, so both bytes are the coverage. It
/// carries its whole chain of mipmaps after the image, each level half the one before (rounded down, at
/// least one pixel), the layout a texture upload takes. Made on any thread, so neither converting the
/// atlas nor making its mipmaps waits for the graphics context; the pixels live outside the managed heap
/// and go when it is disposed, which is meant to be once it is uploaded.
/// </summary>
public sealed unsafe class CoverageAtlas : IDisposable
{
    private const int Channels = 2;

    private readonly NativePixels pixels;
    private readonly MipmapChain chain;
    private readonly int total;

    private CoverageAtlas(int width, int height)
    {
        Width = width;
        Height = height;
        chain = new MipmapChain(width, height, Channels);
        total = checked((int)chain.TotalBytes);
        pixels = new NativePixels(total);
    }

    /// <summary>
    /// The atlas from pairs of (anything, coverage) bytes, row after row, as a font rasteriser's gray-and-alpha
    /// atlas holds them, with its mipmaps made.
    /// </summary>
    public static CoverageAtlas FromGrayAlpha(ReadOnlySpan<byte> grayAlpha, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (grayAlpha.Length < (long)width * height * Channels)
            throw new ArgumentException($"a {width} x {height} atlas needs {width * height * Channels} bytes", nameof(grayAlpha));
        var atlas = new CoverageAtlas(width, height);
        Span<byte> image = atlas.WritableLevel(0);
        for (int i = 1; i < image.Length; i += Channels)
            image[i - 1] = image[i] = grayAlpha[i];
        for (int level = 1; level < atlas.Levels; level++)
            atlas.BuildLevel(level);
        return atlas;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Mipmap levels held, the image itself included, down to a single pixel.</summary>
    public int Levels => chain.Levels;

    /// <summary>Every level's pixels, the image first, one level right after another.</summary>
    public ReadOnlySpan<byte> AllLevels => new(Live(), total);

    public void LevelSize(int level, out int width, out int height) => chain.LevelSize(level, out width, out height);

    /// <summary>The coverage (0..255) of a pixel of a level.</summary>
    public byte Coverage(int level, int x, int y)
    {
        LevelSize(level, out int w, out int h);
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, w);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, h);
        return WritableLevel(level)[(y * w + x) * Channels + 1];
    }

    private Span<byte> WritableLevel(int level)
    {
        int bytes = chain.LevelBytes(level);
        return new Span<byte>(Live() + chain.Offset(level), bytes);
    }

    /// <summary>A level from the one above, each pixel sampled bilinearly where its centre falls.</summary>
    [SkipLocalsInit]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildLevel(int level)
    {
        LevelSize(level - 1, out int sw, out int sh);
        LevelSize(level, out int dw, out int dh);
        ReadOnlySpan<byte> above = WritableLevel(level - 1);
        Span<byte> pixels = WritableLevel(level);
        Span<int> columns = dw <= 4096 ? stackalloc int[dw] : new int[dw];
        Span<float> across = dw <= 4096 ? stackalloc float[dw] : new float[dw];
        for (int x = 0; x < dw; x++)
            MipmapTap.Of(x, sw, dw, out columns[x], out across[x]);
        for (int y = 0; y < dh; y++)
        {
            MipmapTap.Of(y, sh, dh, out int row, out float down);
            ReadOnlySpan<byte> upper = above.Slice(row * sw * Channels, sw * Channels);
            ReadOnlySpan<byte> lower = above.Slice(Math.Min(row + 1, sh - 1) * sw * Channels, sw * Channels);
            Span<byte> line = pixels.Slice(y * dw * Channels, dw * Channels);
            for (int x = 0; x < dw; x++)
            {
                int c0 = columns[x] * Channels + 1, c1 = Math.Min(columns[x] + 1, sw - 1) * Channels + 1;
                float top = upper[c0] + (upper[c1] - upper[c0]) * across[x];
                float bottom = lower[c0] + (lower[c1] - lower[c0]) * across[x];
                byte v = (byte)(int)(top + (bottom - top) * down + 0.5f);
                line[x * Channels] = line[x * Channels + 1] = v;
            }
        }
    }

    public void Dispose() => pixels.Dispose();

    private byte* Live() => pixels.Start(this);
}
