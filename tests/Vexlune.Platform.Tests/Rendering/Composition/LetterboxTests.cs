using System.Numerics;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Platform.Tests;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    [Theory]
    // window width, height -> canvas rectangle x, y, width, height
    [InlineData(720, 1280, 0, 0, 720, 1280)] // exact fit, no bars
    [InlineData(900, 600, 281, 0, 338, 600)] // landscape: bars left and right
    [InlineData(450, 1200, 0, 200, 450, 800)] // too tall: bars above and below
    [InlineData(1440, 2560, 0, 0, 1440, 2560)] // a dense screen gets the canvas at twice its size
    [InlineData(489, 870, 0, 0, 489, 869)] // rounding keeps whole pixels; the spare row goes to a bar
    // An odd number of spare pixels: the odd one goes to the right or bottom bar, never splits a pixel.
    [InlineData(723, 1280, 1, 0, 720, 1280)]
    [InlineData(720, 1283, 0, 1, 720, 1280)]
    [InlineData(901, 600, 281, 0, 338, 600)]
    public void The_canvas_keeps_its_aspect_centred_on_whole_pixels(int w, int h, float x, float y, float width, float height)
    {
        Letterbox box = Letterbox.Fit(Canvas, new Vector2(w, h));
        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
        // The bars on either side differ by at most the one spare pixel, and the far bar takes it.
        Assert.InRange(w - box.X - box.Width - box.X, 0, 1);
        Assert.InRange(h - box.Y - box.Height - box.Y, 0, 1);
        Assert.InRange(box.Width / box.Height, 720f / 1280 - 0.003f, 720f / 1280 + 0.003f);
    }

    [Fact]
    public void A_minimised_window_has_an_empty_box_and_maps_to_the_centre()
    {
        Letterbox box = Letterbox.Fit(Canvas, Vector2.Zero);
        Assert.True(box.IsEmpty);
        Assert.Equal(Canvas / 2, box.TargetToCanvas(new Vector2(3, 4), Canvas));
    }

    [Theory]
    // a landscape window 900x600: the field spans x 281..619
    [InlineData(281, 0, 0, 0, false)]
    [InlineData(619, 600, 720, 1280, false)]
    [InlineData(450, 300, 360, 640, false)] // centre to centre
    [InlineData(100, 300, 0, 640, true)] // on the left bar: clamped to the edge, reported outside
    [InlineData(850, -20, 720, 0, true)] // off the window's top right
    public void Window_points_map_to_canvas_pixels_through_the_letterbox(float wx, float wy, float cx, float cy, bool outside)
    {
        var size = new Vector2(900, 600);
        Vector2 canvas = Letterbox.WindowToCanvas(new Vector2(wx, wy), size, size, Canvas, out bool isOutside);
        Assert.Equal(cx, canvas.X, 0.5f);
        Assert.Equal(cy, canvas.Y, 0.5f);
        Assert.Equal(outside, isOutside);
    }

    [Fact]
    public void On_a_dense_screen_pointer_units_are_scaled_to_render_pixels_first()
    {
        // The window reports 450x800 points but renders 900x1600 pixels.
        Vector2 canvas = Letterbox.WindowToCanvas(new Vector2(225, 200), new Vector2(450, 800), new Vector2(900, 1600), Canvas, out bool outside);
        Assert.False(outside);
        Assert.Equal(new Vector2(360, 320), canvas);
    }

    [Fact]
    public void Canvas_and_window_mappings_invert_each_other()
    {
        Letterbox box = Letterbox.Fit(Canvas, new Vector2(1000, 700));
        foreach (Vector2 p in new[] { Vector2.Zero, Canvas, new Vector2(123, 987) })
        {
            Vector2 back = box.TargetToCanvas(box.CanvasToTarget(p, Canvas), Canvas);
            Assert.Equal(p.X, back.X, 0.01f);
            Assert.Equal(p.Y, back.Y, 0.01f);
        }
    }
}
