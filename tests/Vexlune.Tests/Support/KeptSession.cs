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
    public KeptSession(double fumbleChance = 0.15)
    {
        var facts = new BestRun { Seed = Seed, Prefs = GameRig.Returning(), AdAutoClose = true };
        tape = new SessionTape(facts, new System.Numerics.Vector2(720, 1280));
        Rig = new GameRig(GameRig.Returning(), Seed, folder: Folder.Path, probeUrl: Probe, host: new HostOptions { Tape = tape.Recorder });
        Shelf = BestRunShelf.ForPlayer(Folder.Path, Probe);
        BestRunShelf.Attach(Rig.Engine, Shelf);
        tape.Follow(Rig.Engine, Shelf);
        var bot = new Autoplayer(Rig.Engine, Seed) { FumbleChance = fumbleChance, GiveUpChance = 1, Sink = Rig.Host.Input };
        Rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        Rig.Host.AfterFrame += h => tape.FrameRan(h.Frame - 1);
        Assert.True(Rig.Until(() => File.Exists(BestRunFile.PathIn(Folder.Path)), 600), "no run was kept");
    }

    public BestRun Kept => BestRunFile.Load(Folder.Path, out string? problem) ?? throw new InvalidOperationException(problem);

    public void Dispose()
    {
        Rig.Dispose();
        tape.Dispose();
        Folder.Dispose();
    }
}
