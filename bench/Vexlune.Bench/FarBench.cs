using System.Globalization;
using Vexlune.HostBench;
using Vexlune.Platform.Physics;
using Vexlune.Play;

namespace Vexlune.Bench;

/// <summary>
/// The far reaches of the course: the game headless under a flawless autoplayer for millions of frames,
/// the loop thread's CPU time per frame block by block, against the cost of the frames just after the
/// start, with the deaths and the ball's height in each block. Each seed plays with the world kept near
/// the origin and, for comparison in the same run, with the world left where the course takes it, or
/// (<c>--broadphase</c>) with the physics library's own broadphase in place of the game's.
/// </summary>
internal static class FarBench
{
    private const int ReferenceStart = 100_000;
    private const int ReferenceFrames = 100_000;

    public static void Run(int[] seeds, int frames, int block, double mistakes, bool compare, bool broadPhases, TextWriter output)
    {
        output.WriteLine($"far: headless autoplay, mistakes {mistakes}, {frames} frames a run in blocks of {block}, loop thread CPU per frame");
        output.WriteLine($"  the reference is frames {ReferenceStart} to {ReferenceStart + ReferenceFrames}; a block's ratio is its cost over the reference's");
        var last = new List<string>();
        for (int s = 0; s < seeds.Length; s++)
        {
            // Alternate which variant goes first, so a change in the machine's load touches both alike.
            bool[] firsts = !compare ? [true] : s % 2 == 0 ? [false, true] : [true, false];
            foreach (bool first in firsts)
            {
                last.Add(broadPhases
                    ? RunOne(seeds[s], frames, block, mistakes, keepNearOrigin: true, libraryBroadPhase: !first, output)
                    : RunOne(seeds[s], frames, block, mistakes, keepNearOrigin: first, libraryBroadPhase: false, output));
            }
        }
        output.WriteLine("summary (last block over the reference):");
        foreach (string line in last)
            output.WriteLine("  " + line);
    }

    private static string RunOne(int seed, int frames, int block, double mistakes, bool keepNearOrigin, bool libraryBroadPhase, TextWriter output)
    {
        string label = (keepNearOrigin ? "world kept near the origin" : "world left where the course goes")
            + (libraryBroadPhase ? ", the library's broadphase" : "");
        output.WriteLine($"seed {seed}, {label}:");
        using var game = new HeadlessGame(seed, mistakes);
        if (libraryBroadPhase)
            game.Engine.Physics.UseLibraryBroadPhase();
        Gamecontroller? seen = null;
        double reference = double.NaN;
        double blockStart = ThreadClock.Milliseconds();
        double referenceStart = double.NaN;
        int deathsBefore = 0, deathsSeen = 0;
        long besideBefore = 0;
        float highest = float.MinValue;
        double lastRatio = double.NaN;
        for (int i = 1; i <= frames; i++)
        {
            if (Gamecontroller.Instance is { } controller && !ReferenceEquals(controller, seen))
            {
                seen = controller;
                if (!keepNearOrigin && controller.Owner.GetComponent<CourseOrigin>() is { } origin)
                    origin.StepsBeforeShift = int.MaxValue;
            }
            game.Step();
            if (game.Bot.Stats.Deaths != deathsSeen)
            {
                deathsSeen = game.Bot.Stats.Deaths;
                Table.Row(output, "death", $"at frame {i}, after {game.Bot.Stats.Catches} catches");
            }
            if (seen?.player is { } ball)
                highest = MathF.Max(highest, MathF.Abs(ball.Position.Y));
            if (i == ReferenceStart)
                referenceStart = ThreadClock.Milliseconds();
            if (i == ReferenceStart + ReferenceFrames)
            {
                reference = (ThreadClock.Milliseconds() - referenceStart) * 1000 / ReferenceFrames;
                Table.Row(output, "reference", $"{reference:F2} us a frame");
            }
            if (i % block == 0 || i == frames)
            {
                double now = ThreadClock.Milliseconds();
                int count = i % block == 0 ? block : i % block;
                double perFrame = (now - blockStart) * 1000 / count;
                PhysicsCounters c = game.Engine.Physics.Counters;
                int deaths = game.Bot.Stats.Deaths;
                lastRatio = perFrame / reference;
                Table.Row(output, $"to frame {i}", string.Create(CultureInfo.InvariantCulture,
                    $"{perFrame:F2} us a frame ({lastRatio:F2} x), deaths {deaths - deathsBefore}, highest |y| {highest:F0}, moves beside the tree {c.MovesBesideTree - besideBefore}"));
                deathsBefore = deaths;
                besideBefore = c.MovesBesideTree;
                highest = float.MinValue;
                blockStart = ThreadClock.Milliseconds();
            }
        }
        Table.Row(output, "autoplay", game.Bot.Stats.ToString());
        return string.Create(CultureInfo.InvariantCulture, $"seed {seed}, {label}: {lastRatio:F2} x, {game.Bot.Stats.Deaths} deaths");
    }
}
