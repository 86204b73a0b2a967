using System.Globalization;

namespace Vexlune.Bench;

/// <summary>
/// The whole headless process, as a player of the command line meets it: <c>vexlune --headless --autoplay
/// --frames N</c> from launch to exit, start-up and JIT included. Every variant (a build, or a build with
/// runtime settings) runs once per round at every frame count, interleaved, so load on the machine falls on
/// all of them alike. Speed is game time over wall time, and over the process's CPU time, which load
/// distorts less. The final "autoplay:" line of every run of one frame count must agree across variants.
/// </summary>
internal static class ProcessBench
{
    public sealed record Variant(string Label, string Executable, IReadOnlyDictionary<string, string> Environment);

    public static int Run(IReadOnlyList<Variant> variants, IReadOnlyList<int> frameCounts, int rounds, int seed, double mistakes, TextWriter output)
    {
        var wall = new Dictionary<(string, int), List<double>>();
        var cpu = new Dictionary<(string, int), List<double>>();
        var lines = new Dictionary<int, HashSet<string>>();
        int failures = 0;
        for (int round = 1; round <= rounds; round++)
        {
            foreach (int frames in frameCounts)
            {
                foreach (Variant v in variants)
                {
                    string folder = Path.Combine(Path.GetTempPath(), "vexlune-bench", Guid.NewGuid().ToString("N"));
                    Directory.CreateDirectory(folder);
                    File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
                    string[] arguments =
                    [
                        "--headless", "--mute", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                        "--seed", seed.ToString(CultureInfo.InvariantCulture),
                        "--autoplay-mistakes", mistakes.ToString(CultureInfo.InvariantCulture),
                        "--data-dir", folder,
                    ];
                    ChildRuns.Result r = ChildRuns.Run(v.Executable, arguments, v.Environment);
                    Directory.Delete(folder, recursive: true);
                    string last = r.Output.Split('\n').LastOrDefault(l => l.Contains("autoplay: catches", StringComparison.Ordinal))?.Trim() ?? "(no autoplay line)";
                    if (r.ExitCode != 0)
                    {
                        failures++;
                        output.WriteLine($"  {v.Label} at {frames} frames exited with {r.ExitCode}");
                    }
                    Add(wall, (v.Label, frames), r.WallSeconds);
                    Add(cpu, (v.Label, frames), r.CpuSeconds);
                    if (!lines.TryGetValue(frames, out HashSet<string>? seen))
                        lines[frames] = seen = [];
                    seen.Add(last[(last.IndexOf("autoplay:", StringComparison.Ordinal))..]);
                    output.WriteLine($"  round {round}, {frames} frames, {v.Label}: wall {r.WallSeconds:F2} s, CPU {r.CpuSeconds:F2} s");
                }
            }
        }

        output.WriteLine($"whole process, headless autoplay (seed {seed}, mistakes {mistakes}): game time / wall time, and / CPU time, min / median / max of {rounds}");
        foreach (int frames in frameCounts)
        {
            double gameSeconds = frames / 60.0;
            foreach (Variant v in variants)
            {
                List<double> w = wall[(v.Label, frames)], c = cpu[(v.Label, frames)];
                Table.Row(output, $"{v.Label}, {frames} frames",
                    $"{Speeds(gameSeconds, w)} x real time by wall; {Speeds(gameSeconds, c)} x by CPU (wall {Table.Median(w):F2} s, CPU {Table.Median(c):F2} s)");
            }
            HashSet<string> seen = lines[frames];
            Table.Row(output, $"  play at {frames}", seen.Count == 1 ? $"every run ended with {seen.First()}" : $"RUNS DISAGREE: {string.Join(" | ", seen)}");
            if (seen.Count != 1)
                failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static void Add(Dictionary<(string, int), List<double>> into, (string, int) key, double value)
    {
        if (!into.TryGetValue(key, out List<double>? list))
            into[key] = list = [];
        list.Add(value);
    }

    private static string Speeds(double gameSeconds, List<double> seconds)
    {
        // The fastest run has the least time: min speed comes from the longest run.
        double[] sorted = [.. seconds.Order()];
        return $"{gameSeconds / sorted[^1]:F0} / {gameSeconds / Table.Median(seconds):F0} / {gameSeconds / sorted[0]:F0}";
    }

    /// <summary>"LABEL=PATH" or "LABEL=PATH;NAME=VALUE;NAME=VALUE": a build, with runtime settings in its environment.</summary>
    public static Variant ParseVariant(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0)
            throw new FormatException($"a variant is LABEL=PATH[;NAME=VALUE...], not '{text}'");
        string[] parts = text[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries);
        var environment = new Dictionary<string, string>();
        foreach (string setting in parts.Skip(1))
        {
            int e = setting.IndexOf('=');
            if (e <= 0)
                throw new FormatException($"a runtime setting is NAME=VALUE, not '{setting}'");
            environment[setting[..e]] = setting[(e + 1)..];
        }
        return new Variant(text[..eq], Path.GetFullPath(parts[0]), environment);
    }
}
