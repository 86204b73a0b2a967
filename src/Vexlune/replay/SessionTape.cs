using System.Globalization;
using Vexlune.Cli;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;

namespace Vexlune.Replay;

/// <summary>
/// Keeps the session's input in memory as it is played, in the recording's own form, and when a run sets
/// a new best, keeps that session up to the run's end menu as the kept run: in the state folder, written
/// whole or not at all, and on the shelf for this session whatever the disk said.
/// </summary>
internal sealed class SessionTape : IDisposable
{
    /// <summary>
    /// The most input the tape holds, in characters: about half an hour of play in a window. Watching a
    /// kept run plays its whole session again out of sight first, so a longer tape would cost the player
    /// both memory and a long wait; past it, the session's later bests are not kept for watching.
    /// </summary>
    internal const int MostCharacters = 4_000_000;

    private readonly BestRun facts;
    private readonly int mostCharacters;
    private readonly StringWriter text = new(CultureInfo.InvariantCulture);
    private bool full;
    private Engine? engine;
    private BestRunShelf? shelf;
    private RunObserver? observer;

    /// <param name="facts">The session's start: its seed, preferences and advert settings.</param>
    /// <param name="mostCharacters">How much input the tape keeps before it stops keeping the session's bests.</param>
    public SessionTape(BestRun facts, System.Numerics.Vector2 canvasSize, int mostCharacters = MostCharacters)
    {
        this.facts = facts ?? throw new ArgumentNullException(nameof(facts));
        this.mostCharacters = mostCharacters;
        Recorder = new InputRecorder(text, canvasSize, $"seed {facts.Seed}", TextWriter.Null, "the session's recording");
    }

    /// <summary>Starts following the session's runs on <paramref name="engine"/>, keeping new bests on <paramref name="shelf"/>.</summary>
    public void Follow(Engine engine, BestRunShelf shelf)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.shelf = shelf ?? throw new ArgumentNullException(nameof(shelf));
        observer = new RunObserver(engine);
        observer.NewBest += OnNewBest;
    }

    /// <summary>What the host loop hands every input and frame time to.</summary>
    public InputRecorder Recorder { get; }

    /// <summary>Whether the session has outgrown the tape: its input is no longer kept, nor its later bests.</summary>
    public bool Full => full;

    /// <summary>After frame <paramref name="frame"/> ran.</summary>
    public void FrameRan(long frame)
    {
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
        engine?.Log.Info("this session has played too long to keep its input: a best run from now on cannot be watched again");
    }

    private void OnNewBest(long frame, int score, int catches)
    {
        if (observer is null || shelf is null || engine is null)
            return;
        Recorder.Flush();
        BestRun run = facts with
        {
            Date = DateTimeOffset.UtcNow,
            Score = score,
            Catches = catches,
            StartFrame = observer.StartFrame,
            EndFrame = frame,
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

    /// <summary>The facts of a session about to start, as the command line set it up.</summary>
    public static BestRun FactsOf(Engine engine, EngineOptions options, bool keptAtStart) => new()
    {
        Build = GameVersion.Text,
        Seed = options.Seed,
        Phone = options.Platform != RuntimePlatform.Desktop,
        AdLatency = options.Ads?.LoadLatency ?? 1.0,
        AdFill = options.Ads?.FillRate ?? 1.0,
        AdInterstitials = options.Ads?.ServesInterstitials ?? false,
        AdAutoClose = options.Ads?.AutoClose ?? false,
        KeptAtStart = keptAtStart,
        Prefs = engine.Prefs.Snapshot(),
    };

    public void Dispose() => Recorder.Dispose();
}
