using Raylib_cs;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>What a texture holds, read back from the graphics driver of the window open in this process.</summary>
internal static class TexturePixels
{
    /// <summary>The texture's image (its first mipmap level) as bytes, 4 a pixel (red, green, blue, alpha).</summary>
    public static unsafe byte[] Read(Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
