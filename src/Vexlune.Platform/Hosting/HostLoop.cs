using Vexlune.Platform.Audio;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// The host's frame, written once for every surface. Each pass advances the ad network to host time;
/// while an advert covers the game the pass runs no frame and its input goes to the advert card,
/// otherwise the game's frame runs. A pass takes its length from the script, else the fixed frame time,
/// else the clock; its input from the script while one replays, else from the surface's devices; and
/// both reach the recorder through the one relay, under the one frame index (frames the game ran). The
/// run ends when the surface is closed, the game quits, the terminal interrupts or the frame limit is
/// reached, and it ends in one place, where the recording and the preferences are flushed.
/// </summary>
public sealed class HostLoop
{
    private readonly Engine engine;
    private readonly IHostSurface surface;
    private readonly HostOptions options;
    private readonly AdvertGate adverts;
    private readonly InputRelay relay;
    private readonly PointerTracker pointer;
    private readonly FrameTimer timer = new();
    private readonly AudioHold hiddenAudio;
    private readonly InputScript? script;
    private int scriptCursor;
    private bool replaying;
    private bool hidden;
    private bool firstFrameRan;
    private long coveredShown;
    private double? fixedFrameTime;

    public HostLoop(Engine engine, IHostSurface surface, HostOptions? options = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.surface = surface ?? throw new ArgumentNullException(nameof(surface));
        this.options = options ?? new HostOptions();
        engine.Drawn = surface.Draws;
        FixedFrameTime = this.options.FixedFrameTime;
        hiddenAudio = new AudioHold(engine.Audio);
        adverts = new AdvertGate(engine);
        relay = new InputRelay(engine.Input, engine.Ui.Navigation, adverts, this.options.Recorder, this.options.Tape);
        pointer = new PointerTracker(relay, engine.CanvasSize);
        script = this.options.Script;
        replaying = script is not null;
        HostTime = this.options.StartTime;
    }

    public Engine Engine => engine;

    /// <summary>Frames the game ran so far; the next frame to run has this index (the first is frame 0).</summary>
    public long Frame => relay.Frame;

    /// <summary>Seconds of host time so far: every pass adds its length, whether the game ran in it or not.</summary>
    public double HostTime { get; private set; }

    /// <summary>The length of every pass the script does not time; null measures each one on the clock.</summary>
    public double? FixedFrameTime
    {
        get => fixedFrameTime;
        set
        {
            if (value is { } seconds && !(seconds > 0))
                throw new ArgumentOutOfRangeException(nameof(value), seconds, "the frame time must be positive");
            fixedFrameTime = value;
        }
    }

    /// <summary>Where input for the coming pass goes (and the recorder listens): the autoplayer presses here too.</summary>
    public IInputSink Input => relay;

    /// <summary>
    /// What may take the window over the game (a replay); while it covers, passes go to it and the game
    /// runs no frame, its sound held.
    /// </summary>
    public IHostCover? Cover
    {
        get => cover;
        set
        {
            cover = value;
            coverPointer = value is null ? null : new PointerTracker(value.Input, engine.CanvasSize);
            coverAudio = value is null ? null : new AudioHold(value.Stage.Audio);
        }
    }

    private IHostCover? cover;
    private PointerTracker? coverPointer;
    private AudioHold? coverAudio;

    /// <summary>True while an advert covers the game: passes run no frame.</summary>
    public bool Covered => adverts.Covering;

    /// <summary>Before each frame of the game, after the pass's own input (none runs while an advert covers the game).</summary>
    public event Action? BeforeFrame;

    /// <summary>After each frame of the game, before it is shown.</summary>
    public event Action? AfterFrame;

    /// <summary>Runs passes until a stop condition holds, then flushes what must survive the run. Returns the exit code 0.</summary>
    public int Run()
    {
        if (script is not null && surface.Interactive)
            engine.Log.Info($"replaying input from {options.ScriptName ?? "the script"}; the mouse and keyboard are ignored until it ends");
        try
        {
            while (!ShouldStop())
                Turn();
            surface.Finish();
        }
        finally
        {
            Flush();
        }
        return 0;
    }

    private bool ShouldStop()
    {
        if (surface.CloseRequested)
        {
            engine.Log.Info("the window was closed");
            return true;
        }
        if (engine.App.QuitRequested)
        {
            engine.Log.Info($"the game quit after {Frame} frames");
            return true;
        }
        if (options.StopRequested?.Invoke() == true)
            return true;
        return options.Frames is { } limit && Frame + coveredShown >= limit;
    }

    /// <summary>One turn of the loop: a pass, or, while the surface is hidden, a wait in the background.</summary>
    public void Turn()
    {
        if (surface.Hidden)
        {
            // In the background, as on a phone: no frames, no sound, and a gentle wait for events. A press
            // held on the way down is the player's no more, as when the focus goes: it is dropped, so
            // neither a release while hidden nor one after the window comes back fires it.
            if (!hidden)
            {
                hidden = true;
                pointer.FocusLost();
            }
            hiddenAudio.Set(true);
            // What covers the game is paused with it: its frames wait, and so do its sounds.
            if (cover is { Covering: true })
                coverAudio!.Set(true);
            surface.WaitWhileHidden();
            timer.Restart();
            return;
        }
        hidden = false;
        if (cover is { Covering: true })
        {
            CoverPass();
            return;
        }
        hiddenAudio.Set(false);
        Pass();
    }

    /// <summary>
    /// One pass: a frame of the game, or, while an advert covers it, a pass in which only the advert card
    /// takes input and host time moves on (the advert's countdown with it).
    /// </summary>
    public void Pass()
    {
        double measured = timer.Lap();
        if (replaying)
            adverts.FollowScript(script!.CoveredPassNext(relay.Frame, scriptCursor));
        bool covered = adverts.Advance(HostTime);
        relay.Covered = covered;
        pointer.EnterPresses = covered;

        double? scripted = null;
        bool live = !replaying;
        if (replaying)
        {
            scripted = covered
                ? script!.ApplyCovered(relay.Frame, ref scriptCursor, relay)
                : script!.Apply(relay.Frame, ref scriptCursor, relay);
            // An advert the script did not record is closed by whoever is there.
            live = covered && scripted is null;
            if (scriptCursor >= script.Entries.Count)
            {
                replaying = false;
                adverts.StopFollowingScript();
                if (surface.Interactive)
                    engine.Log.Info($"the input script ended at frame {relay.Frame}; the mouse and keyboard take over");
            }
        }
        surface.GatherInput(pointer, live);
        double seconds = scripted ?? fixedFrameTime ?? measured;

        if (covered)
        {
            relay.CoveredPassRan(seconds);
            HostTime += seconds;
            if (surface.Interactive)
                coveredShown++;
            surface.Present(new HostPass(false, seconds, measured, adverts.Card));
            return;
        }

        BeforeFrame?.Invoke();
        engine.RunFrame(seconds);
        HostTime += seconds;
        relay.FrameRan(seconds);
        AfterFrame?.Invoke();
        // An advert the frame put up is shown with it at once.
        surface.Present(new HostPass(true, seconds, measured, adverts.Card));
        if (!firstFrameRan)
        {
            firstFrameRan = true;
            // The first frame bakes sprites and uploads the font; its length is loading, not play, and
            // must not reach the game as a jump.
            timer.Restart(FramePacer.TargetSeconds);
        }
    }

    /// <summary>
    /// A pass the cover holds: the devices speak to it, it moves on by the pass's real length (or the
    /// fixed frame time), and the surface shows its stage. The game's frame index, host time and
    /// recording stay where they were.
    /// </summary>
    private void CoverPass()
    {
        hiddenAudio.Set(true);
        coverAudio!.Set(false);
        double measured = timer.Lap();
        double seconds = fixedFrameTime ?? measured;
        surface.GatherInput(coverPointer!, live: true);
        cover!.Pass(seconds);
        if (!cover.Covering)
            return; // it closed in this pass: the game's own frame is shown by the next
        if (surface.Interactive)
            coveredShown++;
        surface.Present(new HostPass(false, seconds, measured, default, cover.Stage, cover.Overlay));
    }

    /// The one shutdown flush: the recording, the preferences, whose file a clean end leaves in the data
    /// folder, changed or not, and the log's waiting lines. Also what is saved when the run cannot end
    /// through the loop (the display went away under it).
    /// </summary>
    public void Flush()
    {
        options.Recorder?.Flush();
        options.Tape?.Flush();
        engine.Prefs.Flush();
        if (engine.Prefs.FilePath is { } path && !File.Exists(path))
            engine.Prefs.Save();
        engine.Log.Flush();
    }
}
