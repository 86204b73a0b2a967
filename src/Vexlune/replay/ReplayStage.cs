using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Scenes;

namespace Vexlune.Replay;

/// <summary>
/// A fresh engine that plays a kept run again, from the start of the scene it was played in (<see
/// cref="StartAt"/>): the session's advert settings, no data folder at all (so nothing of it reaches the
/// player's files), no sound unless it is given the player's (heard only from the first frame played at its
/// own pace), and the run's recording as its input. It takes the game's static slots while it lives: make
/// and step it only while no other game engine is between the start and the end of a frame, and dispose it
/// to hand them back.
/// </summary>
internal sealed class ReplayStage : IDisposable
{
    private readonly ReplaySound? sound;
    private GameSingletons own;
    private double ahead;
    private bool disposed;

    public ReplayStage(BestRun run, InputScript script, string probeUrl, ReplaySound? sound = null)
    {
        this.sound = sound;
        Run = run;
        GameSingletons player = GameSingletons.Empty.Install();
        try
        {
            Engine = new Engine(EngineOptionsFor(run));
            // Before the run's preferences go in, so the player's switches, pinned, outlast them.
            sound?.Dress(Engine);
            BestRunShelf mirror = BestRunShelf.Mirror(run.KeptAtStart);
            BestRunShelf.Attach(Engine, mirror);
            GameScenes.RegisterAll(Engine, probeUrl);
            StartAt(Engine, run);
            Loop = new HostLoop(Engine, NullSurface.Instance, new HostOptions { Script = script, StartTime = run.HostTime });
            Observer = new RunObserver(Engine);
            Loop.AfterFrame += () => Observer.FrameRan(Loop.Frame - 1);
            // As the session's shelf learnt of its new bests, so that its controls show as they did.
            Observer.NewBest += (_, _, _) => mirror.Kept(null);
        }
        catch
        {
            Engine?.Dispose();
            player.Install();
            throw;
        }
        own = GameSingletons.Current;
        player.Install();
    }

    /// <summary>
    /// Brings a fresh engine, its scenes registered, to the load of the game scene <paramref name="run"/>
    /// was played in, its frame 0 next. A run whose scene the session loaded at launch starts as a launch
    /// does; any other is loaded as a session reloads the scene between two frames, over a first load that
    /// makes what outlives loads (the music, the advert controllers) as the session's launch made it.
    /// </summary>
    internal static void StartAt(Engine engine, BestRun run)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(run);
        if (run.Times == BestRun.AtLaunch)
        {
            RunStarts.For(engine).ResumeAt(run);
            engine.Scenes.LoadNow(0);
            return;
        }
        engine.Scenes.LoadNowAndStart(0);
        RunStarts.For(engine).ResumeAt(run);
        engine.Scenes.LoadNowAndStart(0);
    }

    internal static EngineOptions EngineOptionsFor(BestRun run) => new()
    {
        Seed = run.Seed,
        Folders = null,
        Platform = run.Phone ? RuntimePlatform.Android : RuntimePlatform.Desktop,
        Ads = new AdNetworkSettings
        {
            LoadLatency = run.AdLatency,
            FillRate = run.AdFill,
            ServesInterstitials = run.AdInterstitials,
            AutoClose = run.AdAutoClose,
        },
    };

    public BestRun Run { get; }

    public Engine Engine { get; }

    public HostLoop Loop { get; }

    public RunObserver Observer { get; }

    /// <summary>The run's end menu is up: the replay has shown all it keeps.</summary>
    public bool Finished => Loop.Frame > Run.EndFrame || Engine.App.QuitRequested;

    /// <summary>Runs passes until frame <paramref name="frame"/> has run (or the recording's session ended sooner).</summary>
    public void RunThrough(long frame)
    {
        using Holding hold = Hold();
        while (Loop.Frame <= frame && !Engine.App.QuitRequested)
            Loop.Pass();
    }

    /// <summary>
    /// Plays on for about <paramref name="seconds"/> of the recording's time, at most <paramref name="maxPasses"/>
    /// passes; returns the time played. A frame is played whole, so what it played beyond the seconds is taken
    /// off the next call's: the recording keeps real time's pace whether its frames are longer or shorter
    /// than the window's, and its sounds come when they came.
    /// </summary>
    public double Play(double seconds, int maxPasses)
    {
        using Holding hold = Hold();
        sound?.Heard();
        double due = seconds - ahead;
        double played = 0;
        for (int i = 0; i < maxPasses && played < due && !Finished; i++)
        {
            double before = Loop.HostTime;
            Loop.Pass();
            played += Loop.HostTime - before;
        }
        // Time a slow window lost beyond its passes is let go, not raced after.
        ahead = Math.Max(0, played - due);
        return played;
    }

    /// <summary>The stage's slots are installed for as long as the returned value is not disposed.</summary>
    private Holding Hold() => new(this);

    private readonly struct Holding : IDisposable
    {
        private readonly ReplayStage stage;
        private readonly GameSingletons before;

        public Holding(ReplayStage stage)
        {
            this.stage = stage;
            before = stage.own.Install();
        }

        public void Dispose()
        {
            stage.own = GameSingletons.Current;
            before.Install();
        }
    }

    /// <summary>
    /// Plays a whole kept run headless and says whether it came to what was kept: the start, the score,
    /// the catches and the ball's path of the run whose end menu came up in the kept frame.
    /// </summary>
    public static bool Reproduces(BestRun run, InputScript script, string probeUrl)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(script);
        if (!Fits(run, script))
            return false;
        using var stage = new ReplayStage(run, script, probeUrl);
        long endedAt = -1;
        int score = -1, catches = -1;
        ulong path = 0;
        stage.Observer.RunEnded += (frame, s, c) =>
        {
            if (frame == run.EndFrame)
                (endedAt, score, catches, path) = (frame, s, c, stage.Observer.Path);
        };
        stage.RunThrough(run.EndFrame);
        return endedAt == run.EndFrame && score == run.Score && catches == run.Catches && path == run.Path
            && stage.Observer.StartFrame == run.StartFrame;
    }

    /// <summary>
    /// Whether the run's frames lie within its own input: a kept run's recording goes on to the frame its
    /// end menu came up in. A shared file is anyone's, and one naming an end far beyond its input would
    /// have the check play on for as many frames, which is as good as a hang.
    /// </summary>
    internal static bool Fits(BestRun run, InputScript script) =>
        run.StartFrame >= 0 && run.StartFrame <= run.EndFrame && run.EndFrame <= script.LastFrame;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // Its own behaviours go with their slots in place; the slots' holders before it come back after.
        GameSingletons before = own.Install();
        Engine.Dispose();
        sound?.Dispose();
        before.Install();
    }
}
