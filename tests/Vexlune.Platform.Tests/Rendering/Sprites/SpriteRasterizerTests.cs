using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Platform.Tests;

public class SpriteRasterizerTests
{
    private static readonly Rgba Red = new(1, 0, 0);
    private static readonly Rgba Blue = new(0, 0, 1);

    /// <summary>The pixel under a sprite-unit point.</summary>
    private static (byte R, byte G, byte B, byte A) At(SpriteRaster r, float x, float y)
    {
        int px = (int)((x - r.MinX) * r.TexelsPerUnit), py = (int)((r.MaxY - y) * r.TexelsPerUnit);
        Assert.InRange(px, 0, r.Width - 1);
        Assert.InRange(py, 0, r.Height - 1);
        return r.At(px, py);
    }

    private static SpriteRaster Bake(params Shape[] shapes) => SpriteRasterizer.Rasterize(new Sprite("t", shapes), 50);

    [Fact]
    public void A_disc_is_solid_inside_clear_outside_and_smooth_at_its_edge()
    {
        SpriteRaster r = Bake(new DiscShape(Red, Vector2.Zero, 1));
        Assert.Equal((255, 0, 0, 255), At(r, 0, 0));
        Assert.Equal(0, At(r, 0.9f, 0.9f).A);
        // Pixels all round the rim are partly covered: the edge is anti-aliased.
        int partial = 0;
        for (int y = 0; y < r.Height; y++)
        {
            for (int x = 0; x < r.Width; x++)
                partial += r.At(x, y).A is > 10 and < 245 ? 1 : 0;
        }
        Assert.InRange(partial, 150, 700); // about one pixel's ring around a 314 pixel rim
        // The image holds the disc with a margin, at the density asked for.
        Assert.Equal(100 + 2 * SpriteRasterizer.Margin, r.Width);
    }

    [Theory]
    // 0 degrees points along +y and the sweep runs anticlockwise: 0..90 is the upper left quarter.
    [InlineData(0, 90, -0.6f, 0.6f, true)]
    [InlineData(0, 90, 0.6f, 0.6f, false)]
    [InlineData(0, 90, -0.6f, -0.6f, false)]
    [InlineData(90, 180, -0.6f, -0.6f, true)] // from +x's opposite (-x) down through -y
    [InlineData(90, 180, 0.6f, 0.6f, false)]
    [InlineData(350, 20, 0, 0.85f, true)] // a sweep across 0 degrees
    [InlineData(0, -90, 0.6f, 0.6f, true)] // a negative sweep runs clockwise
    [InlineData(0, 360, 0.6f, -0.6f, true)]
    public void An_arc_starts_at_plus_y_and_sweeps_anticlockwise(float start, float sweep, float x, float y, bool covered)
    {
        SpriteRaster r = Bake(new ArcShape(Red, Vector2.Zero, 0.7f, 1f, start, sweep));
        Assert.Equal(covered, At(r, x, y).A > 128);
        Assert.Equal(0, At(r, 0, 0).A); // nothing inside the inner radius
    }

    [Fact]
    public void A_turned_rounded_rectangle_has_clear_corners()
    {
        SpriteRaster square = Bake(new RectShape(Red, Vector2.Zero, new Vector2(2, 2), 0, 0.5f));
        Assert.Equal(0, At(square, 0.97f, 0.97f).A);
        Assert.Equal(255, At(square, 0.97f, 0).A);
        SpriteRaster turned = Bake(new RectShape(Red, Vector2.Zero, new Vector2(2, 0.4f), 90));
        Assert.Equal(255, At(turned, 0, 0.9f).A); // the long side now runs along y
        Assert.True(turned.Height > turned.Width * 3);
        SpriteRaster tilted = Bake(new RectShape(Red, Vector2.Zero, new Vector2(2, 0.4f), 45));
        Assert.Equal(255, At(tilted, 0.6f, 0.6f).A); // anticlockwise: up and to the right
        Assert.Equal(0, At(tilted, 0.6f, -0.6f).A);
    }

    [Fact]
    public void Lines_and_polygons_cover_what_they_should()
    {
        SpriteRaster line = Bake(new LineShape(Red, [new(-1, 0), new(1, 0), new(1, 1)], 0.2f));
        Assert.Equal(255, At(line, 0, 0).A);
        Assert.Equal(255, At(line, 1, 0.5f).A);
        Assert.Equal(0, At(line, 0, 0.5f).A);
        SpriteRaster closed = Bake(new LineShape(Red, [new(-1, 0), new(1, 0), new(1, 1)], 0.2f, Closed: true));
        Assert.Equal(255, At(closed, 0, 0.5f).A); // the closing edge runs through here
        SpriteRaster triangle = Bake(new PolygonShape(Red, [new(-1, -1), new(1, -1), new(0, 1)]));
        Assert.Equal(255, At(triangle, 0, -0.5f).A);
        Assert.Equal(0, At(triangle, 0.8f, 0.8f).A);
    }

    [Fact]
    public void Later_shapes_go_over_earlier_ones_and_colours_are_premultiplied()
    {
        SpriteRaster r = Bake(new DiscShape(Red, Vector2.Zero, 1), new DiscShape(Blue.WithAlpha(0.5f), Vector2.Zero, 0.5f));
        (byte R, byte G, byte B, byte A) centre = At(r, 0, 0);
        Assert.Equal((128, 0, 128, 255), centre); // half blue over red
        SpriteRaster faint = Bake(new DiscShape(Red.WithAlpha(0.5f), Vector2.Zero, 1));
        Assert.Equal((128, 0, 0, 128), At(faint, 0, 0));
    }

    [Fact]
    public void A_huge_sprite_is_held_to_the_size_limit()
    {
        SpriteRaster r = SpriteRasterizer.Rasterize(new Sprite("big", [new DiscShape(Red, Vector2.Zero, 100)]), 50);
        Assert.True(r.Width <= SpriteRasterizer.MaxSize && r.Height <= SpriteRasterizer.MaxSize);
        Assert.Equal(255, At(r, 0, 0).A);
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(8, 3)]
    [InlineData(0, 4)] // an outline on square corners
    public void The_nine_slice_box_has_a_flat_middle_and_the_outline_inside_the_edge(int radius, int outline)
    {
        SpriteRaster box = SpriteRasterizer.RoundedBox(radius, outline);
        int corner = SpriteRasterizer.NineSliceCorner(box.Width);
        Assert.True(corner >= Math.Max(radius, outline));
        int mid = box.Width / 2;
        Assert.Equal(outline > 0 ? 0 : 255, box.At(mid, mid).A);
        Assert.Equal(255, box.At(mid, 0).A); // the straight edge is covered, by fill or outline
        if (radius > 0)
            Assert.Equal(0, box.At(0, 0).A);
        if (outline > 0)
            Assert.Equal(0, box.At(mid, outline + 1).A);
    }
}
