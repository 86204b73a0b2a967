using Vexlune.Platform.Rendering;
using Vexlune.Scenes;

namespace Vexlune.PackageTool;

/// <summary>
/// Whether a screenshot shows the game's main menu: the night sky over most of it, the title's white
/// letters across the band near the top where the title stands, and the gold of "Tap to start" in its band
/// below the ring. A window that stayed black, showed a driver's garbage or another screen (a run, the end
/// menu) fails one of the three. The bands are shares of the picture, which the window shows whole when
/// its shape is the canvas's (9:16).
/// </summary>
public static class MenuPicture
{
    /// <summary>How far, per channel out of 255, a pixel may be from a colour to count as it (smoothing, stars, gradients).</summary>
    private const int Tolerance = 24;

    public static (bool Shown, string Summary) Check(int width, int height, ReadOnlySpan<byte> rgba)
    {
        double night = Share(width, height, rgba, (0, 1), (0, 1), p => Near(p, Palette.Night) || Near(p, Palette.NightLift));
        double title = Share(width, height, rgba, (0.25, 0.75), (0.16, 0.23), p => Near(p, Palette.Text));
        double tap = Share(width, height, rgba, (0.35, 0.65), (0.74, 0.78), Gold);
        bool shown = night > 0.6 && title > 0.08 && tap > 0.04;
        return (shown, $"{width} x {height}: night sky {night:P0} of the picture, the title's white {title:P0} of its band, gold {tap:P0} of the band of \"Tap to start\"");
    }

    /// <summary>A pixel reads as one colour or another.</summary>
    private delegate bool Kind(ReadOnlySpan<byte> pixel);

    /// <summary>The share of the pixels inside the box (shares of the width and height) of the kind.</summary>
    private static double Share(int width, int height, ReadOnlySpan<byte> rgba, (double From, double To) across, (double From, double To) down, Kind kind)
    {
        int x0 = (int)(width * across.From), x1 = (int)(width * across.To), y0 = (int)(height * down.From), y1 = (int)(height * down.To);
        int near = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                ReadOnlySpan<byte> pixel = rgba.Slice((y * width + x) * 4, 3);
                if (kind(pixel))
                    near++;
            }
        }
        return (double)near / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    /// <summary>The accent's gold at any strength over the night: "Tap to start" pulses.</summary>
    private static bool Gold(ReadOnlySpan<byte> pixel) =>
        pixel[0] >= 120 && pixel[0] >= pixel[1] && pixel[1] > pixel[2] && pixel[0] - pixel[2] >= 90 && pixel[1] - pixel[2] >= 50;

    private static bool Near(ReadOnlySpan<byte> pixel, Rgba colour) =>
        Math.Abs(pixel[0] - colour.R * 255) <= Tolerance && Math.Abs(pixel[1] - colour.G * 255) <= Tolerance && Math.Abs(pixel[2] - colour.B * 255) <= Tolerance;
}
