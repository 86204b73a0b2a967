namespace Vexlune.Bench;

/// <summary>Hand-run benchmarks: <c>dotnet run -c Release --project bench/Vexlune.Bench -- MODE [--frames N] [--warm-up N]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        int? frames = null, warmUp = null;
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0)
                frames = n;
            else if (args[i] == "--warm-up" && int.TryParse(args[i + 1], out int w) && w >= 0)
                warmUp = w;
        }
        switch (mode)
        {
            case "physics":
                PhysicsBench.Run(frames ?? 6000, Console.Out);
                return 0;
            case "autoplay":
                AutoplayBench.Run(frames ?? 60_000, Console.Out);
                return 0;
            case "alloc":
                AllocBench.Run(warmUp ?? 3600, frames ?? 36_000, args.Contains("--list"), Console.Out);
                return 0;
            default:
                Console.Error.WriteLine("usage: Vexlune.Bench MODE [--frames N] [--warm-up N]");
                Console.Error.WriteLine("modes: physics   a course of spinning rings and walls with a bouncing ball, headless (6000 frames)");
                Console.Error.WriteLine("       autoplay  the real game under the autoplayer, headless: speed, catches, collections, peak memory (60000 steps)");
                Console.Error.WriteLine("       alloc     bytes allocated per frame in steady autoplay, Aether's step against ours (36000 steps after 3600);\n                 --list names the quiet frames where the engine and game allocated");
                return 2;
        }
    }
}
