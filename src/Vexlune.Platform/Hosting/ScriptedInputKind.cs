namespace Vexlune.Platform.Hosting;

public enum ScriptedInputKind : byte
{
    /// <summary>An input event (down, up, move, back) for the frame.</summary>
    Event,

    /// <summary>The press in progress is cancelled without a release (the window lost focus).</summary>
    Cancel,

    /// <summary>The frame lasts the given seconds (a recorded session's frame time).</summary>
    FrameTime,
}
