namespace Vexlune.Platform.Hosting;

/// <summary>How the host loop runs, windowed or headless: everything the command line can ask of it.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Quit cleanly after this many frames of the game. A surface someone may be watching (a window)
    /// counts the passes an advert covered too, so an advert nobody is there to close does not keep it open.
    /// </summary>
    public long? Frames { get; init; }

    /// <summary>Input to replay instead of the surface's own devices, until it runs out.</summary>
    public InputScript? Script { get; init; }

    public string? ScriptName { get; init; }

    /// <summary>Where what the player did is written, with each frame's time.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>A second listener to the same input as <see cref="Recorder"/> (the game keeps its session in memory).</summary>
    public InputRecorder? Tape { get; init; }

    /// <summary>The host time the loop starts at (the advert network's clock follows it): a loop that carries on another's session starts where that one was.</summary>
    public double StartTime { get; init; }

    /// <summary>Polled once a pass; true ends the run cleanly (an interrupt from the terminal).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>
    /// Every frame lasts this long whatever the clock says (a window still paces them to the screen), so a
    /// windowed run repeats a headless one exactly: for screenshots and replays. Null uses the real time.
    /// </summary>
    public double? FixedFrameTime { get; init; }
}
