using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Replay;

namespace Vexlune.Tests;

/// <summary>A session the autoplayer plays with a tape running, until its first run is kept as the best.</summary>
internal sealed class KeptSession : IDisposable
{
    private const int Seed = 11;

    public readonly TempFolder Folder = new();
    public readonly GameRig Rig;
    public readonly BestRunShelf Shelf;
    public readonly string Probe = LoopbackServer.Unreachable;
    private readonly SessionTape tape;

    /// <param name="fumbleChance">How often the autoplayer fumbles a shot: the lower, the longer the first run.</param>
    /// <param name="sound">The session's sound switch (its music is on).</param>
    /// <param name="surface">What the session plays on: nothing at all unless a test stands in for a window.</param>
    public KeptSession(double fumbleChance = 0.15, int sound = 1, IHostSurface? surface = null)
    {
        var facts = new BestRun { Seed = Seed, Prefs = GameRig.Returning(sound), AdAutoClose = true };
        tape = new SessionTape(facts, new System.Numerics.Vector2(720, 1280));
        Rig = new GameRig(GameRig.Returning(sound), Seed, folder: Folder.Path, probeUrl: Probe, host: new HostOptions { Tape = tape.Recorder }, surface: surface);
        Sound = new FramedSound(Rig.Audio, Rig.Host.Loop);
        Shelf = BestRunShelf.ForPlayer(Folder.Path, Probe);
        BestRunShelf.Attach(Rig.Engine, Shelf);
        tape.Follow(Rig.Engine, Shelf);
        var bot = new Autoplayer(Rig.Engine, Seed) { FumbleChance = fumbleChance, GiveUpChance = 1, Sink = Rig.Host.Input };
        Rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        Rig.Host.AfterFrame += h => tape.FrameRan(h.Frame - 1);
        Assert.True(Rig.Until(() => File.Exists(BestRunFile.PathIn(Folder.Path)), 600), "no run was kept");
    }

    /// <summary>What the session sounded like, frame by frame.</summary>
    public FramedSound Sound { get; }

    public BestRun Kept => BestRunFile.Load(Folder.Path, out string? problem) ?? throw new InvalidOperationException(problem);

    public void Dispose()
    {
        Rig.Dispose();
        tape.Dispose();
        Folder.Dispose();
    }
}
