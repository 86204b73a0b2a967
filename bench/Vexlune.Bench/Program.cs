namespace Vexlune.Bench;

/// <summary>Hand-run benchmarks: <c>dotnet run -c Release --project bench/Vexlune.Bench -- MODE [--frames N]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        int frames = 6000;
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0)
                frames = n;
        }
        switch (mode)
        {
            case "physics":
                PhysicsBench.Run(frames, Console.Out);
                return 0;
            default:
                Console.Error.WriteLine("usage: Vexlune.Bench MODE [--frames N]");
                Console.Error.WriteLine("modes: physics  (a course of spinning rings and walls with a bouncing ball, headless)");
                return 2;
        }
    }
}
