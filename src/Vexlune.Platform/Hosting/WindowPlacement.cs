namespace Vexlune.Platform.Hosting;

/// <summary>
/// Where the window sits and how large it is when it is not fullscreen (its inside, in screen units), and
/// whether it is fullscreen: what the window remembers from one launch to the next.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The smallest window the game opens (it can show the field no smaller).</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>No screen is this large; a saved size beyond it is damage, not a window.</summary>
    public const int MaxSide = 32768;

    /// <summary>How much of the window must lie on one monitor, each way, for it to be found there again.</summary>
    public const int MinVisible = 64;

    public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>
    /// Where to open a window saved at this placement, on the monitors there are now. It opens where it was
    /// when a good part of it, its top edge included (where a title bar is grabbed), is on one of them,
    /// shrunk to fit that monitor if it has become smaller. Otherwise (the monitor it was on is gone, or the
    /// file was edited) it opens centred on <paramref name="home"/> and <paramref name="moved"/> is set.
    /// With no monitor known it opens as saved.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenRect> monitors, int home, out bool moved)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        moved = false;
        if (monitors.Count == 0)
            return this;
        foreach (ScreenRect monitor in monitors)
        {
            if (Shows(monitor))
                return this with { Width = Math.Min(Width, Math.Max(monitor.Width, MinWidth)), Height = Math.Min(Height, Math.Max(monitor.Height, MinHeight)) };
        }
        moved = true;
        ScreenRect screen = monitors[Math.Clamp(home, 0, monitors.Count - 1)];
        int width = Math.Min(Width, Math.Max(screen.Width, MinWidth));
        int height = Math.Min(Height, Math.Max(screen.Height, MinHeight));
        return this with
        {
            X = (int)(screen.X + ((long)screen.Width - width) / 2),
            Y = (int)(screen.Y + Math.Max(0, ((long)screen.Height - height) / 2)),
            Width = width,
            Height = height,
        };
    }

    private bool Shows(ScreenRect monitor)
    {
        (long across, long down) = monitor.Overlap(Rect);
        bool topOnIt = Y >= monitor.Y && Y < (long)monitor.Y + monitor.Height;
        return topOnIt && across >= Math.Min(MinVisible, Width) && down >= Math.Min(MinVisible, Height);
    }
}
