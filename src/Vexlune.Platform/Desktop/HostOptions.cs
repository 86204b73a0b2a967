using Vexlune.Platform.Hosting;

namespace Vexlune.Platform.Desktop;

/// <summary>How the desktop host runs: everything the command line can ask of the window.</summary>
public sealed class HostOptions
{
    public string Title { get; init; } = "Vexlune";

    /// <summary>Quit cleanly after this many frames shown (an advert on screen does not stop the count).</summary>
    public long? Frames { get; init; }

    /// <summary>A PNG of the last frame, written when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Input to replay instead of the mouse and keyboard, until it runs out.</summary>
    public InputScript? Script { get; init; }

    public string? ScriptName { get; init; }

    /// <summary>Where what the player did is written, with each frame's time.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>Open no audio device.</summary>
    public bool Mute { get; init; }

    /// <summary>The window's size in screen units; null picks a portrait window that fits the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public string? RegularFontPath { get; init; }

    public string? BoldFontPath { get; init; }

    /// <summary>No vsync and no frame limiter (benchmarks measure the work of a frame, not the wait).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Polled once a frame; true ends the run cleanly (an interrupt from the terminal).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>
    /// Every game frame lasts this long whatever the clock says (frames are still paced to the screen), so a
    /// windowed run repeats a headless one exactly: for screenshots and replays. Null uses the real time.
    /// </summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Runs before each game frame, after the host's own input (an autoplayer adds its presses here).</summary>
    public Action? BeforeFrame { get; init; }
}
