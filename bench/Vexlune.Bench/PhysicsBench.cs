/*
 * Measures what a frame and a physics step cost, in time and managed bytes, in a fixed scene built
 * from code. Run loads the scene through Build, sets the ball moving, lets it settle for the
 * warm-up, then steps the host frame by frame and reports the change in the physics counters.
 * Build uses Wall and Arc for the geometry and returns the ball, whose SteadySpeed component
 * supplies the hit counts. Positions and speeds are constants, with no random numbers in the
 * set-up.
 */
using System.Diagnostics;
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Bench;

/// <summary>
/// A headless scene shaped like play: six spinning rings (two edge-chain rims of 12 pieces each on a
/// kinematic body, turned every physics step, and a trigger in the middle), white walls round the course,
/// a ball bouncing between them at 15 units/s, and decoration to make about 100 objects.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// 600 frames of 1/60 s are 10 s, or about 500 physics steps of 0.02 s.
    /// </summary>
    private const int WarmUpFrames = 600;

    /// <summary>
    /// At least one frame is needed, and enough of them for a physics step to run, since the
    /// results are divided by both counts.
    /// </summary>
    public static void Run(int frames, TextWriter output)
    {
        using var host = new HeadlessHost(new EngineOptions(), HeadlessHost.DefaultFrameTime);
        Engine engine = host.Engine;
        SceneObject? ball = null;
        // The callback passes the ball out through the captured variable, which stays null until
        // the scene is built; loading and a first step therefore come before its use.
        engine.Scenes.Register("bench", e => ball = Build(e));
        engine.Scenes.LoadNow(0);
        host.Step();
        // The vector (9, 12) has length 15, so normalising gives (0.6, 0.8) and scaling gives (9,
        // 12) again; the factor sets the speed whatever direction is written.
        ball!.RequireComponent<PhysicsBody>().Velocity = Vector2.Normalize(new Vector2(9, 12)) * 15f;
        host.RunFrames(WarmUpFrames);

        PhysicsCounters c = engine.Physics.Counters;
        long steps0 = c.Steps, stepTicks0 = c.StepTicks, stepBytes0 = c.StepBytes, aetherTicks0 = c.AetherTicks, aetherBytes0 = c.AetherBytes;
        var ballLog = ball.RequireComponent<SteadySpeed>();
        int hits0 = ballLog.Collisions, entries0 = ballLog.TriggerEntries;
        int gen0 = GC.CollectionCount(0);
        var frameTicks = new long[frames];

        // Read after frameTicks is allocated, so that array is not charged to the frames.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            frameTicks[i] = Stopwatch.GetTimestamp() - t;
        }
        long totalTicks = Stopwatch.GetTimestamp() - start;
        long totalBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        long steps = c.Steps - steps0;
        long stepTicks = c.StepTicks - stepTicks0;
        long aetherTicks = c.AetherTicks - aetherTicks0;
        long stepBytes = c.StepBytes - stepBytes0;
        long aetherBytes = c.AetherBytes - aetherBytes0;
        Array.Sort(frameTicks);

        output.WriteLine($"physics bench: {engine.LiveObjectCount} objects, {c.Bodies} bodies, {c.Colliders} colliders, {c.Contacts} library contacts");
        output.WriteLine($"  {frames} frames of 1/60 s after {WarmUpFrames} warm-up frames, {steps} physics steps of 0.02 s");
        output.WriteLine($"  ball: {ballLog.Collisions - hits0} collisions, {ballLog.TriggerEntries - entries0} trigger entries, at ({ball.Position.X:F1}, {ball.Position.Y:F1})");
        output.WriteLine($"  frame: mean {Us(totalTicks) / frames:F2} us, median {Us(frameTicks[frames / 2]):F2} us, p99 {Us(frameTicks[frames * 99 / 100]):F2} us, max {Us(frameTicks[^1]):F2} us");
        // Divided by steps, not frames: 3,000 frames last 50 s and hold about 2,500 steps, so a
        // cost per step is not a cost per frame.
        output.WriteLine($"  physics step: {Us(stepTicks) / steps:F2} us, of which the library's step {Us(aetherTicks) / steps:F2} us and ours {Us(stepTicks - aetherTicks) / steps:F2} us");
        output.WriteLine($"  allocated per frame: {(double)totalBytes / frames:F1} B in all");
        output.WriteLine($"    inside the library's step: {(double)aetherBytes / steps:F1} B per step");
        output.WriteLine($"    our physics code: {(double)(stepBytes - aetherBytes) / steps:F1} B per step");
        // stepBytes already contains the library's bytes, so subtracting it alone leaves what was
        // allocated outside physics.
        output.WriteLine($"    the rest of the frame: {(double)(totalBytes - stepBytes) / frames:F1} B per frame");
        output.WriteLine($"  gen0 collections during the run: {GC.CollectionCount(0) - gen0}");
    }

    private static double Us(long ticks) => PhysicsCounters.TicksToMicroseconds(ticks);

    /// <summary>
    /// Makes 100 objects: 4 walls, 6 rings, 24 glows, the ball and 65 stars. Changing any of these
    /// changes the load, and results no longer compare with earlier runs.
    /// </summary>
    private static SceneObject Build(Engine e)
    {
        // The course: 16 wide, 28 high, walled in.
        Wall(e, new Vector2(-8.5f, 0), new Vector2(1, 30));
        // Side walls centred at 8.5 and 1 thick have their inner faces at 8, giving the width of
        // 16. They reach 15 up and down, past the end walls, so the corners have no gap.
        Wall(e, new Vector2(8.5f, 0), new Vector2(1, 30));
        Wall(e, new Vector2(0, -14.5f), new Vector2(18, 1));
        Wall(e, new Vector2(0, 14.5f), new Vector2(18, 1));

        int decorations = 0;
        for (int i = 0; i < 6; i++)
        {
            // Rings alternate left and right while climbing 3.6 at a time, from y = -9 to y = 9.
            var centre = new Vector2(i % 2 == 0 ? -3.5f : 3.5f, -9f + i * 3.6f);
            SceneObject ring = e.CreateObject($"ring {i}");
            ring.Tag = "Ring";
            ring.Position = centre;
            ring.Rotation = i * 40f;
            ring.Add(new PhysicsBody { Kind = BodyKind.Kinematic });
            // Both rims leave the same 60 degrees open. At radius 1.0 that gap is 1.0 across, so
            // the ball, 0.7 wide, can pass through to the trigger in the middle.
            ring.Add(new EdgeCollider { Points = Arc(1.3f, 300f, 12) });
            ring.Add(new EdgeCollider { Points = Arc(1.0f, 300f, 12) });
            ring.Add(new CircleCollider { Radius = 0.6f, IsTrigger = true });
            // At 50 physics steps a second these are 150 degrees a second one way and 125 the
            // other.
            ring.Add(new RingSpinner { DegreesPerStep = i % 2 == 0 ? 3f : -2.5f });
            for (int d = 0; d < 4; d++)
            {
                SceneObject glow = e.CreateObject($"ring {i} glow {d}", ring);
                // A quarter turn apart and 1.6 out, beyond the outer rim; as children of the ring
                // they are placed relative to it.
                glow.LocalPosition = new Vector2(MathF.Cos(d * MathF.PI / 2), MathF.Sin(d * MathF.PI / 2)) * 1.6f;
                glow.Add(new Bobber { Phase = d });
                decorations++;
            }
        }

        SceneObject ball = e.CreateObject("ball");
        ball.Tag = "Ball";
        ball.Position = new Vector2(0, -12);
        // Without gravity, the ball's speed changes through contacts and its components, not
        // through falling.
        ball.Add(new PhysicsBody { GravityScale = 0f, Mass = 1f, FixedRotation = true });
        ball.Add(new CircleCollider { Radius = 0.35f });
        ball.Add(new CircleCollider { Radius = 0.45f, IsTrigger = true });
        ball.Add(new SteadySpeed());

        // The count carries on from the 24 glows, so 65 stars are added to reach 89.
        for (int i = 0; decorations < 89; i++, decorations++)
        {
            SceneObject star = e.CreateObject($"star {i}");
            // Integer division starts a new row every 13 stars: star 14 is second in the second
            // row, at (-6.3, -9).
            star.Position = new Vector2(-7.5f + i % 13 * 1.2f, -13f + i / 13 * 4f);
            star.Add(new Bobber { Phase = i * 0.3f });
        }
        return ball;
    }

    private static void Wall(Engine e, Vector2 at, Vector2 size)
    {
        SceneObject wall = e.CreateObject("white wall");
        wall.Tag = "WhiteWall";
        wall.Position = at;
        wall.Add(new BoxCollider { Size = size });
    }

    /// <summary>An open rim: <paramref name="sweepDegrees"/> of a circle in <paramref name="pieces"/> pieces.</summary>
    private static Vector2[] Arc(float radius, float sweepDegrees, int pieces)
    {
        // A chain of 12 pieces needs 13 points; over 300 degrees they lie 25 degrees apart, and
        // the last is not joined to the first.
        var points = new Vector2[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            float a = sweepDegrees * i / pieces * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }
}
