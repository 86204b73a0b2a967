using System.Globalization;
using Vexlune.Cli;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Services;

namespace Vexlune.Replay;

/// <summary>
/// Keeps the input of the run being played in memory, in the recording's own form, from the load of the
/// game scene it is played in, and when the run sets a new best, keeps it with the state it started from
/// as the kept run: in the state folder, written whole or not at all, and on the shelf for this session
/// whatever the disk said. Each run's load lets the input before it go, so however long the session, the
/// tape holds one run.
/// </summary>
internal sealed class SessionTape : IDisposable
{
    /// <summary>
    /// The most input the tape holds for one run, in characters (a kept run's file is as large, and memory
    /// twice that): some fifteen hours of one unbroken run at 60 frames a second, four at 240, more than any
    /// player plays without a death. An autoplayer can go on for ever: past it, that run's input is let go
    /// and the run cannot be kept; the next run's load starts the tape again.
    /// </summary>
    internal const int MostRunCharacters = 128 * 1024 * 1024;

    private readonly BestRun facts;
    private readonly int mostCharacters;
    private readonly StringWriter text = new(CultureInfo.InvariantCulture);
    private bool full;
    private Engine? engine;
    private BestRunShelf? shelf;
    private RunObserver? observer;
    private BestRun? start;
    private long firstFrame;
    private long lastFrame = -1;
    private bool cutAfterFrame;
    private readonly List<InputEvent> waiting = [];

    /// <param name="facts">The session's facts: its build, platform and advert settings.</param>
    /// <param name="mostCharacters">How much input of one run the tape keeps before it lets that run go.</param>
    public SessionTape(BestRun facts, System.Numerics.Vector2 canvasSize, int mostCharacters = MostRunCharacters)
    {
        this.facts = facts ?? throw new ArgumentNullException(nameof(facts));
        this.mostCharacters = mostCharacters;
        Recorder = new InputRecorder(text, canvasSize, null, TextWriter.Null, "the session's recording");
    }

    /// <summary>
    /// Starts following the session's runs on <paramref name="engine"/>, keeping new bests on
    /// <paramref name="shelf"/>; before the session's first frame (its first scene may be loaded already).
    /// </summary>
    public void Follow(Engine engine, BestRunShelf shelf)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.shelf = shelf ?? throw new ArgumentNullException(nameof(shelf));
        observer = new RunObserver(engine);
        observer.NewBest += OnNewBest;
        RunStarts starts = RunStarts.For(engine);
        starts.Began += OnBegan;
        if (starts.Current is { } loaded)
            OnBegan(loaded);
    }

    /// <summary>What the host loop hands every input and frame time to.</summary>
    public InputRecorder Recorder { get; }

    /// <summary>Whether the run being played has outgrown the tape: its input is no longer kept, nor the run.</summary>
    public bool Full => full;

    private void OnBegan(BestRun runStart)
    {
        start = runStart with { KeptAtStart = shelf!.Exists };
        // A load at the end of a frame: that frame's input and time are the run before's, still to be written.
        if (engine!.InFrame)
            cutAfterFrame = true;
        else
            Cut(lastFrame + 1);
    }

    /// <summary>Lets the input so far go: the recording begins again at <paramref name="frame"/>, its frame 0.</summary>
    private void Cut(long frame)
    {
        Recorder.Flush();
        System.Text.StringBuilder kept = text.GetStringBuilder();
        kept.Clear();
        if (kept.Capacity > 1 << 20)
            kept.Capacity = 1 << 16; // a long run's room goes back, so a session holds no more than its longest run needs at once
        text.Write(InputRecorder.Heading);
        text.Write(string.Create(CultureInfo.InvariantCulture, $"# seed {start!.Seed}\n"));
        Recorder.FirstFrame = frame;
        firstFrame = frame;
        full = false;
        CarryPointer(frame);
    }

    /// <summary>
    /// What the pointer brings into the run from before its load: a press still down (the tap that
    /// started the run, say), which the replay takes on as one from the scene before, and the events of
    /// the load's frame that the game takes only in later frames (a frame takes one press or release),
    /// written first in the run's frame 0 as they will be taken there. A press carried in opens the
    /// recording with its down, which the replay's pointer, already down, passes over, so that the
    /// press's release reads as the end of a press. A release of no press changes nothing, and is left out.
    /// </summary>
    private void CarryPointer(long frame)
    {
        PointerInput pointer = engine!.Input;
        bool held = pointer.Down;
        if (held)
        {
            start = start! with { PressCarried = true, PointerAt = pointer.Position, PressBypassedUi = pointer.PressBypassesUi };
            Recorder.Event(frame, new InputEvent(InputAction.Down, pointer.Position, pointer.PressBypassesUi));
        }
        waiting.Clear();
        pointer.CopyWaiting(waiting);
        foreach (InputEvent e in waiting)
        {
            if (e.Action == InputAction.Up && !held)
                continue;
            if (e.Action is InputAction.Down or InputAction.Up)
                held = e.Action == InputAction.Down;
            Recorder.Event(frame, e);
        }
    }

    /// <summary>After frame <paramref name="frame"/> ran, the host's time now <paramref name="hostTime"/>.</summary>
    public void FrameRan(long frame, double hostTime)
    {
        lastFrame = frame;
        if (cutAfterFrame)
        {
            cutAfterFrame = false;
            start = start! with { HostTime = hostTime };
            Cut(frame + 1);
        }
        System.Text.StringBuilder kept = text.GetStringBuilder();
        if (full)
        {
            // The recorder writes on; what it wrote can never make a kept run now.
            kept.Clear();
            return;
        }
        observer?.FrameRan(frame);
        if (kept.Length <= mostCharacters)
            return;
        full = true;
        kept.Clear();
        kept.Capacity = 4096;
        engine?.Log.Info("this run has played too long to keep its input: it cannot be watched again, the next run can");
    }

    private void OnNewBest(long frame, int score, int catches)
    {
        if (observer is null || shelf is null || engine is null || start is null)
            return;
        Recorder.Flush();
        // The run's start, whole as it was written down, with the session's facts and what the run came to.
        BestRun run = start with
        {
            Build = facts.Build,
            Phone = facts.Phone,
            AdLatency = facts.AdLatency,
            AdFill = facts.AdFill,
            AdInterstitials = facts.AdInterstitials,
            AdAutoClose = facts.AdAutoClose,
            Date = DateTimeOffset.UtcNow,
            Score = score,
            Catches = catches,
            StartFrame = observer.StartFrame - firstFrame,
            EndFrame = frame - firstFrame,
            Path = observer.Path,
            Recording = text.ToString(),
        };
        shelf.Kept(run);
        if (shelf.Folder is not { } folder)
            return;
        try
        {
            BestRunFile.Save(folder, run);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"cannot keep the best run in {BestRunFile.PathIn(folder)}: {ex.Message}; it can be watched until the game closes");
        }
    }

    /// <summary>The facts of a session about to start, as the command line set it up; each run adds its own start.</summary>
    public static BestRun FactsOf(EngineOptions options) => new()
    {
        Build = GameVersion.Text,
        Phone = options.Platform != RuntimePlatform.Desktop,
        AdLatency = options.Ads?.LoadLatency ?? 1.0,
        AdFill = options.Ads?.FillRate ?? 1.0,
        AdInterstitials = options.Ads?.ServesInterstitials ?? false,
        AdAutoClose = options.Ads?.AutoClose ?? false,
    };

    public void Dispose() => Recorder.Dispose();
}
