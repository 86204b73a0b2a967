using Vexlune.Ball;
using Vexlune.Platform;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Record;

/// <summary>
/// Counts what a session plays, after each frame, from outside the game: runs begun, catches, bank shots
/// (a catch whose points were doubled by a bounce off a white wall), streaks of catches between deaths,
/// the time spent in play, and each rise of the best score. What it counted goes into the record on disk
/// at every run's end and at the session's end, added to whatever is there.
/// </summary>
public sealed class PlayTally
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, PlayTally> Tallies = [];

    private readonly Engine engine;
    private readonly PlayRecordFile? file;
    private PlayRecord unsaved = new();
    private PlayRecord saved;
    private Gamecontroller? game;
    private bool wasRunning;
    private bool wasDead;
    private bool endShown;
    private int lastCounter;
    private int lastScore;
    private int streak;
    private int bestBefore;

    public PlayTally(Engine engine, string? folder)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        file = folder is null ? null : new PlayRecordFile(folder, engine.Log);
        saved = file?.Load() ?? new PlayRecord();
    }

    public static void Attach(Engine engine, PlayTally tally) => Tallies.AddOrUpdate(engine, tally);

    /// <summary>The engine's tally; null for an engine that keeps none (a replay, a test).</summary>
    public static PlayTally? For(Engine engine) => Tallies.TryGetValue(engine, out PlayTally? tally) ? tally : null;

    /// <summary>The whole record as this session knows it: the file as last read or written, and what was played since.</summary>
    public PlayRecord Current
    {
        get
        {
            var all = new PlayRecord();
            all.Add(saved);
            all.Add(unsaved);
            return all;
        }
    }

    /// <summary>After each frame, with its real length.</summary>
    public void FrameRan(double seconds)
    {
        if (Gamecontroller.Instance is not { } now || !now.IsAlive() || Player.Instance is not { } ball || !ball.IsAlive())
            return;
        if (!ReferenceEquals(now, game))
        {
            game = now;
            lastCounter = now.Counter;
            lastScore = now.FinalScore;
            wasRunning = false;
        }
        bool running = now.gameRunning;
        if (running && !wasRunning)
        {
            unsaved.Runs++;
            streak = 0;
            endShown = false;
            bestBefore = engine.Prefs.GetInt(PreferenceKeys.HighScore);
        }
        wasRunning = running;
        if (running && engine.Clock.TimeScale != 0f && !ball.gameOver)
            unsaved.Seconds += seconds;
        if (now.Counter > lastCounter)
        {
            int caught = now.Counter - lastCounter;
            unsaved.Catches += caught;
            int points = CircleKind.Of(ball.players_parent_tag)?.Points ?? 0;
            if (points > 0 && now.FinalScore - lastScore > points)
                unsaved.Banks++;
            streak += caught;
            unsaved.BestStreak = Math.Max(unsaved.BestStreak, streak);
        }
        lastCounter = now.Counter;
        lastScore = now.FinalScore;
        if (ball.gameOver && !wasDead)
            streak = 0;
        wasDead = ball.gameOver;
        bool end = now.EndMenu_Panel.IsAlive() && now.EndMenu_Panel.ActiveInHierarchy;
        if (end && !endShown)
        {
            int best = engine.Prefs.GetInt(PreferenceKeys.HighScore);
            if (best > bestBefore)
                unsaved.Bests.Add((DateTimeOffset.UtcNow, best));
            Save();
        }
        endShown = end;
    }

    /// <summary>Adds what was played since the last save to the record on disk; nothing when the state is kept in memory.</summary>
    public void Save()
    {
        if (file is null || unsaved.IsEmpty && unsaved.BestStreak == 0)
            return;
        // A refused save keeps what was played for the next one (the store says so once).
        if (file.Add(unsaved) is not { } sum)
            return;
        saved = sum;
        unsaved = new PlayRecord();
    }
}
