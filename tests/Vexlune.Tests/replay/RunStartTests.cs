using Vexlune.Platform.Hosting;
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
