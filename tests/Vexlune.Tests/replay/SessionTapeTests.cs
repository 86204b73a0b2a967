using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Replay;

namespace Vexlune.Tests;

public class SessionTapeTests
{
    private const int Seed = 11;

    /// <summary>A session the autoplayer plays with a tape of <paramref name="mostCharacters"/> running.</summary>
    private sealed class TapedSession : IDisposable
    {
        public readonly TempFolder Folder = new();
        public readonly GameRig Rig;
        public readonly SessionTape Tape;

        public TapedSession(int mostCharacters)
        {
            var facts = new BestRun { Seed = Seed, Prefs = GameRig.Returning(), AdAutoClose = true };
            Tape = new SessionTape(facts, new System.Numerics.Vector2(720, 1280), mostCharacters);
            Rig = new GameRig(GameRig.Returning(), Seed, folder: Folder.Path, probeUrl: LoopbackServer.Unreachable, host: new HostOptions { Tape = Tape.Recorder });
            var shelf = BestRunShelf.ForPlayer(Folder.Path, LoopbackServer.Unreachable);
            BestRunShelf.Attach(Rig.Engine, shelf);
            Tape.Follow(Rig.Engine, shelf);
            var bot = new Autoplayer(Rig.Engine, Seed) { FumbleChance = 0.15, GiveUpChance = 1, Sink = Rig.Host.Input };
            Rig.Host.BeforeFrame += _ => bot.BeforeFrame();
            Rig.Host.AfterFrame += h => Tape.FrameRan(h.Frame - 1);
        }

        public bool Kept => File.Exists(BestRunFile.PathIn(Folder.Path));

        public void Dispose()
        {
            Rig.Dispose();
            Tape.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void A_session_that_outgrows_its_tape_lets_its_input_go_says_so_once_and_keeps_no_later_best()
    {
        long keptAfter;
        using (var roomy = new TapedSession(SessionTape.MostCharacters))
        {
            Assert.True(roomy.Rig.Until(() => roomy.Kept, 600), "no run was kept");
            keptAfter = roomy.Rig.Host.Frame;
            Assert.False(roomy.Tape.Full);
        }

        // The same session on a tape that a few seconds of play fill, long before that run ends.
        using var tight = new TapedSession(4000);
        tight.Rig.Frames((int)keptAfter + 60);
        Assert.True(tight.Tape.Full);
        Assert.False(tight.Kept, "a run was kept from a tape that had let its input go");
        Assert.Single(tight.Rig.LogLines, l => l.Contains("this session has played too long to keep its input", StringComparison.Ordinal));
    }
}
