namespace Vexlune.Desktop;

/// <summary>How the desktop window opens and draws: what the command line can ask of the window itself.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Vexlune";

    /// <summary>A PNG of the last frame, written when the run ends cleanly.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Open no audio device.</summary>
    public bool Mute { get; init; }

    /// <summary>The window's size in screen units; null picks a portrait window that fits the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public string? RegularFontPath { get; init; }

    public string? BoldFontPath { get; init; }

    /// <summary>
    /// The window's icon at the sizes the window system may pick from (square, straight-alpha RGBA, rows
    /// from the top), baking while the window opens; null leaves the system's own.
    /// </summary>
    public Task<(int Size, byte[] Rgba)[]>? Icons { get; init; }

    /// <summary>No vsync and no frame limiter (benchmarks measure the work of a frame, not the wait).</summary>
    public bool Uncapped { get; init; }
}
