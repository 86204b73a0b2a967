using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Replay;

namespace Vexlune.Tests;

public class SessionTapeTests
{
    private const int Seed = 11;

    [Fact]
    public void A_run_that_outgrows_the_tape_is_let_go_with_one_line_and_a_later_run_is_kept_again()
    {
        using var folder = new TempFolder();
        // Room for a few seconds of input: the twenty seconds the player waits on the menu at launch outgrow it.
        using var tape = new SessionTape(new BestRun { AdAutoClose = true }, new System.Numerics.Vector2(720, 1280), mostCharacters: 24_000);
        using var rig = new GameRig(GameRig.Returning(), Seed, folder: folder.Path, probeUrl: LoopbackServer.Unreachable, host: new HostOptions { Tape = tape.Recorder });
        var shelf = BestRunShelf.ForPlayer(folder.Path, LoopbackServer.Unreachable);
        BestRunShelf.Attach(rig.Engine, shelf);
        tape.Follow(rig.Engine, shelf);
        rig.Host.AfterFrame += h => tape.FrameRan(h.Frame - 1, h.Loop.HostTime);
        const string line = "this run has played too long to keep its input";

        rig.Seconds(20);
        Assert.True(tape.Full);
        Assert.Single(rig.LogLines, l => l.Contains(line, StringComparison.Ordinal));

        // Quick runs from then on: the first of them that sets a best is kept, though the session is long.
        var bot = new Autoplayer(rig.Engine, Seed) { FumbleChance = 0.7, GiveUpChance = 1, Sink = rig.Host.Input };
        rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        string kept = BestRunFile.PathIn(folder.Path);
        Assert.True(rig.Until(() => File.Exists(kept), 600), "no later run was kept");
        BestRun run = BestRunFile.Load(folder.Path, out string? problem) ?? throw new InvalidOperationException(problem);
        Assert.NotEqual(BestRun.AtLaunch, run.Times);
        Assert.InRange(run.Recording.Length, 1, 24_000);
    }
}
