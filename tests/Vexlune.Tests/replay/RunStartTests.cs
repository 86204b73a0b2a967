using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Replay;

namespace Vexlune.Tests;

public class RunStartTests
{
    private static readonly System.Numerics.Vector2 Canvas = new(720, 1280);

    private static bool Reproduces(BestRun run, string probe) => ReplayStage.Reproduces(run, InputScript.Parse(run.Recording, Canvas), probe);

    [Fact]
    public void A_best_set_late_in_a_session_keeps_only_its_own_run_and_replays_from_a_fresh_stage()
    {
        using var session = new KeptSession(fumbleChance: 0.1, fromRun: 3);
        BestRun run = session.Kept;
        Assert.True(session.KeptRun >= 3, $"run {session.KeptRun}");
        // The run's own input, counted from its scene's load: far less than the session played.
        Assert.Equal(run.EndFrame, InputScript.Parse(run.Recording, Canvas).LastFrame);
        Assert.InRange(run.EndFrame, 1, session.KeptEndedAt - 1);
        Assert.NotEqual(BestRun.AtLaunch, run.Times);
        Assert.DoesNotContain($"\n{session.KeptEndedAt} ", run.Recording, StringComparison.Ordinal);
        Assert.True(Reproduces(run, session.Probe), "the kept run did not play out as kept");
    }

    public static TheoryData<string> Sessions => ["on a phone, with continues and adverts", "on a phone whose adverts come late and seldom", "back to the menu from the pause card, then a run from the menu", "the lesson's run", "with the assists that keep a run comparable",
        "played again by a hand's tap, held past the reload", "played again by a double-click"];

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_later_run_reached_another_way_replays_from_a_fresh_stage(string kind)
    {
        bool phone = kind.StartsWith("on a phone", StringComparison.Ordinal);
        Vexlune.Play.Gamecontroller? left = null;
        bool lesson = kind == "the lesson's run";
        // Loads that take longer than a run's first seconds and often bring nothing: a run starts with
        // a load in flight, and what the video check finds depends on when it lands.
        bool scarce = kind.Contains("seldom", StringComparison.Ordinal);
        using var session = phone
            ? new KeptSession(fumbleChance: 0.1, fromRun: 2, platform: RuntimePlatform.Android, giveUpChance: 0.5, adFill: scarce ? 0.5 : 1, adLatency: scarce ? 4 : 1)
            : lesson ? new KeptSession(firstTime: true)
            : kind.StartsWith("played again by", StringComparison.Ordinal)
                ? new KeptSession(fumbleChance: 0.1, fromRun: 2, endMenuTaps: kind.EndsWith("double-click", StringComparison.Ordinal) ? [5, 6] : [7])
            : kind.StartsWith("with the assists", StringComparison.Ordinal)
                ? new KeptSession(fumbleChance: 0.1, fromRun: 2, options: new Dictionary<string, int> { ["ReducedMotion"] = 1, ["SafeColours"] = 1, ["LargeText"] = 1 })
            : new KeptSession(fumbleChance: 0.1, meddle: (rig, ended) =>
            {
                // Every run not begun from a menu shown by a reload (the launch's, each play again) is left for
                // the menu from the pause card as soon as it begins, and the next run starts there.
                bool fromReloadedMenu = rig.Engine.Scenes.LoadCount > 1 && rig.Music.Times == 0;
                if (!ReferenceEquals(left, rig.Game) && rig.Game.gameRunning && !fromReloadedMenu)
                {
                    left = rig.Game;
                    rig.Game.Pause_Box.SetActive(true);
                    rig.Game.exitGame();
                }
            });
        BestRun run = session.Kept;
        Assert.True(run.Catches > 0, $"{run.Catches} catches");
        if (lesson)
        {
            // Played in the scene the session launched into, the lesson finished in the run.
            Assert.Equal(BestRun.AtLaunch, run.Times);
            Assert.Equal(1, session.KeptRun);
            Assert.False(run.Prefs.ContainsKey("IsFirstTime"));
        }
        else if (kind.StartsWith("back to the menu", StringComparison.Ordinal))
        {
            Assert.NotNull(left);
            Assert.True(run.Times == 0, $"run {session.KeptRun}, times {run.Times}, start {run.StartFrame}, {run.Score} points");
            Assert.True(run.StartFrame > 0, "the run did not start from the menu");
        }
        else
        {
            Assert.True(session.KeptRun >= 2, $"run {session.KeptRun}");
            Assert.NotEqual(BestRun.AtLaunch, run.Times);
            if (kind.StartsWith("with the assists", StringComparison.Ordinal))
                Assert.Equal(1, run.Prefs.GetValueOrDefault("LargeText"));
            if (kind.StartsWith("played again by", StringComparison.Ordinal))
                Assert.True(run.PressCarried, "the tap that started the run was not still down at its load");
        }
        Assert.True(Reproduces(run, session.Probe), "the kept run did not play out as kept");
    }

    public static TheoryData<string> Tamperings => ["a shot held one frame longer", "a shot dropped", "another seed", "another path"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_kept_run_whose_input_or_path_was_changed_fails_the_check(string tampering)
    {
        using var session = new KeptSession(fumbleChance: 0.1, fromRun: 3);
        BestRun run = session.Kept;
        BestRun changed = tampering switch
        {
            "a shot held one frame longer" => run with { Recording = Later(run.Recording, " up") },
            "a shot dropped" => run with { Recording = Dropped(run.Recording, " down") },
            "another seed" => run with { Seed = run.Seed + 1 },
            _ => run with { Path = run.Path ^ 1 },
        };
        Assert.False(Reproduces(changed, session.Probe), tampering);
    }

    /// <summary>The recording with its first <paramref name="word"/> event past the middle moved a frame later.</summary>
    private static string Later(string recording, string word)
    {
        string[] lines = recording.Split('\n');
        int i = Middle(lines, word);
        string[] parts = lines[i].Split(' ', 2);
        lines[i] = (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + parts[1];
        // Kept in frame order: the line goes after the next frame's time.
        int next = Array.FindIndex(lines, i + 1, l => l.Contains(" time ", StringComparison.Ordinal));
        (lines[i], lines[next]) = (lines[next], lines[i]);
        return string.Join('\n', lines);
    }

    /// <summary>The recording without its press near the middle, and the release that ends it.</summary>
    private static string Dropped(string recording, string word)
    {
        var lines = new List<string>(recording.Split('\n'));
        int i = Middle([.. lines], word);
        lines.RemoveAt(i);
        lines.RemoveAt(lines.FindIndex(i, l => l.Contains(" up", StringComparison.Ordinal)));
        return string.Join('\n', lines);
    }

    private static int Middle(string[] lines, string word)
    {
        int half = lines.Length / 2;
        int i = Array.FindIndex(lines, half, l => l.Contains(word, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no{word} in the second half of the recording");
        return i;
    }
}
