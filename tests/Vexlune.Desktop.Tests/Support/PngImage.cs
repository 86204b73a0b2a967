namespace Vexlune.Desktop.Tests.Support;

/// <summary>Reads the 8-bit RGB or RGBA, non-interlaced PNG files the game writes, to look at their pixels.</summary>
internal sealed class PngImage
{
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Both coordinates must lie inside the image: an x equal to Width would land on the
            // next row's first pixel.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The pixels, 4 bytes each (red, green, blue, alpha), rows from the top.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path), path);

    public static PngImage Decode(byte[] file, string name = "the image")
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{name} is not a PNG");
        (int width, int height, byte[] rgba) = Vexlune.PackageTool.PngFile.Decode(file);
        return new PngImage(width, height, rgba);
    }

    public bool SamePixels(PngImage other) => Width == other.Width && Height == other.Height && rgba.AsSpan().SequenceEqual(other.rgba);
}
