/*
 * Checks that a physics trigger reports a body once per visit, to the ball's probe and to its own.
 * Each test builds a small scene in the PhysicsScene callback, which has filled the captured
 * locals by the time the constructor returns. It then steers objects by velocity or position,
 * steps the scene and reads the counts from the probes.
 */
using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests under this name never
/// overlap.
/// </summary>
[Collection(PhysicsWorlds.Name)]
public class PhysicsTriggerTests
{
    /// <summary>
    /// Writes the position on each fixed step, so the trigger can travel with a body velocity of
    /// zero.
    /// </summary>
    private sealed class Slide : Component
    {
        public Vector2 Step;

        protected override void OnFixedStep() => Owner.Position += Step;
    }

    [Fact]
    public void A_trigger_is_not_reported_again_while_the_ball_stays_inside_only_after_it_left()
    {
        SceneObject? ball = null, zone = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            zone = PhysicsScene.CircleTrigger(e, "Zone", new(3, 0), 2f);
        });
        scene.Step();
        var body = ball!.RequireComponent<PhysicsBody>();
        var probe = ball.RequireComponent<PhysicsProbe>();

        body.Velocity = new Vector2(3, 0);
        Assert.True(scene.RunUntil(() => ball.Position.X > 3, 100));
        // Wander about inside for a while: still one entry, on each side.
        body.Velocity = new Vector2(0, 1);
        // At 0.02 s a step, 40 steps at speed 1 climb 0.8 units and the next 40 undo it, well
        // within the zone's radius of 2.
        scene.Step(40);
        body.Velocity = new Vector2(0, -1);
        scene.Step(40);
        Assert.Equal(1, probe.EnteredTagged("Zone"));
        Assert.Single(zone!.RequireComponent<PhysicsProbe>().Entered);

        // The zone spans x from 1 to 5, so passing 6 takes the ball out before it turns back.
        body.Velocity = new Vector2(6, 0);
        Assert.True(scene.RunUntil(() => ball.Position.X > 6, 100));
        body.Velocity = new Vector2(-6, 0);
        Assert.True(scene.RunUntil(() => ball.Position.X < 3, 100));
        Assert.Equal(2, probe.EnteredTagged("Zone"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_trigger_moved_onto_a_resting_ball_counts_once_per_visit(bool movedByItsVelocity)
    {
        SceneObject? ball = null, sweeper = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ball = PhysicsScene.Ball(e, Vector2.Zero);
            sweeper = PhysicsScene.Box(e, "Sweeper", new(-3, 0), new(1.5f, 1.5f));
            sweeper.RequireComponent<BoxCollider>().IsTrigger = true;
            sweeper.Add(new PhysicsBody { Kind = BodyKind.Kinematic, Velocity = movedByItsVelocity ? new(5, 0) : Vector2.Zero });
            if (!movedByItsVelocity)
                sweeper.Add(new Slide { Step = new(0.1f, 0) });
        });
        var probe = ball!.RequireComponent<PhysicsProbe>();

        // Both ways cover 6 units: 60 steps of 0.1, or velocity 5 for 1.2 s.
        scene.Step(60); // from x = -3 to 3: over the ball and past it
        Assert.Equal(1, probe.EnteredTagged("Sweeper"));
        Assert.Same(sweeper!.GetComponent<BoxCollider>(), probe.Entered[0]);
        Assert.Equal(Vector2.Zero, ball.Position); // a trigger pushes nothing

        // Sixty float additions need not land exactly on 3, hence three decimals.
        Assert.Equal(3f, sweeper!.Position.X, 3);

        if (movedByItsVelocity)
            sweeper.RequireComponent<PhysicsBody>().Velocity = new(-5, 0);
        else
            sweeper.RequireComponent<Slide>().Step = new(-0.1f, 0);
        scene.Step(60);
        Assert.Equal(-3f, sweeper.Position.X, 3);
        Assert.Equal(2, probe.EnteredTagged("Sweeper"));
        Assert.Equal(2, sweeper.RequireComponent<PhysicsProbe>().EnteredTagged("Ball"));
    }
}
