/*
 * Checks how scene objects and their physics bodies drive each other over fixed steps of 0.02 s:
 * forces, gravity, a ball carried by its parent, rotation and jumps made by game code, clones, a
 * scene reload, a turning ring, and memory allocated per step. Each test gives PhysicsScene a
 * setup callback that creates the objects and hands them out through captured locals, then steps
 * the scene and compares the outcome with values worked out by hand. The ball starts without
 * gravity, so a test that wants it sets GravityScale.
 */
using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so these tests do not overlap
/// with others that share the name.
/// </summary>
[Collection(PhysicsWorlds.Name)]
public class PhysicsBodyTests
{
    /// <summary>
    /// Amounts are per fixed step, not per second: 3 degrees and 0.05 units over 30 steps make 90
    /// degrees and 1.5 units.
    /// </summary>
    private sealed class Spin : Component
    {
        public float DegreesPerStep;
        public Vector2 Drift;

        protected override void OnFixedStep()
        {
            Owner.Rotate(DegreesPerStep);
            Owner.Position += Drift;
        }
    }

    /// <summary>
    /// Turns in the frame call instead of the fixed step, to show that physics does not write over
    /// a rotation set by game code.
    /// </summary>
    private sealed class TurnEveryFrame : Component
    {
        protected override void OnFrame() => Owner.Rotate(7f);
    }

    /// <summary>
    /// The two forces sum to 750, which over 0.02 s is an impulse of 15: speed 15 at mass 1, speed
    /// 6 at mass 2.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 15f)]
    [InlineData(2.5f, 6f)]
    public void A_force_acts_over_one_step_only(float mass, float expectedSpeed)
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) => ball = PhysicsScene.Ball(e, Vector2.Zero));
        var body = ball!.RequireComponent<PhysicsBody>();
        body.Mass = mass;
        scene.Step();

        body.AddForce(new Vector2(500, 0));
        body.AddForce(new Vector2(250, 0)); // forces before a step add up
        scene.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        // A force kept beyond its step would go on raising the speed here.
        scene.Step(5);
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        // The step that took the force moves the ball too, so 6 steps of 0.02 s count: 0.12 s, or
        // 1.8 units at speed 15.
        Assert.Equal(expectedSpeed * 0.12f, ball.Position.X, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Gravity_pulls_each_body_by_its_own_scale(float scale)
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) => ball = PhysicsScene.Ball(e, Vector2.Zero));
        var body = ball!.RequireComponent<PhysicsBody>();
        body.GravityScale = scale;
        body.Mass = 3f;
        // Fifty steps make one second, so the speed gained equals the acceleration: -9.81 at scale
        // 1, -19.62 at 2, none at 0. The mass of 3 must make no difference.
        scene.Step(50);
        Assert.Equal(-9.81f * scale, body.Velocity.Y, 2);
        Assert.Equal(0, body.Velocity.X, 4);
    }

    [Fact]
    public void A_ball_in_a_parent_goes_where_the_parent_takes_it_and_flies_once_let_go()
    {
        SceneObject? holder = null, ball = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            holder = e.CreateObject("holder");
            holder.Add(new Spin { DegreesPerStep = 3f, Drift = new(0.05f, 0) });
            ball = PhysicsScene.Ball(e, new Vector2(1, 0), holder);
            // Where the holder brings the ball: the library alone would not see a carried body enter it.
            PhysicsScene.CircleTrigger(e, "Catcher", new(1.5f, 1f), 0.2f);
        });
        var body = ball!.RequireComponent<PhysicsBody>();
        body.GravityScale = 1f; // resting in its parent, it does not fall

        scene.Step(30);
        // Swung 90 degrees about the holder, which drifted 1.5 to the right.
        Assert.Equal(1.5f, ball.Position.X, 3);
        Assert.Equal(1f, ball.Position.Y, 3);
        // Being carried does not count as the ball's own velocity, although it has moved.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1, ball.RequireComponent<PhysicsProbe>().EnteredTagged("Catcher"));
        // The library's body has to follow as well, since the library finds contacts from its own
        // body's place and not from the scene object's.
        Vector2 libraryPosition = PhysicsMath.ToNumerics(body.Handle!.Body!.Position);
        Assert.Equal(ball.Position.X, libraryPosition.X, 3);
        Assert.Equal(ball.Position.Y, libraryPosition.Y, 3);

        // Let go, the ball flies from where the parent left it: 10 steps at speed 10 add 2 to its
        // height of 1. Gravity goes off so that the speed stays at 10.
        ball.SetParent(null);
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0, 10);
        scene.Step(10);
        Assert.Equal(1.5f, ball.Position.X, 3);
        Assert.Equal(3f, ball.Position.Y, 3);
        Assert.Equal(10f, body.Velocity.Y, 3);
    }

    [Fact]
    public void Game_code_keeps_the_flying_balls_rotation_and_may_teleport_it_between_steps()
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            ball.AddComponent<TurnEveryFrame>();
            PhysicsScene.Box(e, "WhiteWall", new(5, 0), new(0.5f, 4));
        });
        var body = ball!.RequireComponent<PhysicsBody>();
        var probe = ball.RequireComponent<PhysicsProbe>();
        scene.Step();
        body.Velocity = new Vector2(10, 0);

        // 20 steps at speed 10 make 4 units, short of the wall's near face at 4.75. The single
        // step before also ran a frame, hence 21 turns.
        scene.Step(20);
        Assert.Equal(4f, ball.Position.X, 3);
        Assert.Equal(SceneObject.NormaliseDegrees(21 * 7f), ball.Rotation, 3);

        // Jumped past the wall by code: no contact on the way, and the flight goes on from the new place.
        ball.Position = new Vector2(8, 1);
        // The velocity set before the jump still holds: 10 steps add 2 units to x 8.
        scene.Step(10);
        Assert.Equal(10f, ball.Position.X, 3);
        Assert.Equal(1f, ball.Position.Y, 3);
        Assert.Empty(probe.Hits);
        Assert.Equal(SceneObject.NormaliseDegrees(31 * 7f), ball.Rotation, 3);
    }

    [Fact]
    public void A_clone_of_a_live_ball_gets_a_body_of_its_own()
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) => ball = PhysicsScene.Ball(e, Vector2.Zero));
        scene.Step();
        SceneObject copy = scene.Engine.Clone(ball!, new Vector2(0, 3), 0f);
        // Opposite velocities, because a body shared by both would carry them the same way.
        ball!.RequireComponent<PhysicsBody>().Velocity = new Vector2(5, 0);
        copy.RequireComponent<PhysicsBody>().Velocity = new Vector2(-5, 0);

        scene.Step(10);

        Assert.Equal(1f, ball.Position.X, 3);
        Assert.Equal(-1f, copy.Position.X, 3);
        Assert.Equal(3f, copy.Position.Y, 3);
        Assert.NotSame(ball.GetComponent<CircleCollider>()!.Handle, copy.GetComponent<CircleCollider>()!.Handle);
        // Two colliders for each ball.
        Assert.Equal(4, scene.Engine.Physics.Counters.Colliders);
    }

    [Fact]
    public void Loading_the_scene_again_replaces_every_body()
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            PhysicsScene.Box(e, "WhiteWall", new(2, 0), new(0.5f, 4));
        });
        scene.Step(3);
        // Loading runs the setup callback again, which puts a new ball in the captured local, so
        // the old one is kept here first.
        SceneObject first = ball!;
        scene.Engine.Scenes.Load(0);
        scene.Step(2);

        Assert.False(first.IsAlive());
        PhysicsCounters counters = scene.Engine.Physics.Counters;
        // One body each for the ball and the wall, as after a single load; leftovers from the
        // first load would raise both counts.
        Assert.Equal(2, counters.Bodies);
        Assert.Equal(3, counters.Colliders);
        ball!.RequireComponent<PhysicsBody>().Velocity = new Vector2(15, 0);
        Assert.True(scene.RunUntil(() => ball.RequireComponent<PhysicsProbe>().Hits.Count == 1, 30));
    }

    /// <summary>
    /// The ring is turned by code with and without a PhysicsBody of its own, and must be solid and
    /// followed by the library either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spinning_ring_of_edge_pieces_turned_by_code_deflects_the_ball(bool ringHasBody)
    {
        const float ringRadius = 1.5f;
        SceneObject? ball = null, ring = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            // Three quarters of a circle, open towards +x (away from the ball), turning 2 degrees a step.
            ring = PhysicsScene.Edge(e, "Ring", false, PhysicsScene.Arc(ringRadius, 45f, 270f, 12));
            ring.Position = new Vector2(5, 0);
            if (ringHasBody)
                ring.Add(new PhysicsBody { Kind = BodyKind.Kinematic });
            ring.Add(new Spin { DegreesPerStep = 2f });
        });
        var body = ball!.RequireComponent<PhysicsBody>();
        var probe = ball.RequireComponent<PhysicsProbe>();
        scene.Step();
        // Aimed at the ring's closed side, at x 3.5. The ball needs about a dozen steps to get
        // there, in which the ring turns some 25 degrees, so the opening is still far from the
        // point of impact.
        body.Velocity = new Vector2(15, 0.5f);
        // Smallest distance between the centres seen during the run. It may fall below the two
        // radii together by 0.05 at most, which allows for a slight overlap at contact.
        float closest = float.MaxValue;

        Assert.True(scene.RunUntil(() => probe.Hits.Count > 0, 100, () =>
            closest = MathF.Min(closest, Vector2.Distance(ball.Position, ring!.Position))));
        scene.Step(10);

        Assert.Same(ring, probe.Hits[0].Other.Owner);
        Assert.True(body.Velocity.X < -10f, $"the ball was not turned back: {body.Velocity}");
        Assert.True(closest > ringRadius + PhysicsScene.BallRadius - 0.05f, $"the ball got inside the ring: {closest}");
        // The library's body turned with the object it follows.
        float angle = ring!.GetComponent<EdgeCollider>()!.Handle!.Body!.Body!.Rotation * 180f / MathF.PI;
        Assert.Equal(ring.Rotation, SceneObject.NormaliseDegrees(angle), 2);
    }

    /// <summary>
    /// Takes the bytes allocated in steps less those counted for the library, so that only the
    /// platform's own share has to be zero.
    /// </summary>
    [Fact]
    public void Our_part_of_a_step_allocates_nothing_in_steady_play()
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            // Four walls close the court, with inner faces 5.5 from the middle, so the ball keeps
            // meeting walls, trigger and ring.
            PhysicsScene.Box(e, "WhiteWall", new(-6, 0), new(1, 12));
            PhysicsScene.Box(e, "WhiteWall", new(6, 0), new(1, 12));
            PhysicsScene.Box(e, "WhiteWall", new(0, -6), new(12, 1));
            PhysicsScene.Box(e, "WhiteWall", new(0, 6), new(12, 1));
            PhysicsScene.Edge(e, "RedWall", true, new(2, -5), new(2, 5));
            SceneObject ring = PhysicsScene.Edge(e, "Ring", false, PhysicsScene.Arc(1.2f, 0f, 270f, 12));
            ring.Position = new Vector2(-3, 3);
            ring.Add(new PhysicsBody { Kind = BodyKind.Kinematic });
            ring.Add(new Spin { DegreesPerStep = 3f });
        });
        scene.Step();
        ball!.RequireComponent<PhysicsBody>().Velocity = new Vector2(15, 11);
        scene.Step(300); // every list, set and pool has grown to what play needs

        // The counters object is live and its totals keep running, so the values after the warm-up
        // are kept and only differences are compared.
        PhysicsCounters counters = scene.Engine.Physics.Counters;
        long ours = counters.StepBytes - counters.AetherBytes;
        long steps = counters.Steps;
        scene.Step(500);

        Assert.Equal(500, counters.Steps - steps);
        Assert.Equal(0, counters.StepBytes - counters.AetherBytes - ours);
        // Zero bytes would prove little if the ball had met nothing.
        Assert.True(ball.RequireComponent<PhysicsProbe>().Hits.Count > 5, "the ball should have been bouncing");
    }
}
