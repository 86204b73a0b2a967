/*
 * Reports how fast the headless game plays by stepping one HeadlessGame through three phases that
 * must stay in order: warm-up, the untimed speed windows, then a single window with the inner
 * timers on. Run takes a starting value of each running count and prints differences. Values taken
 * right after the warm-up cover all the windows, while the tick and physics step values taken
 * before the last window cover that one alone. Speeds therefore come from the untimed windows and
 * the split of time from the timed one; Spread, Ms and Us turn the raw figures into printable
 * ones.
 */
using System.Diagnostics;
using Vexlune.HostBench;
using Vexlune.Platform.Physics;

namespace Vexlune.Bench;

/// <summary>
/// How fast the real game runs headless under the autoplayer in steady play: after a warm-up long enough for
/// the runtime to have compiled the loop's hot code fully, several windows of frames, each timed by wall and
/// by the CPU time of the loop's thread (which load on a shared machine distorts less); where the time goes,
/// catches per minute of game time, collections and peak memory.
/// </summary>
internal static class AutoplayBench
{
    public const int DefaultWarmUp = 30_000;

    /// <summary>
    /// Needs at least one round and one frame: the report indexes into both sorted arrays, which
    /// fails when either is empty.
    /// </summary>
    public static void Run(int warmUp, int frames, int rounds, TextWriter output)
    {
        using var game = new HeadlessGame();
        for (int i = 0; i < warmUp; i++)
            game.Step();

        // Held for the whole run and read again later, so each difference below is a live count
        // less its saved start.
        PhysicsCounters c = game.Engine.Physics.Counters;
        int catches0 = game.Bot.Stats.Catches, deaths0 = game.Bot.Stats.Deaths, revives0 = game.Bot.Stats.Revives, restarts0 = game.Bot.Stats.Restarts;
        long framesRun0 = game.Host.Frame;
        double hostTime0 = game.Host.HostTime;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var stepTicks = new long[frames];
        var byWall = new double[rounds];
        var byCpu = new double[rounds];
        double wallAll;

        // The windows run as the game does, nothing inside a frame timed; one more window times the parts.
        game.Measured = false;
        for (int r = 0; r < rounds; r++)
        {
            double gameStart = game.Host.HostTime;
            double cpuStart = ThreadClock.Milliseconds();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                game.Step();
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double cpu = (ThreadClock.Milliseconds() - cpuStart) / 1000;
            double played = game.Host.HostTime - gameStart;
            // Game seconds per real second: 600 steps that advance the host's clock by 10 s in
            // 0.05 s of wall time give 200.
            byWall[r] = played / wall;
            byCpu[r] = played / cpu;
        }

        game.Measured = true;
        // Read only now, so that the shares below compare ticks and wall time from the same
        // window.
        long stepTicks0 = c.StepTicks, aetherTicks0 = c.AetherTicks, steps0 = c.Steps, botTicks0 = game.BotTicks;
        long partsStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            game.Step();
            stepTicks[i] = Stopwatch.GetTimestamp() - t;
        }
        wallAll = Stopwatch.GetElapsedTime(partsStart).TotalSeconds;

        double gameSeconds = game.Host.HostTime - hostTime0;
        // Covers every window, the timed one included, hence rounds + 1 in the report: with 3
        // rounds of 1000 steps, 3990 frames run leave 10 steps held.
        long framesRun = game.Host.Frame - framesRun0;
        long steps = c.Steps - steps0;
        double physicsMs = Ms(c.StepTicks - stepTicks0), aetherMs = Ms(c.AetherTicks - aetherTicks0), botMs = Ms(game.BotTicks - botTicks0);
        double totalMs = wallAll * 1000;
        int n = stepTicks.Length;
        // The median, p99 and maximum are read by position; with 1000 steps, p99 is element 990.
        Array.Sort(stepTicks);
        int catches = game.Bot.Stats.Catches - catches0;
        using Process self = Process.GetCurrentProcess();

        output.WriteLine($"autoplay, headless, steady play: {rounds} windows of {frames} steps of 1/60 s after {warmUp} warm-up steps (seed {HeadlessGame.Seed})");
        Table.Row(output, "game time", $"{gameSeconds:F0} s ({framesRun} frames ran, {frames * (rounds + 1) - framesRun} steps held under adverts)");
        Table.Row(output, "speed by wall", $"{Spread(byWall)} x real time (min / median / max of the windows)");
        Table.Row(output, "speed by CPU", $"{Spread(byCpu)} x real time (CPU time of the loop's thread)");
        Table.Row(output, "step time (timed)", $"mean {Us(stepTicks.Sum()) / n:F1} us, median {Us(stepTicks[n / 2]):F1} us, p99 {Us(stepTicks[n * 99 / 100]):F1} us, max {Us(stepTicks[^1]) / 1000:F2} ms");
        // Aether's time is part of the physics time, so 400 ms of physics with 300 ms of Aether in
        // a 1000 ms window prints 40%, 30% and 10%.
        Table.Row(output, "physics steps", $"{steps} (in the timed window, {physicsMs / totalMs:P0} of wall time: Aether {aetherMs / totalMs:P0}, ours around it {(physicsMs - aetherMs) / totalMs:P0})");
        // No starting value is subtracted here, so these moves include those of the warm-up.
        Table.Row(output, "loose proxies", $"{c.LooseProxies} beside the broadphase tree in the last step; {c.MovesBesideTree} moves out of their fat boxes kept beside it in all");
        Table.Row(output, "autoplayer", $"{botMs / totalMs:P0} of wall time");
        // Found by subtraction, so it also takes in the loop's own overhead and timestamp reads.
        Table.Row(output, "rest of the frame", $"{(totalMs - physicsMs - botMs) / totalMs:P0} of wall time (our engine and game)");
        Table.Row(output, "play", $"{catches} catches = {catches / (gameSeconds / 60):F1} per minute of game time; {game.Bot.Stats.Deaths - deaths0} deaths, {game.Bot.Stats.Revives - revives0} revives, {game.Bot.Stats.Restarts - restarts0} restarts");
        Table.Row(output, "scene", $"{game.Engine.LiveObjectCount} objects, {c.Bodies} bodies, {c.Colliders} colliders at the end");
        Table.Row(output, "collections", $"gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        Table.Row(output, "peak working set", $"{self.PeakWorkingSet64 / 1048576.0:F1} MiB (managed heap now {GC.GetTotalMemory(false) / 1048576.0:F1} MiB)");
    }

    /// <summary>
    /// An even count has no middle value, so the upper one is taken: the third smallest of four.
    /// </summary>
    private static string Spread(double[] values)
    {
        double[] sorted = [.. values.Order()];
        return $"{sorted[0]:F0} / {sorted[sorted.Length / 2]:F0} / {sorted[^1]:F0}";
    }

    private static double Ms(long ticks) => PhysicsCounters.TicksToMicroseconds(ticks) / 1000;

    private static double Us(long ticks) => PhysicsCounters.TicksToMicroseconds(ticks);
}
