namespace Vexlune.Platform.Hosting;

public enum ScriptedInputKind : byte
{
    /// <summary>An input event (down, up, move, back, a navigation command) for the frame.</summary>
    Event,

    /// <summary>The press in progress is cancelled without a release (the window lost focus).</summary>
    Cancel,

    /// <summary>The frame lasts the given seconds (a recorded session's frame time).</summary>
    FrameTime,

    /// <summary>A pass an advert covered before the frame, and its length (a recorded session's advert).</summary>
    Covered,
}
