/*
 * Runs the physics warm-up and checks two things: that its counters show the expected events
 * without errors, and that it leaves no trace in later simulations. For the second, the same scene
 * is played before and after the warm-up and the recorded paths are compared.
 */
using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

[Collection(PhysicsWorlds.Name)]
public class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_goes_through_bounces_trigger_entries_a_removal_and_a_clone_without_an_error()
    {
        PhysicsWarmUp.Outcome outcome = PhysicsWarmUp.Run();

        Assert.True(outcome.Collisions >= 2, $"{outcome.Collisions} collisions");
        Assert.True(outcome.TriggerEntries >= 2, $"{outcome.TriggerEntries} trigger entries");
        // Removal and clone are exact counts, while bounces and entries above only have a lower
        // bound.
        Assert.Equal(1, outcome.Removed);
        Assert.Equal(1, outcome.Cloned);
        Assert.Equal(0, outcome.Errors);
    }

    [Fact]
    public void A_world_plays_bit_for_bit_the_same_after_a_warm_up_as_before_it()
    {
        List<Vector2> before = Bounces();
        PhysicsWarmUp.Run();
        List<Vector2> after = Bounces();

        // Bounces records 150 positions, so this keeps two empty lists from passing as equal.
        Assert.True(before.Count > 100);
        // Compares element by element without tolerance, so the smallest drift in one frame fails.
        Assert.Equal(before, after);
    }

    /// <summary>A ball fired through a turning ring and off walls: where it is after every frame.</summary>
    private static List<Vector2> Bounces()
    {
        SceneObject? ball = null, ring = null;
        using var scene = new PhysicsScene((e, _) =>
        {
            ring = PhysicsScene.Edge(e, "Rim", false, PhysicsScene.Arc(2f, 30f, 300f, 12));
            PhysicsScene.Box(e, "Wall", new(3.5f, 0f), new(0.5f, 10f));
            PhysicsScene.Box(e, "Wall", new(-3.5f, 0f), new(0.5f, 10f));
            PhysicsScene.CircleTrigger(e, "Zone", new(0f, 4f), 1f);
            ball = PhysicsScene.Ball(e, new(0.5f, 0.2f));
        });
        ball!.RequireComponent<PhysicsBody>().Velocity = new Vector2(7f, 11f);
        var positions = new List<Vector2>();
        for (int i = 0; i < 150; i++)
        {
            // The ring turns before the step, so each recorded position already reflects the new
            // angle.
            ring!.Rotate(4f);
            scene.Step();
            positions.Add(ball.Position);
        }
        return positions;
    }
}
