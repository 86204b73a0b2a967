/*
 * Sends a ball at triggers and walls and checks which contacts are reported, how often and with
 * which normal, and how the ball moves on. BuildCourse lays out a straight course and returns it
 * with its scene, which the calling test must dispose of. A test steps the scene, sets the ball's
 * velocity, runs until a condition holds or the step limit is reached, and then reads the
 * PhysicsProbe components, which record trigger entries and solid hits separately. The course
 * serves for a full pass out and back, for parts switched off and on, and for changes made inside
 * contact calls.
 */
using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

[Collection(PhysicsWorlds.Name)]
public class PhysicsCourseTests
{
    // Along +x from the ball at the origin: a thin trigger chain, a circle trigger, a solid edge chain; behind
    // the ball a solid box. Out and back the ball crosses each trigger twice and hits each wall once.
    private const float RedWallX = 3f;
    private const float CatcherX = 6f;
    private const float EdgeWallX = 9f;
    /// <summary>
    /// The face towards the ball, not the centre: the box is 1 thick, so its centre stands at -3.
    /// </summary>
    private const float BoxWallFace = -2.5f;

    /// <summary>
    /// The setup callback fills these before the PhysicsScene constructor returns, so a test can
    /// use them at once.
    /// </summary>
    private sealed class Course
    {
        public SceneObject Ball = null!;
        public SceneObject RedWall = null!;
        public SceneObject Catcher = null!;
        public SceneObject EdgeWall = null!;
        public SceneObject BoxWall = null!;
    }

    private static (PhysicsScene scene, Course course) BuildCourse()
    {
        var course = new Course();
        var scene = new PhysicsScene((e, _) =>
        {
            course.Ball = PhysicsScene.Ball(e, Vector2.Zero);
            // The joint between the two pieces lies at y 0, right on the ball's path, yet a pass
            // must count as one entry.
            course.RedWall = PhysicsScene.Edge(e, "RedWall", true, new(RedWallX, -2), new(RedWallX, 0), new(RedWallX, 2));
            course.Catcher = PhysicsScene.CircleTrigger(e, "CircleCatcher", new(CatcherX, 0), 0.5f);
            // The ball meets the short middle piece head on; the chain must still report one hit,
            // however many pieces it has.
            course.EdgeWall = PhysicsScene.Edge(e, "WhiteWall", false, new(EdgeWallX, -2), new(EdgeWallX, -0.2f), new(EdgeWallX, 0.2f), new(EdgeWallX, 2));
            course.BoxWall = PhysicsScene.Box(e, "WhiteWall", new(BoxWallFace - 0.5f, 0), new(1, 4));
        });
        return (scene, course);
    }

    /// <summary>
    /// In a step of 0.02 s the ball covers 0.3 units at speed 15 and 1.2 at speed 60, which is more
    /// than the catcher's width of 1. Nothing may be missed or passed through at either speed.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(60f)]
    public void The_ball_reports_every_trigger_and_wall_once_per_pass_and_never_crosses_a_wall(float speed)
    {
        var (scene, course) = BuildCourse();
        using PhysicsScene _ = scene;
        scene.Step();
        course.Ball.RequireComponent<PhysicsBody>().Velocity = new Vector2(speed, 0);
        var ball = course.Ball.RequireComponent<PhysicsProbe>();
        float minX = 0, maxX = 0;

        // Stops once the ball has come off the box wall and is heading out again. The 1.5 lies
        // short of the red wall at 3, so that a third pass does not add entries.
        bool back = scene.RunUntil(() => ball.HitsTagged("WhiteWall") == 2 && course.Ball.Position.X > 1.5f, 400, () =>
        {
            minX = MathF.Min(minX, course.Ball.Position.X);
            maxX = MathF.Max(maxX, course.Ball.Position.X);
        });

        Assert.True(back, $"the ball did not come back (hits {ball.Hits.Count}, x {course.Ball.Position.X})");
        Assert.Equal(2, ball.EnteredTagged("RedWall"));
        Assert.Equal(2, ball.EnteredTagged("CircleCatcher"));
        // Two from each trigger, so no wall was reported as an entry.
        Assert.Equal(4, ball.Entered.Count);
        Assert.Equal(2, ball.HitsTagged("WhiteWall"));
        Assert.Same(course.EdgeWall, ball.Hits[0].Other.Owner);
        Assert.Same(course.BoxWall, ball.Hits[1].Other.Owner);
        Assert.All(ball.Hits, h => Assert.Same(course.Ball.GetComponent<CircleCollider>(), h.Own));
        Assert.Equal(-1, ball.Hits[0].Normal.X, 3); // pushed back from the wall ahead
        Assert.Equal(1, ball.Hits[1].Normal.X, 3);

        // Each trigger and wall heard of the ball as often, with the ball's collider as the other side.
        Assert.Equal(2, course.RedWall.RequireComponent<PhysicsProbe>().EnteredTagged("Ball"));
        Assert.Equal(2, course.Catcher.RequireComponent<PhysicsProbe>().EnteredTagged("Ball"));
        Assert.Equal(1, course.EdgeWall.RequireComponent<PhysicsProbe>().HitsTagged("Ball"));
        Assert.Equal(1, course.BoxWall.RequireComponent<PhysicsProbe>().HitsTagged("Ball"));

        // Never past a wall's face; and near it, within one step's travel (positions are seen after steps).
        float reach = PhysicsScene.BallRadius + speed * 0.02f;
        // With r for the ball's radius, maxX may lie from 7.8 - r at speed 60, or 8.7 - r at speed
        // 15, up to 9.02 - r. The 0.02 lets the ball sink slightly into the wall.
        Assert.InRange(maxX, EdgeWallX - reach, EdgeWallX - PhysicsScene.BallRadius + 0.02f);
        Assert.InRange(minX, BoxWallFace + PhysicsScene.BallRadius - 0.02f, BoxWallFace + reach);
        Vector2 v = course.Ball.RequireComponent<PhysicsBody>().Velocity;
        Assert.Equal(speed, v.X, 2); // restitution 1, no friction: no speed lost
        Assert.Equal(0, v.Y, 3);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The wall's normal is n = (-0.707, 0.707), and the reflection v - 2(v.n)n turns (speed, 0)
    /// into (0, speed): all of the speed passes from x to y.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(60f)]
    public void A_wall_at_45_degrees_turns_the_ball_through_a_right_angle(float speed)
    {
        SceneObject? ball = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            PhysicsScene.Box(e, "WhiteWall", new(5, 0), new(6, 0.5f), rotation: 45f);
        });
        scene.Step();
        var body = ball!.RequireComponent<PhysicsBody>();
        body.Velocity = new Vector2(speed, 0);
        var probe = ball.RequireComponent<PhysicsProbe>();

        Assert.True(scene.RunUntil(() => probe.Hits.Count > 0, 100));
        // Further steps would bring out a second report of the same hit, or a velocity that
        // changes after the bounce.
        scene.Step(3);

        Assert.Equal(0, body.Velocity.X, 2);
        Assert.Equal(speed, body.Velocity.Y, 2);
        CollisionInfo hit = Assert.Single(probe.Hits);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 3);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than the method.
    /// </summary>
    public enum Off
    {
        Disabled,
        Inactive,
        Destroyed,
    }

    [Theory]
    [InlineData(Off.Disabled)]
    [InlineData(Off.Inactive)]
    [InlineData(Off.Destroyed)]
    public void A_switched_off_collider_is_neither_reported_nor_solid_and_switched_on_again_it_is(Off how)
    {
        var (scene, course) = BuildCourse();
        using PhysicsScene _ = scene;
        // Stepped first, so that the colliders are switched off in a running world and not before
        // it has started.
        scene.Step(2);
        foreach (SceneObject o in new[] { course.RedWall, course.EdgeWall })
        {
            switch (how)
            {
                case Off.Disabled:
                    o.RequireComponent<EdgeCollider>().Enabled = false;
                    break;
                case Off.Inactive:
                    o.SetActive(false);
                    break;
                default:
                    o.Destroy();
                    break;
            }
        }
        var body = course.Ball.RequireComponent<PhysicsBody>();
        var ball = course.Ball.RequireComponent<PhysicsProbe>();
        body.Velocity = new Vector2(15, 0);

        // Only a ball that went through the edge wall at 9 gets beyond x 10.
        Assert.True(scene.RunUntil(() => course.Ball.Position.X > EdgeWallX + 1, 100), "the ball was stopped");
        Assert.Equal(0, ball.EnteredTagged("RedWall"));
        Assert.Equal(0, ball.HitsTagged("WhiteWall"));
        Assert.Equal(1, ball.EnteredTagged("CircleCatcher")); // the rest of the course still works

        // Destroying cannot be undone, so the second half is only for the other two ways.
        if (how == Off.Destroyed)
            return;
        foreach (SceneObject o in new[] { course.RedWall, course.EdgeWall })
        {
            // Both switches are set whichever one was off, which saves a case for each way.
            o.SetActive(true);
            o.RequireComponent<EdgeCollider>().Enabled = true;
        }
        // The ball now comes from behind, so the wall has to stop it on its other side too.
        body.Velocity = new Vector2(-15, 0);
        Assert.True(scene.RunUntil(() => ball.HitsTagged("WhiteWall") == 1, 60), "the wall switched on again did not stop the ball");
        Assert.True(body.Velocity.X > 0);
        Assert.True(course.Ball.Position.X > EdgeWallX);
        Assert.Equal(0, ball.EnteredTagged("RedWall")); // it turned round before reaching the red wall
    }

    /// <summary>
    /// Destroys, disables, creates and deactivates objects, adds a component and sets the velocity
    /// while contacts are being reported. Each change has to hold afterwards, with no errors
    /// recorded.
    /// </summary>
    [Fact]
    public void Game_code_may_change_anything_from_inside_contact_calls()
    {
        var (scene, course) = BuildCourse();
        using PhysicsScene _ = scene;
        Engine engine = scene.Engine;
        scene.Step();
        var body = course.Ball.RequireComponent<PhysicsBody>();
        var ball = course.Ball.RequireComponent<PhysicsProbe>();
        SceneObject? spawned = null;
        ball.OnEnter = trigger =>
        {
            if (trigger.Owner.Tag == "RedWall")
            {
                // This is the very trigger being reported, removed during its own call.
                trigger.Owner.Destroy();
                course.Catcher.RequireComponent<CircleCollider>().Enabled = false;
                // A new wall right ahead of the ball, made inside the call.
                spawned = PhysicsScene.Box(engine, "Spawned", course.Ball.Position + new Vector2(2, 0), new(0.5f, 4));
            }
        };
        ball.OnHit = hit =>
        {
            hit.Other.Owner.SetActive(false);
            // This velocity must win over the bounce from the same contact: the test ends
            // expecting 15 upwards and nothing sideways.
            body.Velocity = new Vector2(0, 15);
            body.Kind = BodyKind.Dynamic;
            course.Ball.AddComponent<PhysicsProbe>();
        };
        body.Velocity = new Vector2(15, 0);

        Assert.True(scene.RunUntil(() => ball.Hits.Count == 1, 100));
        scene.Step(5);

        Assert.Empty(scene.Errors);
        // The wall made in the earlier call was solid in time to be hit, and the record still
        // names it although OnHit has deactivated it.
        Assert.Same(spawned, ball.Hits[0].Other.Owner);
        Assert.False(course.RedWall.IsAlive());
        Assert.Equal(0, ball.EnteredTagged("CircleCatcher"));
        Assert.Equal(15, body.Velocity.Y, 3);
        Assert.Equal(0, body.Velocity.X, 3);
    }
}
