/*
 * Runs one hand-started benchmark per process: the first argument names the mode, and the rest is
 * wrapped in an Options object that the chosen case reads. Options answers null for a value that
 * is absent or unusable, so each case puts its own default after `??`, and the same name can
 * default differently per mode. The benches write their tables to standard output, while the usage
 * text goes to standard error. The exit code is 0 after a finished bench and 2 for an unknown
 * mode; the process mode returns its own verdict instead.
 */
using System.Globalization;

namespace Vexlune.Bench;

/// <summary>Hand-run benchmarks: <c>dotnet run -c Release --project bench/Vexlune.Bench -- MODE [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments the mode is empty, matches no case and ends in the usage text with
        // exit code 2.
        string mode = args.Length > 0 ? args[0] : "";
        var options = new Options(args.Skip(1).ToArray());
        switch (mode)
        {
            case "physics":
                PhysicsBench.Run(options.Int("--frames") ?? 6000, Console.Out);
                return 0;
            case "autoplay":
                // Zero is a valid count for Int, so `--warm-up 0` is passed on as 0 and does not
                // turn into the default.
                AutoplayBench.Run(options.Int("--warm-up") ?? AutoplayBench.DefaultWarmUp, options.Int("--frames") ?? 60_000, options.Int("--rounds") ?? 3, Console.Out);
                return 0;
            case "alloc":
                AllocBench.Run(options.Int("--warm-up") ?? 3600, options.Int("--frames") ?? 36_000, options.Has("--list"), Console.Out);
                return 0;
            case "process":
            {
                // Each `--variant` adds one build, in the order given; a malformed one throws a
                // FormatException before any process is started.
                List<ProcessBench.Variant> variants = [.. options.All("--variant").Select(ProcessBench.ParseVariant)];
                if (variants.Count == 0)
                    variants.Add(new ProcessBench.Variant("this build", Path.Combine(AppContext.BaseDirectory, "vexlune"), new Dictionary<string, string>()));
                // Here `--frames` is a comma-separated list, so it is read as text: "1000,5000"
                // gives two run lengths. Unlike Int, a bad item throws instead of falling back to
                // the default.
                int[] frames = options.Text("--frames") is { } list
                    ? [.. list.Split(',').Select(f => int.Parse(f, CultureInfo.InvariantCulture))]
                    : [10_000, 100_000, 1_000_000];
                // Gives 1 when a child exited with an error or when runs of the same length ended
                // differently, so a script can test the result.
                return ProcessBench.Run(variants, frames, options.Int("--rounds") ?? 3, options.Int("--seed") ?? HeadlessGame.Seed, options.Double("--mistakes") ?? 0.3, Console.Out);
            }
            case "bake":
                BakeBench.Run(options.Int("--rounds") ?? 5, options.Float("--resolution") ?? 0.75f, Console.Out);
                return 0;
            // Takes its three values by position, not by name. With fewer than four arguments the
            // guard fails and the mode falls through to the usage text.
            case "bake-child" when args.Length >= 4:
                BakeBench.RunChild(args[1], args[2], float.Parse(args[3], CultureInfo.InvariantCulture), Console.Out);
                return 0;
            case "far":
            {
                int[] seeds = options.Text("--seeds") is { } list
                    ? [.. list.Split(',').Select(f => int.Parse(f, CultureInfo.InvariantCulture))]
                    : [1, 2, 3];
                // The flag is inverted on the way in: the argument is true unless `--kept-only` is
                // given.
                FarBench.Run(seeds, options.Int("--frames") ?? 5_000_000, options.Int("--block") ?? 500_000, options.Double("--mistakes") ?? 0,
                    !options.Has("--kept-only"), options.Has("--broadphase"), Console.Out);
                return 0;
            }
            case "trace":
                TraceBench.Run(options.Int("--seed") ?? HeadlessGame.Seed, options.Double("--mistakes") ?? 0.3, options.Int("--frames") ?? 200_000, Console.Out);
                return 0;
            default:
                Console.Error.WriteLine("usage: Vexlune.Bench MODE [options]");
                Console.Error.WriteLine("modes: physics   a course of spinning rings and walls with a bouncing ball, headless (--frames 6000)");
                Console.Error.WriteLine("       autoplay  the real game under the autoplayer in steady play: speed by wall and CPU time, where the time goes");
                Console.Error.WriteLine("                 (--warm-up 30000 --frames 60000 --rounds 3)");
                Console.Error.WriteLine("       alloc     bytes allocated per frame in steady autoplay, Aether's own against ours (--warm-up 3600 --frames 36000);");
                Console.Error.WriteLine("                 --list names the quiet frames where the engine and game allocated");
                Console.Error.WriteLine("       process   the whole `vexlune --headless --autoplay` process at several lengths, interleaved rounds");
                Console.Error.WriteLine("                 (--frames 10000,100000,1000000 --rounds 3 --seed 7 --mistakes 0.3 [--variant LABEL=PATH[;NAME=VALUE...]]...)");
                Console.Error.WriteLine("       bake      the game's sprites baked as a window bakes them, before and after, cold and warm, a process each (--rounds 5 --resolution 0.75)");
                Console.Error.WriteLine("       far       per-frame cost by block over a long run, several seeds, the world kept near the origin and not");
                Console.Error.WriteLine("                 (--seeds 1,2,3 --frames 5000000 --block 500000 --mistakes 0 [--kept-only] [--broadphase: the library's broadphase against ours, instead of the world left far up])");
                Console.Error.WriteLine("       trace     a per-frame fingerprint of play, to show two builds play alike (--seed 7 --mistakes 0.3 --frames 200000)");
                return 2;
        }
    }

    /// <summary>"--name value" pairs and bare flags; a name may repeat.</summary>
    private sealed class Options(string[] args)
    {
        /// <summary>
        /// Looks at every argument, so a flag is found wherever it stands after the mode.
        /// </summary>
        public bool Has(string name) => args.Contains(name);

        /// <summary>
        /// The last value wins: `--seed 1 --seed 2` gives "2". Null when the name is absent.
        /// </summary>
        public string? Text(string name) => All(name).LastOrDefault();

        /// <summary>
        /// Yields whatever follows each occurrence of the name, even if that is another option.
        /// </summary>
        public IEnumerable<string> All(string name)
        {
            // Stops one short of the end, so a name standing last, with no value after it, yields
            // nothing.
            for (int i = 0; i < args.Length - 1; i++)
            {
                if (args[i] == name)
                    yield return args[i + 1];
            }
        }

        /// <summary>
        /// Missing, unreadable and negative values all become null, so `--frames -5` runs with the
        /// default.
        /// </summary>
        public int? Int(string name) =>
            int.TryParse(Text(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : null;

        /// <summary>
        /// Only values above zero pass; 0 and NaN become null and so give the default.
        /// </summary>
        public float? Float(string name) =>
            float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0 ? f : null;

        /// <summary>
        /// Has no range check, because zero is a meaningful setting here: `--mistakes 0` stays 0
        /// and is not replaced by 0.3.
        /// </summary>
        public double? Double(string name) =>
            double.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;
    }
}
