using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Replay;

namespace Vexlune.Tests;

/// <summary>A session the autoplayer plays with a tape running, until a run (the first, or a later one) is kept as the best.</summary>
internal sealed class KeptSession : IDisposable
{
    private const int Seed = 11;

    public readonly TempFolder Folder = new();
    public readonly GameRig Rig;
    public readonly BestRunShelf Shelf;
    public readonly string Probe = LoopbackServer.Unreachable;
    private readonly SessionTape tape;

    /// <param name="fumbleChance">How often the autoplayer fumbles a shot: the lower, the longer the first run.</param>
    /// <param name="fromRun">The session plays on until a new best of this run, or a later one, is kept.</param>
    /// <param name="platform">What the session runs on: a phone's deaths offer continues, and its adverts show.</param>
    /// <param name="giveUpChance">How often the autoplayer gives up a continue it is offered.</param>
    /// <param name="meddle">Called before every frame, beside the autoplayer, with the rig and the runs ended so far.</param>
    /// <param name="firstTime">The player has never played: the first run is the lesson's.</param>
    /// <param name="adFill">The chance that an advert load brings one.</param>
    /// <param name="adLatency">Seconds an advert load takes.</param>
    /// <param name="options">Further preferences the player set before the session (assists).</param>
    /// <param name="endMenuTaps">
    /// Taps on the end menu made by hand instead of the autoplayer's (whose press and release arrive
    /// together): each one down for this many frames, then up as many frames before the next.
    /// </param>
    /// <param name="sound">The session's sound switch (its music is on).</param>
    /// <param name="surface">What the session plays on: nothing at all unless a test stands in for a window.</param>
    public KeptSession(double fumbleChance = 0.15, int fromRun = 1, RuntimePlatform platform = RuntimePlatform.Desktop, double giveUpChance = 1,
        Action<GameRig, int>? meddle = null, bool firstTime = false, double adFill = 1, double adLatency = 1,
        IReadOnlyDictionary<string, int>? options = null, int[]? endMenuTaps = null, int sound = 1, IHostSurface? surface = null)
    {
        Dictionary<string, int> prefs = GameRig.Returning(sound);
        if (firstTime)
            prefs.Remove("IsFirstTime");
        foreach ((string key, int value) in options ?? new Dictionary<string, int>())
            prefs[key] = value;
        bool phone = platform != RuntimePlatform.Desktop;
        var ads = new AdNetworkSettings { AutoClose = true, ServesInterstitials = AdNetworkSettings.ServesInterstitialsOn(platform), FillRate = adFill, LoadLatency = adLatency };
        var facts = new BestRun { AdAutoClose = true, Phone = phone, AdInterstitials = ads.ServesInterstitials, AdFill = adFill, AdLatency = adLatency };
        tape = new SessionTape(facts, new System.Numerics.Vector2(720, 1280));
        Rig = new GameRig(prefs, Seed, platform, ads, folder: Folder.Path, probeUrl: Probe, host: new HostOptions { Tape = tape.Recorder }, surface: surface);
        Sound = new FramedSound(Rig.Audio, Rig.Host.Loop);
        Shelf = BestRunShelf.ForPlayer(Folder.Path, Probe);
        BestRunShelf.Attach(Rig.Engine, Shelf);
        tape.Follow(Rig.Engine, Shelf);
        var bot = new Autoplayer(Rig.Engine, Seed) { FumbleChance = fumbleChance, GiveUpChance = giveUpChance, Sink = Rig.Host.Input };
        int handFrame = -1;
        Rig.Host.BeforeFrame += _ =>
        {
            if (endMenuTaps is not null && (handFrame >= 0 || Rig.Ball.EndMenu_Panel.ActiveInHierarchy))
            {
                // The hand: a press at frame 0 of its taps, a release endMenuTaps[i] frames on, and so on.
                handFrame++;
                int at = 0;
                for (int i = 0; i < endMenuTaps.Length; i++)
                {
                    // Through the loop's input, as a mouse's would come, so the tape has them.
                    if (handFrame == at)
                        Rig.Host.Input.Deliver(new InputEvent(InputAction.Down, Rig.Host.Centre));
                    if (handFrame == at + endMenuTaps[i])
                        Rig.Host.Input.Deliver(new InputEvent(InputAction.Up, Rig.Host.Centre));
                    at += 2 * endMenuTaps[i];
                }
                if (handFrame >= at)
                    handFrame = -1;
                return;
            }
            bot.BeforeFrame();
            meddle?.Invoke(Rig, RunsEnded);
        };
        Rig.Host.AfterFrame += h => tape.FrameRan(h.Frame - 1, h.Loop.HostTime);
        var runs = new RunObserver(Rig.Engine);
        Rig.Host.AfterFrame += h => runs.FrameRan(h.Frame - 1);
        runs.RunEnded += (frame, _, _) => RunsEnded++;
        runs.NewBest += (frame, _, _) =>
        {
            if (RunsEnded >= fromRun)
                (KeptRun, KeptEndedAt) = (RunsEnded, frame);
        };
        bool kept = Rig.Until(() => KeptRun > 0, 600 * fromRun);
        if (!kept)
            Dispose(); // the game's slots go with it, for the tests after this one
        Assert.True(kept, $"no run from run {fromRun} on was kept ({RunsEnded} runs played)");
    }

    /// <summary>What the session sounded like, frame by frame.</summary>
    public FramedSound Sound { get; }

    /// <summary>Runs whose end menu came up so far.</summary>
    public int RunsEnded { get; private set; }

    /// <summary>Which run of the session the kept one is (the first is 1).</summary>
    public int KeptRun { get; private set; }

    /// <summary>The session's frame in which the kept run's end menu came up.</summary>
    public long KeptEndedAt { get; private set; }

    public BestRun Kept => BestRunFile.Load(Folder.Path, out string? problem) ?? throw new InvalidOperationException(problem);

    public void Dispose()
    {
        Rig.Dispose();
        tape.Dispose();
        Folder.Dispose();
    }
}
