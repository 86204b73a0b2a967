using System.Runtime;
using Vexlune.Platform.Physics;

namespace Vexlune.Bench;

/// <summary>
/// Managed bytes allocated per frame in steady play under the autoplayer, told apart: inside Aether's
/// step, our physics code around it, the autoplayer (not part of the game), and the rest of the frame
/// (our engine and the game). For our parts, the bytes are sorted by what play was doing in that frame.
/// </summary>
internal static class AllocBench
{
    public static void Run(int warmUp, int frames, bool listQuiet, TextWriter output)
    {
        using var game = new HeadlessGame();
        for (int i = 0; i < warmUp; i++)
            game.Step();

        PhysicsCounters c = game.Engine.Physics.Counters;
        long steps0 = c.Steps, stepBytes0 = c.StepBytes, aetherBytes0 = c.AetherBytes, botBytes0 = game.BotBytes;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var rest = new long[frames];
        var physics = new long[frames];
        var catches = new int[frames + 1];
        var deaths = new int[frames + 1];
        catches[0] = game.Bot.Stats.Catches;
        deaths[0] = game.Bot.Stats.Deaths;
        long framesRun0 = game.Host.Frame;

        long total0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long stepBefore = c.StepBytes, aetherBefore = c.AetherBytes, botBefore = game.BotBytes;
            game.Step();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            physics[i] = c.StepBytes - stepBefore - (c.AetherBytes - aetherBefore);
            rest[i] = all - (c.StepBytes - stepBefore) - (game.BotBytes - botBefore);
            catches[i + 1] = game.Bot.Stats.Catches;
            deaths[i + 1] = game.Bot.Stats.Deaths;
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - total0;

        long steps = c.Steps - steps0;
        long aether = c.AetherBytes - aetherBytes0;
        long bot = game.BotBytes - botBytes0;
        output.WriteLine($"allocations, headless autoplay: {frames} steps of 1/60 s after {warmUp} warm-up steps ({game.Host.Frame - framesRun0} frames ran, {steps} physics steps, {catches[^1] - catches[0]} catches, {deaths[^1] - deaths[0]} deaths)");
        Table.Row(output, "all", $"{(double)total / frames:F1} B per frame ({total / 1024.0:F0} KiB in all)");
        Table.Row(output, "inside Aether's step", $"{(double)aether / frames:F1} B per frame ({(double)aether / steps:F1} B per physics step)");
        Part(output, "our physics code", physics, catches, deaths);
        Table.Row(output, "autoplayer", $"{(double)bot / frames:F1} B per frame (a test player, not the game)");
        Part(output, "engine and game", rest, catches, deaths);
        Table.Row(output, "reused physics", $"fixtures {c.ReusedFixtures} reused, {c.NewFixtures} made; collider-only bodies {c.ReusedBodies} reused, {c.NewBodies} made (since start)");
        Table.Row(output, "collections", $"gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        AnHour(game, output);
        if (!listQuiet)
            return;
        output.WriteLine("quiet frames where the engine and game allocated (frame after warm-up: bytes):");
        for (int i = 0; i < frames; i++)
        {
            if (rest[i] > 0 && !Changed(catches, i) && !Changed(deaths, i))
                output.WriteLine($"  {i}: {rest[i]}");
        }
    }

    /// <summary>
    /// An hour of play at 60 frames a second after the window above: the bytes of the engine and game (all but
    /// the autoplayer's and the library's step, told apart) in frames without a catch or a death, the most a frame with a catch took, and every
    /// collection with the longest pause one frame held; last, what a young collection then costs.
    /// </summary>
    private static void AnHour(HeadlessGame game, TextWriter output)
    {
        const int Frames = 60 * 60 * 60;
        // The window compacts the heap once when start-up's sprites are in (SpriteTextureCache.CompactOnce):
        // what start-up left then lies in the oldest generation, and play's collections never walk it again.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        TimeSpan pause0 = GC.GetTotalPauseDuration(), longest = TimeSpan.Zero;
        PhysicsCounters c = game.Engine.Physics.Counters;
        long quietBytes = 0, mostAtCatch = 0, previousBytes = 0, quietAether = 0, previousAether = 0;
        int quietAetherFrames = 0;
        int quietFrames = 0, catchesBefore = game.Bot.Stats.Catches, deathsBefore = game.Bot.Stats.Deaths;
        int lastCatches = catchesBefore, lastDeaths = deathsBefore;
        bool previousSawEvent = false, twoBackSawEvent = false;
        for (int i = 0; i <= Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), botBefore = game.BotBytes, aetherBefore = c.AetherBytes;
            TimeSpan pauseBefore = GC.GetTotalPauseDuration();
            game.Step();
            long aether = c.AetherBytes - aetherBefore;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (game.BotBytes - botBefore) - aether;
            TimeSpan paused = GC.GetTotalPauseDuration() - pauseBefore;
            if (paused > longest)
                longest = paused;
            // The autoplayer counts a catch or a death before the frame after it: a frame is near one when
            // it was counted before that frame, the one after, or the one before.
            bool sawEvent = game.Bot.Stats.Catches != lastCatches || game.Bot.Stats.Deaths != lastDeaths;
            lastCatches = game.Bot.Stats.Catches;
            lastDeaths = game.Bot.Stats.Deaths;
            if (i > 0)
            {
                if (sawEvent || previousSawEvent || twoBackSawEvent)
                    mostAtCatch = Math.Max(mostAtCatch, previousBytes);
                else if (previousBytes > 0)
                {
                    quietBytes += previousBytes;
                    quietFrames++;
                }
                if (!(sawEvent || previousSawEvent || twoBackSawEvent) && previousAether > 0)
                {
                    quietAether += previousAether;
                    quietAetherFrames++;
                }
            }
            previousAether = aether;
            twoBackSawEvent = previousSawEvent;
            previousSawEvent = sawEvent;
            previousBytes = bytes;
        }
        Table.Row(output, "an hour of play", $"{Frames} frames, {game.Bot.Stats.Catches - catchesBefore} catches, {game.Bot.Stats.Deaths - deathsBefore} deaths");
        Table.Row(output, "  quiet frames", $"{quietBytes} B allocated by the engine and game in {quietFrames} frames away from a catch or a death; inside Aether's step {quietAether} B in {quietAetherFrames} such frames");
        Table.Row(output, "  around a catch", $"at most {mostAtCatch} B in a frame (the frame before or of the catch seen)");
        Table.Row(output, "  collections", $"gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; paused {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F2} ms in all, at most {longest.TotalMilliseconds:F2} ms in one frame");
        // What the collection play would meet in the end costs: the youngest generation, collected now.
        TimeSpan beforeYoung = GC.GetTotalPauseDuration();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Table.Row(output, "  a young collection", $"{(GC.GetTotalPauseDuration() - beforeYoung).TotalMilliseconds:F2} ms, forced at the end of the hour");
    }

    /// <summary>
    /// One of our parts: per frame, how many frames allocated at all, and how the bytes split between
    /// frames near a catch or a death (the autoplayer counts them a frame late, so both neighbours count).
    /// </summary>
    private static void Part(TextWriter output, string name, long[] bytes, int[] catches, int[] deaths)
    {
        int frames = bytes.Length;
        long sum = 0, atCatch = 0, atDeath = 0, quiet = 0;
        int allocating = 0, quietFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            sum += bytes[i];
            if (bytes[i] <= 0)
                continue;
            allocating++;
            if (Changed(deaths, i))
                atDeath += bytes[i];
            else if (Changed(catches, i))
                atCatch += bytes[i];
            else
            {
                quiet += bytes[i];
                quietFrames++;
            }
        }
        Table.Row(output, name, $"{(double)sum / frames:F1} B per frame, in {allocating} of {frames} frames");
        if (allocating == 0)
            return;
        int events = catches[^1] - catches[0];
        Table.Row(output, "  near a catch", $"{atCatch} B ({(events > 0 ? atCatch / events : 0)} B per catch)");
        Table.Row(output, "  near a death", $"{atDeath} B");
        Table.Row(output, "  in quiet frames", $"{quiet} B in {quietFrames} frames");
        var amounts = bytes.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count() * g.Key).Take(6);
        Table.Row(output, "  commonest amounts", string.Join(", ", amounts.Select(g => $"{g.Key} B x{g.Count()}")));
    }

    /// <summary>Whether the count changed within a frame of frame <paramref name="i"/> (counts[i] is before it, counts[i + 1] after).</summary>
    private static bool Changed(int[] counts, int i) =>
        counts[Math.Max(0, i - 1)] != counts[Math.Min(counts.Length - 1, i + 2)];
}
