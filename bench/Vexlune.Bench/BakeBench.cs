using System.Diagnostics;
using System.Globalization;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.TestSupport;

namespace Vexlune.Bench;

/// <summary>
/// Baking the game's sprites as a window does at start-up: the first frame's sprites and every sprite of
/// the scenes, at the densities the window bakes them at: one at a time (the baseline), all at once, and all
/// at once after a warm-up on a worker. Every measurement is a process of its
/// own, so its first bake is truly cold (the rasteriser compiled on the spot, as at start-up); the kinds
/// take turns within each round so that the machine's load falls on all of them alike.
/// </summary>
internal static class BakeBench
{
    private const int WarmRepeats = 5;

    /// <summary>
    /// How a child bakes: one sprite after another, all at once, and that again after
    /// <see cref="SpriteRasterizer.WarmUp"/> ran on a worker while the scenes were built (as a host can run
    /// it while its window opens). The first is the baseline the others are measured against.
    /// </summary>
    private static readonly string[] Kinds = ["one-by-one", "all-at-once", "warmed-up"];

    private static readonly string[] Sets = ["first-frame", "all"];

    public static void Run(int rounds, float resolution, TextWriter output)
    {
        var results = new Dictionary<(string Set, string Kind), List<Sample>>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (string set in Sets)
            {
                foreach (string kind in Kinds)
                {
                    if (!results.TryGetValue((set, kind), out List<Sample>? list))
                        results[(set, kind)] = list = [];
                    list.Add(Child(set, kind, resolution));
                }
            }
        }

        output.WriteLine($"bake, headless: the game's sprites at canvas resolution {resolution} (field sprites at {Vexlune.Desktop.SpriteTextureCache.Step(1280f / 19.2f * resolution):0.#} texels a unit), {rounds} rounds, a process each; min / median / max");
        foreach (string set in Sets)
        {
            Sample first = results[(set, Kinds[0])][0];
            output.WriteLine();
            output.WriteLine($"{set}: {first.Sprites} sprites, {first.Pixels / 1e6:F2} M pixels");
            List<Sample> baseline = results[(set, Kinds[0])];
            foreach (string kind in Kinds)
            {
                List<Sample> s = results[(set, kind)];
                output.WriteLine($"  {kind}");
                Table.Row(output, "cold (first call)", Spread(s, x => x.ColdMs, "ms") + Ratio(s, baseline, x => x.ColdMs));
                Table.Row(output, "cold CPU", Spread(s, x => x.ColdCpuMs, "ms") + Ratio(s, baseline, x => x.ColdCpuMs));
                Table.Row(output, "cold: compiling", Spread(s, x => x.JitMs, "ms") + $" ({Spread(s, x => x.JitMethods, "methods", "F0")})");
                Table.Row(output, "warm", Spread(s, x => x.WarmMs, "ms") + Ratio(s, baseline, x => x.WarmMs));
                if (kind == "warmed-up")
                    Table.Row(output, "warm-up beforehand", Spread(s, x => x.WarmUpMs, "ms") + " on a worker, beside building the scenes");
                Table.Row(output, "managed allocated", Spread(s, x => x.AllocatedBytes / 1048576.0, "MiB", "F2"));
                Table.Row(output, "large-object heap", Spread(s, x => x.LohHeldBytes / 1048576.0, "MiB", "F2") + " more held after a full collection, the images dropped");
            }
        }
    }

    private static string Spread(List<Sample> samples, Func<Sample, double> pick, string unit, string format = "F1")
    {
        var v = samples.ConvertAll(x => pick(x));
        v.Sort();
        string f(double d) => d.ToString(format, CultureInfo.InvariantCulture);
        return $"{f(v[0])} / {f(Table.Median(v))} / {f(v[^1])} {unit}";
    }

    private static string Ratio(List<Sample> samples, List<Sample> baseline, Func<Sample, double> pick)
    {
        if (ReferenceEquals(samples, baseline))
            return "";
        // Round by round, each against the baseline run in the same round.
        var ratios = new List<double>();
        for (int i = 0; i < samples.Count; i++)
            ratios.Add(pick(samples[i]) / pick(baseline[i]));
        ratios.Sort();
        return $"   = {ratios[0]:F3} / {Table.Median(ratios):F3} / {ratios[^1]:F3} x one by one";
    }

    private static Sample Child(string set, string kind, float resolution)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(BakeBench).Assembly.Location);
        start.ArgumentList.Add("bake-child");
        start.ArgumentList.Add(set);
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(resolution.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in text.Split('\n'))
        {
            if (line.StartsWith("sample ", StringComparison.Ordinal))
                return Sample.Parse(line);
        }
        throw new InvalidOperationException($"bake-child {set} {kind} gave no result (exit {p.ExitCode}):\n{text}");
    }

    /// <summary>One measurement, in this process: the set found, baked once cold, then again warm.</summary>
    public static void RunChild(string set, string kind, float resolution, TextWriter output)
    {
        long warming = Stopwatch.GetTimestamp();
        Task<double>? warmUp = kind == "warmed-up"
            ? Task.Run(() =>
            {
                SpriteRasterizer.WarmUp();
                return Stopwatch.GetElapsedTime(warming).TotalMilliseconds;
            })
            : null;
        List<(Sprite Sprite, float TexelsPerUnit)> wanted = set == "all" ? SceneSprites.All(resolution) : SceneSprites.FirstFrame(resolution);
        double warmUpMs = warmUp?.GetAwaiter().GetResult() ?? 0;
        (Sprite Sprite, float TexelsPerUnit)[] array = [.. wanted];
        long pixels = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long lohBefore = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3].SizeAfterBytes;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        TimeSpan jit = System.Runtime.JitInfo.GetCompilationTime();
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long t = Stopwatch.GetTimestamp();
        pixels = Bake(kind, array);
        double coldMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        double coldCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jit).TotalMilliseconds;
        methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods;
        var warm = new List<double>();
        for (int i = 0; i < WarmRepeats; i++)
        {
            t = Stopwatch.GetTimestamp();
            Bake(kind, array);
            warm.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        warm.Sort();
        // What stays once every image is gone: the shared pool's scratch, on the large-object heap.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long loh = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3].SizeAfterBytes - lohBefore;
        var s = new Sample(array.Length, pixels, coldMs, coldCpuMs, jitMs, methods, Table.Median(warm), allocated, loh, warmUpMs);
        output.WriteLine(s.ToLine());
    }

    /// <summary>Bakes the set the given way and drops the images (as an upload would); gives the pixels made.</summary>
    private static long Bake(string kind, (Sprite Sprite, float TexelsPerUnit)[] wanted)
    {
        long pixels = 0;
        switch (kind)
        {
            case "one-by-one":
                foreach ((Sprite sprite, float density) in wanted)
                {
                    using SpriteRaster r = SpriteRasterizer.Rasterize(sprite, density);
                    pixels += (long)r.Width * r.Height;
                }
                break;
            case "all-at-once" or "warmed-up":
                foreach (SpriteRaster r in SpriteRasterizer.RasterizeAll(wanted))
                {
                    pixels += (long)r.Width * r.Height;
                    r.Dispose();
                }
                break;
            default:
                throw new ArgumentException($"no bake kind '{kind}'", nameof(kind));
        }
        return pixels;
    }

    private sealed record Sample(int Sprites, long Pixels, double ColdMs, double ColdCpuMs, double JitMs, long JitMethods, double WarmMs, long AllocatedBytes, long LohHeldBytes, double WarmUpMs)
    {
        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"sample {Sprites} {Pixels} {ColdMs:R} {ColdCpuMs:R} {JitMs:R} {JitMethods} {WarmMs:R} {AllocatedBytes} {LohHeldBytes} {WarmUpMs:R}");

        public static Sample Parse(string line)
        {
            string[] f = line.Trim().Split(' ');
            var c = CultureInfo.InvariantCulture;
            return new Sample(int.Parse(f[1], c), long.Parse(f[2], c), double.Parse(f[3], c), double.Parse(f[4], c), double.Parse(f[5], c),
                long.Parse(f[6], c), double.Parse(f[7], c), long.Parse(f[8], c), long.Parse(f[9], c), double.Parse(f[10], c));
        }
    }
}
