/*
 * Moves the world's origin in a scene holding one object of each kind that is treated differently,
 * and checks which of them move. ShiftOrigin only asks for the move, and the next step carries it
 * out, so positions are compared right after the call and again after that step. The origin goes
 * to (0, 154), which takes 154 from the y of whatever moves.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class OriginShiftTests
{
    [Fact]
    public void A_new_origin_moves_the_world_at_the_frames_end_and_leaves_screens_templates_kept_and_far_objects_be()
    {
        SceneObject near = null!, child = null!, worldCanvas = null!, screen = null!, template = null!, kept = null!, far = null!, sparks = null!;
        using var scene = new PhysicsScene((e, _) =>
        {
            near = e.CreateObject("near");
            near.Position = new Vector2(1f, 150f);
            // Placed 2 units above its parent, it shows that a child moves once, with the parent:
            // 152 becomes -2, where a second shift of its own would give -156.
            child = e.CreateObject("child", near);
            child.LocalPosition = new Vector2(0f, 2f);
            worldCanvas = e.CreateObject("world canvas");
            worldCanvas.Position = new Vector2(0f, 140f);
            worldCanvas.AddComponent<UiCanvas>().Space = CanvasSpace.World;
            screen = e.CreateObject("screen");
            screen.Position = new Vector2(360f, 640f);
            screen.AddComponent<UiCanvas>();
            // The template and the kept object lie 4 units from the new origin, well within the
            // reach of 300, so distance is not what leaves them in place.
            template = e.CreateTemplate("template");
            template.Position = new Vector2(0f, 150f);
            kept = e.CreateObject("kept");
            kept.Position = new Vector2(0f, 150f);
            kept.KeepAcrossSceneLoads();
            // At 1154 units from the new origin this one is out of reach.
            far = e.CreateObject("far");
            far.Position = new Vector2(0f, -1000f);
            sparks = e.CreateObject("sparks");
            sparks.Position = new Vector2(0f, 148f);
            var effect = sparks.AddComponent<ParticleEffect>();
            effect.SimulateInWorldSpace = true;
            // One burst, no further emission and lives of 10 seconds keep the same five particles
            // through the test, so they can be compared by index.
            effect.BurstCount = 5;
            effect.EmissionRate = 0f;
            effect.LifetimeMin = effect.LifetimeMax = 10f;
        });
        scene.Step();
        ParticleEffect effect = sparks.GetComponent<ParticleEffect>()!;
        // Without live particles the comparison at the end would pass with nothing compared.
        Assert.True(effect.LiveCount > 0);
        Vector2[] before = [.. effect.Live.ToArray().Select(p => p.Position - sparks.Position)];

        scene.Engine.ShiftOrigin(new Vector2(0f, 154f), reach: 300f);
        Assert.Equal(new Vector2(1f, 150f), near.Position);
        scene.Step();

        Assert.Equal(new Vector2(1f, -4f), near.Position);
        Assert.Equal(new Vector2(1f, -2f), child.Position);
        Assert.Equal(new Vector2(0f, -14f), worldCanvas.Position);
        Assert.Equal(new Vector2(360f, 640f), screen.Position);
        Assert.Equal(new Vector2(0f, 150f), template.Position);
        Assert.Equal(new Vector2(0f, 150f), kept.Position);
        Assert.Equal(new Vector2(0f, -1000f), far.Position);
        // Particles already out in the world moved with it: none jumped away from its effect.
        Vector2[] after = [.. effect.Live.ToArray().Select(p => p.Position - sparks.Position)];
        Assert.Equal(before.Length, after.Length);
        // The step that shifts the world also moves the particles for one frame, hence a tolerance
        // of 1 unit; a particle left behind would be 154 units off.
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector2.Distance(before[i], after[i]) < 1f, $"particle {i}: {before[i]} then {after[i]}");
    }
}
