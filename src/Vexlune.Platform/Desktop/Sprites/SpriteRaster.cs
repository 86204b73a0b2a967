namespace Vexlune.Platform.Desktop.Sprites;

/// <summary>
/// A sprite drawn into pixels: RGBA, 8 bits a channel, alpha premultiplied (so filtering and mipmaps never
/// bleed dark fringes), rows from the top. <see cref="MinX"/>/<see cref="MaxY"/> is the sprite-unit point
/// at the image's top left corner.
/// </summary>
public sealed class SpriteRaster
{
    public SpriteRaster(int width, int height, byte[] pixels, float minX, float maxY, float texelsPerUnit)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        MinX = minX;
        MaxY = maxY;
        TexelsPerUnit = texelsPerUnit;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public float MinX { get; }

    public float MaxY { get; }

    public float TexelsPerUnit { get; }

    public float MaxX => MinX + Width / TexelsPerUnit;

    public float MinY => MaxY - Height / TexelsPerUnit;

    /// <summary>The premultiplied colour of a pixel, channels 0..255.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
