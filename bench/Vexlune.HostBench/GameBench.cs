using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexlune.HostBench;

/// <summary>The real game's windowed benchmarks: each figure from child processes, printed as a short table.</summary>
internal static partial class GameBench
{
    private const int WarmUp = 300;

    public static int Run(string mode, string[] args)
    {
        int rounds = Option(args, "--rounds", 3);
        switch (mode)
        {
            case "game":
                Frames(rounds, Option(args, "--frames", 1200));
                return 0;
            case "game-paced":
                Paced(Option(args, "--seconds", 180));
                return 0;
            default:
                Start(rounds + 2);
                return 0;
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static void Row(string what, string value) => Console.WriteLine($"  {what,-30} {value}");

    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);

    private static void Frames(int rounds, int frames)
    {
        string tape = Path.Combine(Path.GetTempPath(), $"vexlune-tape-{Environment.ProcessId}.bin");
        try
        {
            Measurement recorded = Children.Run("child-game-record", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), tape);
            var game = new List<Measurement>();
            var bare = new List<Measurement>();
            // The bare loop plays no sound, so the rounds run the game muted; one more run has sound on.
            Measurement withSound = Children.Run("child-game", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture));
            for (int r = 0; r < rounds; r++)
            {
                Measurement g = Children.Run("child-game", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), "mute");
                Measurement b = Children.Run("child-game-replay", tape, "120");
                game.Add(g);
                bare.Add(b);
                Console.WriteLine($"round {r + 1}: game {F(g.CpuMsPerFrame, "F3")} ms CPU/frame ({F(g.ThreadCpuMsPerFrame, "F3")} on the loop's thread, {F(g.WallMsPerFrame, "F3")} wall), "
                    + $"bare {F(b.CpuMsPerFrame, "F3")} ms ({F(b.ThreadCpuMsPerFrame, "F3")} on the loop's thread, {F(b.WallMsPerFrame, "F3")} wall)");
            }
            double Med(List<Measurement> list, Func<Measurement, double> pick) => Children.Median(list.Select(pick).ToList());
            double gc = Med(game, x => x.CpuMsPerFrame), bc = Med(bare, x => x.CpuMsPerFrame);
            double gt = Med(game, x => x.ThreadCpuMsPerFrame), bt = Med(bare, x => x.ThreadCpuMsPerFrame);
            double gw = Med(game, x => x.WallMsPerFrame), bw = Med(bare, x => x.WallMsPerFrame);
            bool same = game.Append(withSound).All(g => g["quad checksum"] == recorded["quad checksum"]);
            Console.WriteLine($"the real game under the autoplayer, {frames} frames of 1/60 s after {WarmUp}, unpaced, window {GameWindow.Size.Width}x{GameWindow.Size.Height}; median of {rounds}");
            Row("drawn per frame", $"{F(recorded["quads"], "F0")} quads (max {F(recorded["quads max"], "F0")}), of which {F(recorded["glyphs"], "F0")} glyphs; {F(recorded["textures"], "F0")} textures; "
                + $"quads cover {F(recorded["visible overdraw"])} canvases of pixels inside the canvas ({F(recorded["overdraw"])} unclipped)");
            Row("  most pixels filled", string.Join(", ", recorded.Extra.Where(p => p.Key.StartsWith("covers ", StringComparison.Ordinal)).Select(p => $"{p.Key[7..]} {F(p.Value)}")) + " canvases");
            Row("replay", $"{(same ? "the same frames as every measured run" : "NOT the same frames as the measured runs")}; "
                + $"{F(recorded["mismatched frames"], "F0")} frames where the tape and the painter disagreed; {F(recorded["bakes during the frames"], "F0")} bakes during the frames");
            Row("our side of a frame", $"composing the draw list {F(recorded["compose us"], "F0")} us, walking it into quads {F(recorded["walk us"], "F0")} us (as the painter does, without raylib's calls); "
                + "the engine and game themselves: see Vexlune.Bench autoplay");
            Row("process CPU per frame", $"game {F(gc, "F3")} ms, bare raylib {F(bc, "F3")} ms, ratio {F(gc / bc)}");
            Row("loop thread CPU per frame", $"game {F(gt, "F3")} ms, bare raylib {F(bt, "F3")} ms; the engine, game and host add {F(gt - bt, "F3")} ms");
            Row("wall per frame", $"game {F(gw, "F3")} ms ({F(1000 / gw, "F0")} frames/s unpaced), bare raylib {F(bw, "F3")} ms");
            Row("game allocates", $"{F(Med(game, x => x.AllocatedBytesPerFrame), "F1")} B/frame on the loop's thread, {F(Med(game, x => x["gen0"]), "F0")} gen0 collections, {F(Med(game, x => x["catches"]), "F0")} catches");
            Row("  in frames that baked", $"{F(Med(game, x => x["bake bytes"]) / 1048576, "F1")} MiB in {F(Med(game, x => x["bake frames"]), "F0")} frames (sprites seen for the first time); the longest took {F(Med(game, x => x["bake frame max ms"]), "F1")} ms");
            Row("  in the other frames", $"{F(Med(game, x => x["other bytes per frame"]), "F1")} B/frame, in {F(Med(game, x => x["other allocating frames"]), "F0")} frames; frame median {F(Med(game, x => x["other frame median ms"]), "F1")} ms, p99 {F(Med(game, x => x["other frame p99 ms"]), "F1")} ms");
            Row("with sound on", $"process {F(withSound.CpuMsPerFrame, "F3")} ms CPU/frame, loop's thread {F(withSound.ThreadCpuMsPerFrame, "F3")} ms, wall {F(withSound.WallMsPerFrame, "F3")} ms");
            foreach ((string name, double ms) in withSound.Extra.Where(p => p.Key.StartsWith("thread ", StringComparison.Ordinal)))
                Row("  " + name[7..], $"{F(ms, "F3")} ms CPU/frame");
        }
        finally
        {
            File.Delete(tape);
        }
    }

    private static void Paced(int seconds)
    {
        Measurement m = Children.Run("child-game-paced", seconds.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"the real game under the autoplayer, paced as a player sees it, {F(m["seconds"], "F0")} s after 3 s, window {GameWindow.Size.Width}x{GameWindow.Size.Height}");
        Row("frame rate", $"{F(m["fps"], "F1")} frames/s ({F(m.WallMsPerFrame)} ms a frame)");
        Row("process CPU", $"{F(m["cpu per wall second"], "F3")} s of user+sys per wall second ({F(m.CpuMsPerFrame)} ms a frame, {F(m.ThreadCpuMsPerFrame)} on the loop's thread)");
        foreach ((string name, double ms) in m.Extra.Where(p => p.Key.StartsWith("thread ", StringComparison.Ordinal)))
            Row("  " + name[7..], $"{F(ms)} ms CPU a frame");
        Row("peak working set", $"{F(m["peak working set MiB"], "F1")} MiB (now {F(m["working set MiB"], "F1")} MiB)");
        Row("managed heap", $"{F(m["managed heap MiB"], "F1")} MiB at the end, {F(m["managed heap after a full collection MiB"], "F1")} MiB after a full collection");
        Row("play", $"{F(m["catches"], "F0")} catches, {F(m["deaths"], "F0")} deaths, {F(m["gen0"], "F0")} gen0 collections during the run, {F(m["gen2"], "F0")} gen2 since start");
    }

    [GeneratedRegex(@"first frame shown (\d+) ms after start")]
    private static partial Regex FirstFrameLine();

    private static void Start(int rounds)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "vexlune.dll");
        string folder = Path.Combine(Path.GetTempPath(), $"vexlune-start-{Environment.ProcessId}");
        var real = new List<double>();
        var bench = new List<Measurement>();
        var bare = new List<double>();
        var synth = new List<Measurement>();
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
                var start = new ProcessStartInfo("dotnet");
                foreach (string a in (string[])[game, "--autoplay", "--frames", "1", "--seed", "7", "--window-size", "540x960", "--data-dir", folder])
                    start.ArgumentList.Add(a);
                Match line = FirstFrameLine().Match(Children.Output(start));
                if (line.Success)
                    real.Add(double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture));
                Directory.Delete(folder, recursive: true);
                bench.Add(Children.Run("child-game-start"));
                bare.Add(Children.Run("child-bare-start").FirstFrameMs);
                synth.Add(Children.Run("child-soundbank"));
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine($"process start to the first frame, median of {rounds}");
        Row("vexlune --autoplay", real.Count > 0 ? $"{F(Children.Median(real), "F0")} ms (its own log line)" : "no first-frame line in its log");
        Row("the same, in the bench", $"{F(Children.Median(bench.Select(b => b.FirstFrameMs).ToList()), "F0")} ms");
        Row("bare raylib window", $"{F(Children.Median(bare), "F0")} ms");
        Console.WriteLine("where the game's time goes (medians, ms since the process started, and the step)");
        double previous = 0;
        foreach (string key in bench[0].Extra.Keys.Where(k => k.StartsWith("at ", StringComparison.Ordinal)))
        {
            double at = Children.Median(bench.Select(b => b[key]).ToList());
            Row(key[3..], $"{F(at, "F0")} ms  (+{F(at - previous, "F0")})");
            previous = at;
        }
        Row("sprites baked in frame one", $"{F(bench[0]["bakes"], "F0")}; rasterising them again (warm, across the cores) takes {F(Children.Median(bench.Select(b => b["rasterising again ms"]).ToList()), "F0")} ms");
        Row("sound bank, cold process", $"{F(Children.Median(synth.Select(s => s["all clips"]).ToList()), "F0")} ms for all clips, of which music "
            + $"{F(Children.Median(synth.Select(s => s["clip Music"]).ToList()), "F0")} ms");
    }
}
