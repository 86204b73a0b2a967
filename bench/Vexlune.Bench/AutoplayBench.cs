using System.Diagnostics;
using Vexlune.Platform.Physics;

namespace Vexlune.Bench;

/// <summary>
/// How fast the real game runs headless under the autoplayer: game seconds per wall second over a long
/// run, frame times, where the time goes, catches per minute of game time, collections and peak memory.
/// </summary>
internal static class AutoplayBench
{
    private const int WarmUpFrames = 600;

    public static void Run(int frames, TextWriter output)
    {
        using var game = new HeadlessGame();
        for (int i = 0; i < WarmUpFrames; i++)
            game.Step();

        PhysicsCounters c = game.Engine.Physics.Counters;
        long stepTicks0 = c.StepTicks, aetherTicks0 = c.AetherTicks, steps0 = c.Steps, botTicks0 = game.BotTicks;
        int catches0 = game.Bot.Stats.Catches, deaths0 = game.Bot.Stats.Deaths, revives0 = game.Bot.Stats.Revives, restarts0 = game.Bot.Stats.Restarts;
        long framesRun0 = game.Host.Frame;
        double hostTime0 = game.Host.HostTime;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var stepTicks = new long[frames];
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;

        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            game.Step();
            stepTicks[i] = Stopwatch.GetTimestamp() - t;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;

        double gameSeconds = game.Host.HostTime - hostTime0;
        long framesRun = game.Host.Frame - framesRun0;
        long steps = c.Steps - steps0;
        double physicsMs = Ms(c.StepTicks - stepTicks0), aetherMs = Ms(c.AetherTicks - aetherTicks0), botMs = Ms(game.BotTicks - botTicks0);
        double totalMs = wall * 1000;
        Array.Sort(stepTicks);
        int catches = game.Bot.Stats.Catches - catches0;
        using Process self = Process.GetCurrentProcess();

        output.WriteLine($"autoplay, headless: {frames} steps of 1/60 s after {WarmUpFrames} warm-up steps (seed {HeadlessGame.Seed})");
        Table.Row(output, "game time", $"{gameSeconds:F0} s ({framesRun} frames ran, {frames - framesRun} steps held under adverts)");
        Table.Row(output, "wall time", $"{wall:F2} s, CPU {cpu:F2} s");
        Table.Row(output, "speed", $"{gameSeconds / wall:F0} x real time");
        Table.Row(output, "step time", $"mean {Us(stepTicks.Sum()) / frames:F1} us, median {Us(stepTicks[frames / 2]):F1} us, p99 {Us(stepTicks[frames * 99 / 100]):F1} us, max {Us(stepTicks[^1]) / 1000:F2} ms");
        Table.Row(output, "physics steps", $"{steps} ({physicsMs / totalMs:P0} of wall time: Aether {aetherMs / totalMs:P0}, ours around it {(physicsMs - aetherMs) / totalMs:P0})");
        Table.Row(output, "autoplayer", $"{botMs / totalMs:P0} of wall time");
        Table.Row(output, "rest of the frame", $"{(totalMs - physicsMs - botMs) / totalMs:P0} of wall time (our engine and game)");
        Table.Row(output, "play", $"{catches} catches = {catches / (gameSeconds / 60):F1} per minute of game time; {game.Bot.Stats.Deaths - deaths0} deaths, {game.Bot.Stats.Revives - revives0} revives, {game.Bot.Stats.Restarts - restarts0} restarts");
        Table.Row(output, "scene", $"{game.Engine.LiveObjectCount} objects, {c.Bodies} bodies, {c.Colliders} colliders at the end");
        Table.Row(output, "collections", $"gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        Table.Row(output, "peak working set", $"{self.PeakWorkingSet64 / 1048576.0:F1} MiB (managed heap now {GC.GetTotalMemory(false) / 1048576.0:F1} MiB)");
    }

    private static double Ms(long ticks) => PhysicsCounters.TicksToMicroseconds(ticks) / 1000;

    private static double Us(long ticks) => PhysicsCounters.TicksToMicroseconds(ticks);
}
