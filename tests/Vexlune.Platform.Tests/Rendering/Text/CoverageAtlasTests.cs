using Vexlune.Platform.Rendering.Text;

namespace Vexlune.Platform.Tests;

/// <summary>
/// A font atlas made ready for its texture off the graphics thread: white premultiplied by the coverage
/// (both bytes of a pixel the coverage, whatever the first byte said), and mipmaps that are the mean of
/// what they cover.
/// </summary>
public class CoverageAtlasTests
{
    private static byte[] GrayAlpha(int width, int height, Func<int, int, byte> coverage)
    {
        var bytes = new byte[width * height * 2];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bytes[(y * width + x) * 2] = 255; // a rasteriser's white, not yet premultiplied
                bytes[(y * width + x) * 2 + 1] = coverage(x, y);
            }
        }
        return bytes;
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    [InlineData(1, 6)]
    public void Every_level_is_premultiplied_white_down_to_one_pixel(int width, int height)
    {
        byte Pattern(int x, int y) => (byte)((x * 53 + y * 97) % 256);
        using CoverageAtlas atlas = CoverageAtlas.FromGrayAlpha(GrayAlpha(width, height, Pattern), width, height);

        Assert.Equal(1 + (int)Math.Log2(Math.Max(width, height)), atlas.Levels);
        atlas.LevelSize(atlas.Levels - 1, out int lastW, out int lastH);
        Assert.Equal((1, 1), (lastW, lastH));
        long total = 0;
        for (int level = 0; level < atlas.Levels; level++)
        {
            atlas.LevelSize(level, out int w, out int h);
            total += w * h * 2;
        }
        ReadOnlySpan<byte> all = atlas.AllLevels;
        Assert.Equal(total, all.Length);
        for (int i = 0; i < all.Length; i += 2)
            Assert.Equal(all[i], all[i + 1]);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                Assert.Equal(Pattern(x, y), atlas.Coverage(0, x, y));
        }
    }

    [Fact]
    public void A_halved_level_is_the_rounded_mean_of_the_two_by_two_it_covers()
    {
        byte[] values = [0, 255, 10, 20, 255, 255, 30, 41, 7, 7, 100, 0, 7, 8, 0, 0];
        using CoverageAtlas atlas = CoverageAtlas.FromGrayAlpha(GrayAlpha(4, 4, (x, y) => values[y * 4 + x]), 4, 4);
        Assert.Equal(191, atlas.Coverage(1, 0, 0)); // (0 + 255 + 255 + 255) / 4 = 191.25
        Assert.Equal(25, atlas.Coverage(1, 1, 0)); // (10 + 20 + 30 + 41) / 4 = 25.25
        Assert.Equal(7, atlas.Coverage(1, 0, 1)); // 29 / 4 = 7.25
        Assert.Equal(25, atlas.Coverage(1, 1, 1));
        Assert.Equal(62, atlas.Coverage(2, 0, 0)); // the mean of the level above, 62.0
    }
}
