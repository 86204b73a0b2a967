/*
 * Checks what becomes of a kept best run once it is asked for again: played in a theatre over the
 * player's game, refused, or run headless from the command line. Most tests start from a
 * KeptSession, which supplies the kept run, the folder holding its file, the shelf and the rig of
 * the player's own game. On a shelf, Watch comes first and TakeWish then yields the theatre, or
 * null with the reason in Problem. A theatre moves on by Pass, takes input by Deliver, and is over
 * once Covering turns false.
 */
using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Play;
using Vexlune.Replay;

namespace Vexlune.Tests;

public class BestRunTests
{
    private static Dictionary<string, byte[]> FilesIn(string folder)
    {
        // Keyed by relative path, so a file added or removed between two calls makes the results
        // differ just as changed bytes do.
        var files = new Dictionary<string, byte[]>();
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            // The log is written behind the game, lines already said landing later; its lines are compared apart.
            if (!Path.GetFileName(path).StartsWith("vexlune.log", StringComparison.Ordinal))
                files[Path.GetRelativePath(folder, path)] = File.ReadAllBytes(path);
        }
        return files;
    }

    [Fact]
    public void A_kept_run_replays_to_its_score_and_catches_and_the_replay_writes_nothing()
    {
        using var session = new KeptSession();
        BestRun run = session.Kept;
        Assert.Equal(session.Rig.Game.FinalScore, run.Score);
        Assert.True(run.Score > 0 && run.Catches > 0, $"{run.Score} points, {run.Catches} catches");
        // Both bounds are inclusive, so the run spans at least one frame past its start.
        Assert.InRange(run.StartFrame, 0, run.EndFrame - 1);
        Assert.Equal(SimulationVersion.Number, run.Simulation);

        Gamecontroller player = session.Rig.Game;
        // Flushed before the snapshots below, so that unsaved changes found after the replay can
        // only have come from it.
        session.Rig.Engine.Prefs.Flush();
        // The schedule's file is written behind the frames once it settles: written now, it cannot land
        // mid-replay and pass for the replay's.
        session.Rig.Engine.Notifications.Flush();
        Dictionary<string, byte[]> before = FilesIn(session.Folder.Path);
        IReadOnlyDictionary<string, int> prefs = session.Rig.Engine.Prefs.Snapshot();
        // Copied into an array, so lines logged during the replay cannot slip into the side they
        // are compared with.
        string[] log = [.. session.Rig.LogLines];

        session.Shelf.Watch();
        ReplayTheatre theatre = session.Shelf.TakeWish(session.Rig.Host.Loop) ?? throw new InvalidOperationException(session.Shelf.Problem);
        Assert.Same(player, Gamecontroller.Instance);
        // The cap of 100,000 passes at 1/60 s is about 27 minutes of passes; a replay still
        // covering by then fails below instead of hanging the test.
        int highest = 0;
        // Played at four times the speed for the second half, as a player may.
        for (int pass = 0; theatre.Covering && pass < 100_000; pass++)
        {
            if (pass == 200)
                theatre.Deliver(new InputEvent(InputAction.FocusRight, default));
            // Read before each pass, because the pass that ends the replay also ends the covering;
            // the score is only asked for while the theatre still covers.
            highest = Math.Max(highest, theatre.Covering ? theatre.Replay.Observer.LastScore : highest);
            theatre.Pass(1.0 / 60);
        }
        Assert.False(theatre.Covering, "the replay never ended");
        Assert.Equal(run.Score, highest);

        Assert.Same(player, Gamecontroller.Instance);
        Assert.Equal(prefs, session.Rig.Engine.Prefs.Snapshot());
        Assert.False(session.Rig.Engine.Prefs.HasUnsavedChanges);
        Assert.Equal(before, FilesIn(session.Folder.Path));
        Assert.Equal(log, session.Rig.LogLines);
        // The player's game goes on from where it was left.
        session.Rig.Frames(5);
        Assert.Same(player, Gamecontroller.Instance);
    }

    [Fact]
    public void Leaving_a_replay_at_once_hands_the_game_back()
    {
        using var session = new KeptSession();
        Gamecontroller player = session.Rig.Game;
        session.Shelf.Watch();
        ReplayTheatre theatre = session.Shelf.TakeWish(session.Rig.Host.Loop)!;
        theatre.Pass(1.0 / 60);
        theatre.Deliver(new InputEvent(InputAction.Back, default));
        // Covering is checked only after a further pass has followed the Back.
        theatre.Pass(1.0 / 60);
        Assert.False(theatre.Covering);
        Assert.Same(player, Gamecontroller.Instance);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. "cut short" has none and falls to
    /// the default, so a new name added without its own arm would be tested as a cut file.
    /// </summary>
    public static TheoryData<string> Spoilt => ["another simulation", "kept by simulation 1", "a changed shot", "cut short", "an end far past its input"];

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_run_of_another_version_or_failing_its_check_is_refused_and_kept(string spoilt)
    {
        using var session = new KeptSession();
        string path = BestRunFile.PathIn(session.Folder.Path);
        BestRun run = session.Kept;
        // The arms that go through ToBytes write a well-formed file with false contents. "a
        // changed shot" edits the stored text itself, turning each release into a cancel and
        // leaving the old checksum, and the default drops the last 40 bytes.
        byte[] bytes = spoilt switch
        {
            "another simulation" => (run with { Simulation = SimulationVersion.Number + 1 }).ToBytes(),
            // The session's whole input from launch, as the first version kept it.
            "kept by simulation 1" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "References", "kept-run-simulation-1.txt")),
            // Checksummed anew, as anyone sharing a file can: the check must not play on for ever.
            "an end far past its input" => (run with { EndFrame = long.MaxValue / 2 }).ToBytes(),
            "a changed shot" => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)).Replace(" up", " cancel", StringComparison.Ordinal)),
            _ => File.ReadAllBytes(path)[..^40],
        };
        File.WriteAllBytes(path, bytes);
        var shelf = BestRunShelf.ForPlayer(session.Folder.Path, session.Probe);
        // Exists holds even for a spoilt file; the refusal only comes when the wish is taken.
        Assert.True(shelf.Exists);
        shelf.Watch();
        Assert.Null(shelf.TakeWish(session.Rig.Host.Loop));
        Assert.Equal(BestRunShelf.OtherVersion, shelf.Problem);
        Assert.Null(session.Rig.Host.Loop.Cover);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(2, 2, true)]
    [InlineData(0, 6, false)]
    [InlineData(-1, 5, false)]
    [InlineData(4, 3, false)]
    [InlineData(0, long.MaxValue, false)]
    public void A_kept_run_is_played_only_within_its_own_input(long start, long end, bool fits)
    {
        // The last input is at frame 5, so a run fits when 0 <= start <= end <= 5: 2 to 2 passes,
        // while 0 to 6 runs past the input and 4 to 3 is backwards.
        InputScript script = InputScript.Parse("0 down 360 640\n5 up 360 640\n", new System.Numerics.Vector2(720, 1280));
        Assert.Equal(fits, ReplayStage.Fits(new BestRun { StartFrame = start, EndFrame = end }, script));
    }

    [Fact]
    public void A_recording_whose_checksum_holds_but_plays_out_otherwise_is_refused()
    {
        using var session = new KeptSession();
        BestRun run = session.Kept;
        // Whole and of this version, but its figures are not what its input makes.
        Assert.Null(BestRunShelf.Open(run with { Score = run.Score + 10 }, session.Probe, session.Rig.Engine.CanvasSize));
        // The same run unaltered does open, which pins the refusal above on the ten added points.
        ReplayTheatre? good = BestRunShelf.Open(run, session.Probe, session.Rig.Engine.CanvasSize);
        Assert.NotNull(good);
        good.Dispose();
    }

    [Theory]
    [InlineData("as kept", 0)]
    [InlineData("other figures", 1)]
    [InlineData("another simulation", 1)]
    public void The_replay_option_plays_a_kept_run_headless_and_fails_one_that_is_not_what_it_says(string file, int exitCode)
    {
        using var scratch = new TempFolder();
        string path = scratch.File("shared.txt");
        // The session is disposed before the command line runs, so the replay has only the file
        // copied to the scratch folder to go by.
        using (var session = new KeptSession())
        {
            BestRun run = session.Kept;
            // "other figures" is written by ToBytes with one catch too many, so the file itself is
            // well formed and the mismatch lies in what the input plays out to.
            File.WriteAllBytes(path, file switch
            {
                "as kept" => File.ReadAllBytes(BestRunFile.PathIn(session.Folder.Path)),
                "other figures" => (run with { Catches = run.Catches + 1 }).ToBytes(),
                _ => (run with { Simulation = SimulationVersion.Number + 1 }).ToBytes(),
            });
        }
        int code = new Vexlune.Cli.GameCommandLine(Vexlune.Cli.GameRunner.Run).Invoke(["--replay", path, "--headless", "--probe-url", LoopbackServer.Unreachable]);
        Assert.Equal(exitCode, code);
    }
}
