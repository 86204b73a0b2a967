namespace Vexlune.Platform.Hosting;

/// <summary>
/// What the host loop runs on: a desktop window, or nothing at all for a headless run. The loop owns the
/// frame, its time, replay and recording, adverts and when to stop; a surface only turns its devices into
/// input, shows each pass, and says when it is hidden or closed.
/// </summary>
public interface IHostSurface
{
    /// <summary>
    /// Someone may be in front of it: it has devices of its own, which a replayed script stands in for, and
    /// every pass it shows counts towards the frame limit.
    /// </summary>
    bool Interactive { get; }

    /// <summary>
    /// Frames are drawn on it. A surface that draws nothing (a headless run) lets the engine leave out work
    /// whose only effect is on the picture.
    /// </summary>
    bool Draws => true;

    /// <summary>The player asked to close it (a window's close button): the run ends.</summary>
    bool CloseRequested { get; }

    /// <summary>Nothing of the game can be seen (a minimised window): the loop runs no frame and holds the sound.</summary>
    bool Hidden { get; }

    /// <summary>Waits a little while hidden, still taking the system's events.</summary>
    void WaitWhileHidden();

    /// <summary>
    /// The one place where the devices become input: hands the coming pass's presses to
    /// <paramref name="pointer"/>. While a script replays (<paramref name="live"/> false) the devices are
    /// read and dropped, so nothing stale is left for when it ends.
    /// </summary>
    void GatherInput(PointerTracker pointer, bool live);

    /// <summary>Shows the pass: the game's latest frame, with the advert card over it while one is up.</summary>
    void Present(in HostPass pass);

    /// <summary>The run ended cleanly (a window writes its screenshot here).</summary>
    void Finish();
}
