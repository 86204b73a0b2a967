/*
 * Starts the game and bare raylib windows as child processes, collects a Measurement from each and
 * prints medians and ratios. Run picks one of four studies: CPU per frame against a replay of the
 * same quads, a paced run, peak memory, or the time to the first frame shown. The studies with a
 * baseline run it in each round beside the game and compare round by round, so their lists must
 * stay aligned by round index. Most figures travel under text keys such as "audio thread ms",
 * which must match what the children report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexlune.HostBench;

/// <summary>The real game's windowed benchmarks: each figure from child processes, printed as a short table.</summary>
internal static partial class GameBench
{
    /// <summary>
    /// At 1/60 s a frame this is 5 s of game time, left out of the per-frame figures.
    /// </summary>
    private const int WarmUp = 300;

    /// <summary>
    /// Every mode name not listed, not just a start mode, ends in the start-up study, so names must
    /// be checked by the caller.
    /// </summary>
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
            case "game-memory":
                Memory(rounds, Option(args, "--seconds", 60));
                return 0;
            default:
                // Start-up gets two rounds more than asked for: the default of 3 becomes 5.
                Start(rounds + 2, Builds(args), BareBuild(args));
                return 0;
        }
    }

    /// <summary>
    /// Uses the first occurrence of the name. A name that is absent or stands last gives the
    /// fallback, while a value that is not an integer throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// The builds of the game to start: this one ("vexlune"), and each named with <c>--build PATH</c>, a
    /// vexlune.dll or a published executable (a native build, another commit's build), called by its folder's name.
    /// </summary>
    private static List<(string Name, string Path)> Builds(string[] args)
    {
        // This build is always entry 0, so the builds named on the command line are listed after
        // it.
        var builds = new List<(string, string)> { ("vexlune", Path.Combine(AppContext.BaseDirectory, "vexlune.dll")) };
        for (int i = 0; i + 1 < args.Length; i++)
        {
            // "/builds/native/vexlune" is listed as "native": the name comes from the folder,
            // since the executables themselves may all be called the same.
            if (args[i] == "--build")
                builds.Add((Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(args[i + 1])))!, Path.GetFullPath(args[i + 1])));
        }
        return builds;
    }

    /// <summary>
    /// A published bare window (bench/Vexlune.BareWindow) named with <c>--bare PATH</c>, the baseline of
    /// the same runtime for a published build; null when none is named.
    /// </summary>
    private static string? BareBuild(string[] args)
    {
        int i = Array.IndexOf(args, "--bare");
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }

    private static void Row(string what, string value) => Console.WriteLine($"  {what,-30} {value}");

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(double v, string format = "F2") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Records one run of the game to a tape, then in each round runs the game with sound, the game
    /// muted and a bare raylib replay of that tape. The replay draws the same quads without the
    /// engine, so the difference between game and replay is the cost of the engine, game and host.
    /// </summary>
    private static void Frames(int rounds, int frames)
    {
        // The process id in the name keeps two benches running at once from overwriting each
        // other's tape.
        string tape = Path.Combine(Path.GetTempPath(), $"vexlune-tape-{Environment.ProcessId}.bin");
        try
        {
            // Must come first: the replays read the tape it writes, and its checksum is the
            // reference for the measured runs.
            Measurement recorded = Children.Run("child-game-record", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), tape);
            var game = new List<Measurement>();
            var sound = new List<Measurement>();
            var bare = new List<Measurement>();
            // Sound on is what a player has; muted shows what the sound costs. Interleaved, so a change in
            // the machine's load colours all three alike.
            for (int r = 0; r < rounds; r++)
            {
                Measurement s = Children.Run("child-game", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture));
                Measurement g = Children.Run("child-game", WarmUp.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), "mute");
                Measurement b = Children.Run("child-game-replay", tape, "120");
                sound.Add(s);
                game.Add(g);
                bare.Add(b);
                Console.WriteLine($"round {r + 1}: sound on {F(s.CpuMsPerFrame, "F3")} ms CPU/frame ({F(s.ThreadCpuMsPerFrame, "F3")} on the loop's thread, {F(s["audio thread ms"], "F3")} on the sound device's), "
                    + $"muted {F(g.CpuMsPerFrame, "F3")} ms ({F(g.ThreadCpuMsPerFrame, "F3")} on the loop's thread, {F(g.WallMsPerFrame, "F3")} wall), "
                    + $"bare {F(b.CpuMsPerFrame, "F3")} ms ({F(b.ThreadCpuMsPerFrame, "F3")} on the loop's thread, {F(b.WallMsPerFrame, "F3")} wall); "
                    + $"ratios {F(s.CpuMsPerFrame / b.CpuMsPerFrame)} and {F(g.CpuMsPerFrame / b.CpuMsPerFrame)}");
            }
            // The median over rounds of one figure. Each figure gets its own median, so the values
            // printed on one row may come from different rounds.
            double Med(List<Measurement> list, Func<Measurement, double> pick) => Children.Median(list.Select(pick).ToList());
            double gc = Med(game, x => x.CpuMsPerFrame), bc = Med(bare, x => x.CpuMsPerFrame);
            double gt = Med(game, x => x.ThreadCpuMsPerFrame), bt = Med(bare, x => x.ThreadCpuMsPerFrame);
            double gw = Med(game, x => x.WallMsPerFrame), bw = Med(bare, x => x.WallMsPerFrame);
            // The ratios mean something only if the measured runs drew what the tape holds. One
            // differing checksum, sound on or muted, turns the report to "NOT the same frames".
            bool same = game.Concat(sound).All(g => g["quad checksum"] == recorded["quad checksum"]);
            Console.WriteLine($"the real game under the autoplayer, {frames} frames of 1/60 s after {WarmUp}, unpaced, window {GameWindow.Size.Width}x{GameWindow.Size.Height}; median of {rounds}");
            Row("drawn per frame", $"{F(recorded["quads"], "F0")} quads (max {F(recorded["quads max"], "F0")}), of which {F(recorded["glyphs"], "F0")} glyphs; {F(recorded["textures"], "F0")} textures; "
                + $"quads cover {F(recorded["visible overdraw"])} canvases of pixels inside the canvas ({F(recorded["overdraw"])} unclipped)");
            // Cuts off the key's prefix "covers ", seven characters, to leave the name to print.
            Row("  most pixels filled", string.Join(", ", recorded.Extra.Where(p => p.Key.StartsWith("covers ", StringComparison.Ordinal)).Select(p => $"{p.Key[7..]} {F(p.Value)}")) + " canvases");
            Row("replay", $"{(same ? "the same frames as every measured run" : "NOT the same frames as the measured runs")}; "
                + $"{F(recorded["mismatched frames"], "F0")} frames where the tape and the painter disagreed; {F(recorded["bakes during the frames"], "F0")} bakes during the frames");
            Row("our side of a frame", $"composing the draw list {F(recorded["compose us"], "F0")} us, walking it into quads {F(recorded["walk us"], "F0")} us (as the painter does, without raylib's calls); "
                + "the engine and game themselves: see Vexlune.Bench autoplay");
            Row("process CPU per frame", $"game {F(gc, "F3")} ms muted, {F(Med(sound, x => x.CpuMsPerFrame), "F3")} ms with sound on; bare raylib {F(bc, "F3")} ms");
            // Made from the ratio within each round, so it need not equal the quotient of the two
            // medians in the row above.
            Row("  ratio to bare, sound on", Ratios(sound, bare));
            Row("  ratio to bare, muted", Ratios(game, bare));
            // A difference of medians: 1.5 ms for the game and 0.4 ms for bare raylib would print
            // 1.1 ms added.
            Row("loop thread CPU per frame", $"game {F(gt, "F3")} ms, bare raylib {F(bt, "F3")} ms; the engine, game and host add {F(gt - bt, "F3")} ms");
            // A median of 4 ms a frame prints as 250 frames/s.
            Row("wall per frame", $"game {F(gw, "F3")} ms ({F(1000 / gw, "F0")} frames/s unpaced), bare raylib {F(bw, "F3")} ms");
            Row("game allocates", $"{F(Med(game, x => x.AllocatedBytesPerFrame), "F1")} B/frame on the loop's thread, {F(Med(game, x => x["gen0"]), "F0")} gen0 collections, {F(Med(game, x => x["catches"]), "F0")} catches");
            // Bytes become MiB by dividing by 1048576. Frames that baked are reported apart from
            // the others so that their large, one-time allocations do not hide what a steady frame
            // allocates.
            Row("  in frames that baked", $"{F(Med(game, x => x["bake bytes"]) / 1048576, "F1")} MiB in {F(Med(game, x => x["bake frames"]), "F0")} frames (sprites seen for the first time); the longest took {F(Med(game, x => x["bake frame max ms"]), "F1")} ms");
            Row("  in the other frames", $"{F(Med(game, x => x["other bytes per frame"]), "F1")} B/frame, in {F(Med(game, x => x["other allocating frames"]), "F0")} frames; frame median {F(Med(game, x => x["other frame median ms"]), "F1")} ms, p99 {F(Med(game, x => x["other frame p99 ms"]), "F1")} ms");
            // The share below is this median over the median process CPU: 0.2 ms out of 2 ms gives
            // 10 %.
            double audio = Med(sound, x => x["audio thread ms"]);
            Row("with sound on", $"loop's thread {F(Med(sound, x => x.ThreadCpuMsPerFrame), "F3")} ms, the sound device's thread {F(audio, "F3")} ms CPU/frame "
                + $"({F(100 * audio / Med(sound, x => x.CpuMsPerFrame), "F1")} % of the process), wall {F(Med(sound, x => x.WallMsPerFrame), "F3")} ms");
            // Takes the middle round in running order, not the one with the median cost; with 3
            // rounds it is the second.
            foreach ((string name, double ms) in sound[sound.Count / 2].Extra.Where(p => p.Key.StartsWith("thread ", StringComparison.Ordinal)))
                Row("  " + name[7..], $"{F(ms, "F3")} ms CPU/frame (one round)");
        }
        finally
        {
            // Runs after a failed child too. Deleting a file that was never created does not
            // throw, so the child's own error is the one that surfaces.
            File.Delete(tape);
        }
    }

    /// <summary>Min / median / max over the rounds of each round's process CPU against the bare loop's in the same round.</summary>
    private static string Ratios(List<Measurement> game, List<Measurement> bare) =>
        $"{Ratios(game.ConvertAll(g => g.CpuMsPerFrame), bare.ConvertAll(b => b.CpuMsPerFrame))} (min / median / max of {game.Count} rounds)";

    /// <summary>
    /// One child and no rounds: each figure comes from a single run, without a median or a
    /// baseline.
    /// </summary>
    private static void Paced(int seconds)
    {
        Measurement m = Children.Run("child-game-paced", seconds.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"the real game under the autoplayer, paced as a player sees it, {F(m["seconds"], "F0")} s after 3 s, window {GameWindow.Size.Width}x{GameWindow.Size.Height}");
        Row("frame rate", $"{F(m["fps"], "F1")} frames/s ({F(m.WallMsPerFrame)} ms a frame)");
        Row("process CPU", $"{F(m["cpu per wall second"], "F3")} s of user+sys per wall second ({F(m.CpuMsPerFrame)} ms a frame, {F(m.ThreadCpuMsPerFrame)} on the loop's thread)");
        // One row for each thread the child reported, with the seven characters of "thread " cut
        // from the key.
        foreach ((string name, double ms) in m.Extra.Where(p => p.Key.StartsWith("thread ", StringComparison.Ordinal)))
            Row("  " + name[7..], $"{F(ms)} ms CPU a frame");
        Row("  the sound device's thread", $"{F(m["audio thread ms"])} ms CPU a frame");
        Row("peak working set", $"{F(m["peak working set MiB"], "F1")} MiB (now {F(m["working set MiB"], "F1")} MiB)");
        Row("managed heap", $"{F(m["managed heap MiB"], "F1")} MiB at the end, {F(m["managed heap after a full collection MiB"], "F1")} MiB after a full collection");
        Row("play", $"{F(m["catches"], "F0")} catches, {F(m["deaths"], "F0")} deaths, {F(m["gen0"], "F0")} gen0 collections during the run, {F(m["gen2"], "F0")} gen2 since start");
    }

    /// <summary>
    /// Each round, one after the other: the game as a player sees it for <paramref name="seconds"/>, and a
    /// bare window of the same size cleared for as long; peak working sets, their ratio, and where the
    /// resident memory is at the end of each (by the kind of mapping, from the median round).
    /// </summary>
    private static void Memory(int rounds, int seconds)
    {
        var game = new List<Measurement>();
        var bare = new List<Measurement>();
        for (int r = 0; r < rounds; r++)
        {
            game.Add(Children.Run("child-game-paced", seconds.ToString(CultureInfo.InvariantCulture)));
            bare.Add(Children.Run("child-bare-window", seconds.ToString(CultureInfo.InvariantCulture)));
            Console.WriteLine($"round {r + 1}: game {F(game[^1]["peak working set MiB"], "F1")} MiB, bare window {F(bare[^1]["peak working set MiB"], "F1")} MiB");
        }
        Console.WriteLine($"peak working set, window {GameWindow.Size.Width}x{GameWindow.Size.Height}, {seconds} s, {rounds} rounds (min / median / max)");
        // Both lists keep the order of the rounds, which Ratios needs to divide each game peak by
        // the bare peak of the same round.
        List<double> gamePeaks = game.ConvertAll(m => m["peak working set MiB"]), barePeaks = bare.ConvertAll(m => m["peak working set MiB"]);
        Row("the game under the autoplayer", $"{Spread(gamePeaks, "F1")} MiB");
        Row("bare raylib window", $"{Spread(barePeaks, "F1")} MiB");
        Row("ratio", Ratios(gamePeaks, barePeaks));
        // Picks a whole round by its peak, so the breakdown below describes one real process. With
        // 3 rounds it is the middle one, with 4 the upper of the two middle ones. The bare
        // window's round is picked separately and may be another.
        Measurement g = game.OrderBy(m => m["peak working set MiB"]).ElementAt(game.Count / 2);
        Measurement b = bare.OrderBy(m => m["peak working set MiB"]).ElementAt(bare.Count / 2);
        Console.WriteLine("resident at the end, MiB: game | bare window");
        // Joins the keys of both sides, so a kind of mapping found in just one still gets a row,
        // with 0 where the other has NaN. Rows run from the game's largest down; NaN sorts below
        // every number, so kinds the game lacks come last.
        foreach (string key in g.Extra.Keys.Concat(b.Extra.Keys).Where(k => k.StartsWith("memory ", StringComparison.Ordinal)).Distinct().OrderByDescending(k => g[k]))
            Row(key[7..], $"{F(double.IsNaN(g[key]) ? 0 : g[key], "F1"),7} | {F(double.IsNaN(b[key]) ? 0 : b[key], "F1")}");
        Row("of which managed heap committed", $"{F(g["managed heap committed MiB"], "F1"),7} | {F(b["managed heap committed MiB"], "F1")}");
        Row("the game's sprite textures", $"{F(g["sprite textures MiB"], "F1")} MiB in {F(g["sprite textures"], "F0")} sprites (mipmaps included), besides the two font atlases");
    }

    /// <summary>
    /// The captured digits are the measured time. The pattern must follow the wording of the game's
    /// own line, or launches come back as NaN.
    /// </summary>
    [GeneratedRegex(@"first frame shown (\d+) ms after start")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Each round, interleaved: the game's first launch (a fresh data folder, so an empty cache), its
    /// second launch (the same folder again), the same two through the bench (the command line's path
    /// run in a child that reports each step's moment), and a bare raylib window of the same size.
    /// </summary>
    private static void Start(int rounds, List<(string Name, string Path)> builds, string? publishedBare)
    {
        // Every list gets one entry per round, in round order, even when a launch gave no figure:
        // Ratios pairs game and bare times by index. The arrays `first` and `second` are indexed
        // by build, then by round.
        var bareOther = new List<double>();
        var first = builds.Select(_ => new List<double>()).ToArray();
        var second = builds.Select(_ => new List<double>()).ToArray();
        var bare = new List<double>();
        var coldSteps = new List<Measurement>();
        var warmSteps = new List<Measurement>();
        var synth = new List<Measurement>();
        // One frame is enough, since the process should show it and exit. The fixed seed and
        // window size make each launch do the same work.
        string[] gameArgs = ["--autoplay", "--frames", "1", "--seed", "7", "--window-size", $"{GameWindow.Size.Width}x{GameWindow.Size.Height}"];
        for (int r = 0; r < rounds; r++)
        {
            bare.Add(Children.Run("child-bare-start").FirstFrameMs);
            // Started without arguments and so without a data folder: its line has to be in the
            // output it prints.
            if (publishedBare is not null)
                bareOther.Add(RealFirstFrame(publishedBare, []));
            // Each build in turn, a round starting with a different one, so none always runs first.
            for (int k = 0; k < builds.Count; k++)
            {
                // With three builds, round 0 runs them as 0, 1, 2 and round 1 as 1, 2, 0.
                int b = (k + r) % builds.Count;
                // A new folder for each build and round; a shared one would let one build's first
                // launch find what another left behind.
                string folder = FreshDataFolder();
                try
                {
                    // The order matters: this launch starts on the empty folder and leaves it
                    // filled for the next line's launch.
                    first[b].Add(RealFirstFrame(builds[b].Path, [.. gameArgs, "--data-dir", folder]));
                    second[b].Add(RealFirstFrame(builds[b].Path, [.. gameArgs, "--data-dir", folder]));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            // Separate from the builds' folders, so that the first stepped launch starts as cold
            // as theirs did.
            string benchFolder = FreshDataFolder();
            try
            {
                coldSteps.Add(Children.Run("child-game-start", [.. gameArgs, "--data-dir", benchFolder]));
                warmSteps.Add(Children.Run("child-game-start", [.. gameArgs, "--data-dir", benchFolder]));
            }
            finally
            {
                Directory.Delete(benchFolder, recursive: true);
            }
            synth.Add(Children.Run("child-soundbank"));
            // `^1` is the entry just added for this round. The builds are printed in list order,
            // whatever order they ran in.
            Console.WriteLine($"round {r + 1}: bare window {F(bare[^1], "F0")} ms{(publishedBare is null ? "" : $", {Path.GetFileName(Path.GetDirectoryName(publishedBare))} {F(bareOther[^1], "F0")} ms")}; "
                + string.Join("; ", builds.Select((g, b) => $"{g.Name} first launch {F(first[b][^1], "F0")} ms, second {F(second[b][^1], "F0")} ms")));
        }
        Console.WriteLine($"process start to the first frame shown, window {GameWindow.Size.Width}x{GameWindow.Size.Height}, {rounds} rounds (min / median / max), ratios to the bare window of the same round");
        for (int b = 0; b < builds.Count; b++)
        {
            List<double> one = first[b], two = second[b];
            // The time is compared with the bare window run through the bench and, if one was
            // named, with the published bare window too.
            Row($"{builds[b].Name}, first launch", $"{Spread(one)} ms (its own log line); ratio {Ratios(one, bare)}{(publishedBare is null ? "" : $", to the published bare window {Ratios(one, bareOther)}")}");
            Row($"{builds[b].Name}, second launch", $"{Spread(two)} ms; ratio {Ratios(two, bare)}{(publishedBare is null ? "" : $", to the published bare window {Ratios(two, bareOther)}")}");
        }
        Row("bare raylib window", $"{Spread(bare)} ms");
        if (publishedBare is not null)
            Row($"bare window, {Path.GetFileName(Path.GetDirectoryName(publishedBare))}", $"{Spread(bareOther)} ms");
        Console.WriteLine("where the time goes (medians, ms since the process started, and the step): first launch | second launch");
        // Gathers the steps of both launches, so one that occurs only in the second launch, or
        // only in the first, still gets a row.
        var steps = coldSteps.Concat(warmSteps).SelectMany(m => m.Extra.Keys).Where(k => k.StartsWith("at ", StringComparison.Ordinal)).Distinct().ToList();
        // Each column keeps its own moment of the previous step, as the two launches pass the
        // steps at different times.
        double coldBefore = 0, warmBefore = 0;
        foreach (string key in steps)
        {
            // Formats one step as its median moment and the time since the step before: 120 ms
            // followed by 150 ms gives "150 ms (+30)". A step that no run reported gives "-" and
            // leaves `before` alone, so the next step's difference spans the gap.
            string Cell(List<Measurement> runs, ref double before)
            {
                List<double> at = runs.Select(m => m[key]).Where(v => !double.IsNaN(v)).ToList();
                if (at.Count == 0)
                    return "-";
                double median = Children.Median(at);
                string cell = $"{F(median, "F0"),5} ms (+{F(median - before, "F0")})";
                before = median;
                return cell;
            }
            string cold = Cell(coldSteps, ref coldBefore);
            string warm = Cell(warmSteps, ref warmBefore);
            Row(key[3..], $"{cold,-18} | {warm}");
        }
        // Both figures are medians over the rounds, each from a child process that does only this
        // job.
        Row("sound bank, cold process", $"{F(Children.Median(synth.Select(s => s["all clips"]).ToList()), "F0")} ms for all clips on one thread, of which music "
            + $"{F(Children.Median(synth.Select(s => s["clip Music"]).ToList()), "F0")} ms");
    }

    /// <summary>Each round's figure against the same round's baseline, min / median / max.</summary>
    private static string Ratios(List<double> figures, List<double> baseline) => Spread(figures.Select((g, i) => g / baseline[i]).ToList(), "F2");

    /// <summary>
    /// Makes a uniquely named folder holding only the preferences of a returning player, so the
    /// game starts without the lesson. The caller owns the folder and must delete it.
    /// </summary>
    private static string FreshDataFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexlune-start", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        return folder;
    }

    /// <summary>
    /// Launches a real build, waits for its output and returns the milliseconds it reports itself,
    /// or NaN when the line is nowhere to be found.
    /// </summary>
    private static double RealFirstFrame(string game, string[] args)
    {
        // A managed build runs through the dotnet host, a native one by itself.
        bool managed = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        // For a .dll the program is `dotnet`, found through the search path, and the .dll becomes
        // its first argument, ahead of the game's own.
        var start = new ProcessStartInfo(managed ? "dotnet" : game);
        if (managed)
            start.ArgumentList.Add(game);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        string output = Children.Output(start);
        // A window prints only its warnings; the game's log file in its data folder has the line.
        int dataDir = Array.IndexOf(args, "--data-dir");
        // The log is joined to the console output, so one search covers both places. Without a
        // data folder or a log file, only the console output counts.
        if (dataDir >= 0 && dataDir + 1 < args.Length && File.Exists(Path.Combine(args[dataDir + 1], "vexlune.log")))
            output += File.ReadAllText(Path.Combine(args[dataDir + 1], "vexlune.log"));
        Match line = FirstFrameLine().Match(output);
        // NaN instead of an exception keeps one failed launch from ending the study and holds that
        // round's place in the lists.
        return line.Success ? double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// Min / median / max of the figures that exist. NaN is dropped only here, after the pairing by
    /// round is done: 410, NaN, 400 and 430 print as "400 / 410 / 430".
    /// </summary>
    private static string Spread(List<double> values, string format = "F0")
    {
        List<double> sorted = [.. values.Where(v => !double.IsNaN(v)).Order()];
        // With no figure left there is no first or last element to read, so the word "none" stands
        // in for the three numbers.
        if (sorted.Count == 0)
            return "none";
        return $"{F(sorted[0], format)} / {F(Children.Median(sorted), format)} / {F(sorted[^1], format)}";
    }
}
