using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Platform.Tests;

/// <summary>The mipmaps a raster carries, made on the baking thread instead of by the graphics driver.</summary>
public class SpriteMipmapTests
{
    private static SpriteRaster Filled(int width, int height, Func<int, int, int, byte> channel)
    {
        var raster = new SpriteRaster(width, height, 0, 0, 1, mipmaps: true);
        for (int y = 0; y < height; y++)
        {
            Span<byte> row = raster.Row(y);
            for (int x = 0; x < width; x++)
            {
                for (int k = 0; k < 4; k++)
                    row[4 * x + k] = channel(x, y, k);
            }
        }
        raster.BuildMipmaps();
        return raster;
    }

    [Theory]
    [InlineData(8, 4, 4)]
    [InlineData(355, 355, 9)]
    [InlineData(1028, 938, 11)]
    [InlineData(5, 1, 3)]
    [InlineData(1, 7, 3)]
    [InlineData(1, 1, 1)]
    public void The_chain_halves_each_side_rounding_down_to_one_pixel(int width, int height, int levels)
    {
        using SpriteRaster r = Filled(width, height, (_, _, k) => (byte)(40 + 50 * k));
        Assert.Equal(levels, r.Levels);
        int total = 0;
        for (int i = 0; i < r.Levels; i++)
        {
            r.LevelSize(i, out int w, out int h);
            Assert.Equal((Math.Max(1, width >> i), Math.Max(1, height >> i)), (w, h));
            // An even colour stays that colour all the way down.
            ReadOnlySpan<byte> level = r.Level(i);
            Assert.Equal(w * h * 4, level.Length);
            for (int p = 0; p < level.Length; p++)
                Assert.Equal(40 + 50 * (p % 4), level[p]);
            total += level.Length;
        }
        r.LevelSize(r.Levels - 1, out int lw, out int lh);
        Assert.Equal((1, 1), (lw, lh));
        Assert.Equal(total, r.AllLevels.Length);
        Assert.True(r.Pixels.SequenceEqual(r.AllLevels[..(width * height * 4)]));
    }

    [Fact]
    public void An_even_side_takes_the_mean_of_each_two_by_two()
    {
        // Each two by two block holds 0, 255, 0, 255 in some channel and 10, 20, 30, 40 in another.
        using SpriteRaster r = Filled(4, 2, (x, y, k) => k switch
        {
            0 => (byte)((x + y) % 2 * 255),
            1 => (byte)(10 + 10 * (x % 2) + 20 * y),
            _ => 0,
        });
        ReadOnlySpan<byte> one = r.Level(1);
        Assert.Equal([128, 25, 0, 0, 128, 25, 0, 0], one.ToArray());
    }

    [Fact]
    public void An_odd_side_is_sampled_evenly_without_losing_its_last_column()
    {
        // A bright last column of a 9-wide image: level one (4 wide) still shows it at its right edge,
        // fading in towards there, and nowhere else.
        using SpriteRaster r = Filled(9, 2, (x, _, _) => x == 8 ? (byte)255 : (byte)0);
        ReadOnlySpan<byte> one = r.Level(1);
        byte[] alpha = [one[3], one[7], one[11], one[15]];
        Assert.Equal(0, alpha[0]);
        Assert.True(alpha[3] > 0, "the last column was dropped");
        Assert.True(alpha[1] <= alpha[2] && alpha[2] <= alpha[3]);
    }
}
