using System.Runtime.CompilerServices;
using Vexlune.Menus;
using Vexlune.Platform;
using Vexlune.Platform.Scene;

namespace Vexlune.Replay;

/// <summary>
/// Every run of the game is played in a load of the game scene of its own (a start from the main menu in
/// the load that showed the menu), and each such load begins from a state written down in full: a seed of
/// its own, drawn from the session's seeded random, that every random of the run starts from (the game's,
/// the advert network's); the preferences, the restart flag, the clocks and the adverts as they stand; and
/// a physics world as new as at launch. A kept run names that state, and a fresh engine told to resume it (<see
/// cref="ResumeAt"/>) starts its next load of the game scene right there, so the run plays again from its
/// own input alone, whatever the session played before it.
/// </summary>
public sealed class RunStarts
{
    private static readonly ConditionalWeakTable<Engine, RunStarts> All = [];

    private readonly Random seeds;
    private BestRun? resume;

    private RunStarts(int sessionSeed) => seeds = new Random(sessionSeed);

    /// <summary>The engine's run starts, the seeds drawn from the seed it was made with.</summary>
    public static RunStarts For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return All.GetValue(engine, static e => new RunStarts(e.Random.Seed));
    }

    /// <summary>The start of the run being played (or about to be); null before the first load of the game scene.</summary>
    public BestRun? Current { get; private set; }

    /// <summary>A load of the game scene began a run's start: its state, as a kept run names it.</summary>
    public event Action<BestRun>? Began;

    /// <summary>The next load of the game scene starts from the start <paramref name="run"/> names, instead of a new one.</summary>
    internal void ResumeAt(BestRun run) => resume = run ?? throw new ArgumentNullException(nameof(run));

    /// <summary>At the beginning of every build of the game scene, once the scene before it is gone.</summary>
    internal void Begin(Engine engine)
    {
        BestRun start;
        if (resume is { } kept)
        {
            resume = null;
            start = kept;
            Carry(engine, kept);
        }
        else
        {
            start = new BestRun
            {
                Seed = seeds.Next(),
                Times = music.Instance.IsAlive() ? music.Instance!.Times : BestRun.AtLaunch,
                Clock = engine.Clock.Reading,
                Prefs = engine.Prefs.Snapshot(),
                Adverts = AdvertStart.Capture(engine),
            };
        }
        engine.Random.Reseed(start.Seed);
        engine.Ads?.Reseed(start.Seed);
        engine.RenewPhysics();
        Current = start;
        Began?.Invoke(start);
    }

    /// <summary>Makes what the session carried into the run's load this engine's own.</summary>
    private static void Carry(Engine engine, BestRun start)
    {
        foreach (string key in engine.Prefs.Snapshot().Keys)
        {
            if (!start.Prefs.ContainsKey(key))
                engine.Prefs.DeleteKey(key);
        }
        foreach ((string key, int value) in start.Prefs)
            engine.Prefs.SetInt(key, value);
        if (start.Times == BestRun.AtLaunch)
            return; // a launch: the clocks and the flag are as a fresh engine has them
        engine.Clock.Resume(start.Clock);
        if (music.Instance.IsAlive())
            music.Instance!.Times = start.Times;
        start.Adverts?.Resume(engine);
        if (start.PressCarried)
            engine.Input.CarryPressFromEarlierScene(start.PointerAt, start.PressBypassedUi);
    }
}
