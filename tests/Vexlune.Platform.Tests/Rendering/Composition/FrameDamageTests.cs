/*
 * Checks how FrameDamage decides between repainting parts of the target and all of it. The nested
 * Scene composes a frame, Trace stands in for a painter by writing a box for what each command
 * covers into Damage.Next, and Plan compares that with the frame last recorded by Painted. A true
 * result means the listed Regions are enough, with none listed if nothing changed; false means the
 * whole target must be painted. Tests therefore change a painted scene, plan, check, then paint
 * and expect the next plan to be empty.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Scene;
using Vexlune.TestSupport;

namespace Vexlune.Platform.Tests;

public class FrameDamageTests
{
    private static readonly Sprite Dot = new("dot", [new DiscShape(Rgba.White, Vector2.Zero, 0.5f)]);

    /// <summary>
    /// A camera 20 units tall on the canvas (64 pixels a unit at density 1), a sky filling it, a still dot,
    /// a ring that may turn, a label and a drifting dust; painted once, so the damage of the next frame can be asked.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// At a frame time of 1/60, running 60 frames advances the scene by one second.
        /// </summary>
        public readonly HeadlessHost Host = new(new EngineOptions { Seed = 3 }, frameTime: 1.0 / 60);
        public readonly FrameComposer Composer = new(new FixedMetrics());
        /// <summary>
        /// Carries the last painted frame from one call to the next, so a scene's calls to Plan and
        /// Paint build on each other and their order matters.
        /// </summary>
        public readonly FrameDamage Damage = new();
        /// <summary>
        /// This and the fields below are set by the scene's build callback, which runs within the
        /// constructor.
        /// </summary>
        public SceneObject DotObject = null!;
        public SceneObject Ring = null!;
        public SceneObject Camera = null!;
        public TextLabel Label = null!;

        public Scene()
        {
            Host.Engine.Drawn = true;
            Host.Engine.Scenes.Register("s", e =>
            {
                Camera = e.CreateObject("camera");
                Camera.Add(new CameraView { HalfHeight = 10 });
                SceneObject sky = e.CreateObject("sky");
                // Forty units across, a disc of radius 20 around the origin. The farthest corner
                // of the view is about 11.5 units away, so the sky lies behind everything.
                sky.LocalScale = new Vector2(40);
                sky.Add(new SpriteVisual { Sprite = Dot, SortingOrder = -100 });
                DotObject = e.CreateObject("dot");
                DotObject.LocalPosition = new Vector2(-3, 6);
                DotObject.Add(new SpriteVisual { Sprite = Dot });
                Ring = e.CreateObject("ring");
                Ring.LocalPosition = new Vector2(2, -4);
                Ring.LocalScale = new Vector2(3);
                Ring.Add(new SpriteVisual { Sprite = Dot });
                Label = e.CreateObject("label").AddComponent<TextLabel>();
                Label.Text = "10";
                ParticleEffect dust = e.CreateObject("dust").AddComponent<ParticleEffect>();
                dust.EmissionRate = 20;
                // Far longer than a test runs, so no particle dies; at 20 a second the limit of 10
                // is reached within the first second, and the number of specks then stays put.
                dust.LifetimeMin = dust.LifetimeMax = 30;
                dust.SpeedMin = dust.SpeedMax = 0.25f;
                dust.MaxParticles = 10;
            });
            Host.Engine.Scenes.LoadNow(0);
            Host.RunFrames(60);
            // Freezes the dust once it has filled up. Otherwise its drift would add damage to
            // tests that expect only their own change, or none.
            Host.Engine.Clock.TimeScale = 0;
            Host.RunFrames(1);
            Paint();
        }

        private Vector2 Target(float density) => Host.Engine.CanvasSize * density;

        /// <summary>Composes the frame, lists where its commands paint, and asks where to paint it.</summary>
        public bool Plan(float density = 1f)
        {
            Composer.Compose(Host.Engine);
            Trace(Composer, Damage.Next, density);
            Vector2 target = Target(density);
            return Damage.Plan(Composer, Host.Engine.Sprites.Version, density, (int)target.X, (int)target.Y);
        }

        /// <summary>
        /// Records the frame as painted whichever way the plan turned out, so the next Plan
        /// measures against it. Painted gets the same density and size as the plan; a later call at
        /// another density counts as a change of the whole target.
        /// </summary>
        public void Paint(float density = 1f)
        {
            Plan(density);
            Vector2 target = Target(density);
            Damage.Painted(Composer, Host.Engine.Sprites.Version, density, (int)target.X, (int)target.Y);
        }

        /// <summary>Where <paramref name="obj"/>'s sprite paints now, at density 1.</summary>
        public TargetRect BoxOf(SceneObject obj)
        {
            Composer.Compose(Host.Engine);
            // Separate bounds keep this query from touching Damage.Next, so a test can ask for
            // boxes between two plans.
            var bounds = new DrawnBounds();
            Trace(Composer, bounds, 1f);
            ReadOnlySpan<DrawCommand> commands = Composer.Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                // Finds the sprite by its exact place on the canvas, so two sprites at one
                // position could not be told apart. The index fits the bounds because Trace begins
                // one entry per command, in order.
                if (commands[i].Kind == DrawKind.Sprite && commands[i].Transform.Translation == (Vector2.Transform(obj.Position, Composer.WorldToCanvas)))
                    return bounds.BoxOf(i);
            }
            throw new InvalidOperationException("the object paints nothing");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Boxes as a painter would send them: a sprite's unit square, a text's few glyphs, a particle's speck.</summary>
    private static void Trace(FrameComposer composer, DrawnBounds bounds, float density)
    {
        bounds.Clear();
        Matrix3x2 toTarget = Matrix3x2.CreateScale(density);
        foreach (ref readonly DrawCommand c in composer.Commands)
        {
            // The command's transform applies first and the density scale after it, which takes
            // canvas pixels to target pixels.
            Matrix3x2 m = c.Transform * toTarget;
            bounds.BeginCommand(onePerQuad: c.Kind == DrawKind.Particles);
            switch (c.Kind)
            {
                case DrawKind.Particles:
                    foreach (Particle p in c.Particles!.Live)
                    {
                        Vector2 at = Vector2.Transform(p.Position, m);
                        // A speck is a box of 4 by 4 target pixels whatever the density, and the
                        // particles are added one at a time so that they can be damaged apart from
                        // each other.
                        bounds.Add(at - new Vector2(2), at + new Vector2(2));
                    }
                    break;
                default:
                    // All four corners are needed because a turned square reaches beyond its
                    // unturned box: the ring's 192 pixels grow to about 272 at 45 degrees.
                    Vector2 a = Vector2.Transform(new Vector2(-0.5f, -0.5f), m), b = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
                    Vector2 d = Vector2.Transform(new Vector2(-0.5f, 0.5f), m), e = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
                    bounds.Add(Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
                    break;
            }
        }
    }

    /// <summary>
    /// Allows a region to reach past the box by up to one tile on each side, so damage rounded out
    /// to tiles still passes.
    /// </summary>
    private static bool Inside(TargetRect region, TargetRect box) =>
        region.X0 >= box.X0 - FrameDamage.TileSize && region.Y0 >= box.Y0 - FrameDamage.TileSize
        && region.X1 <= box.X1 + FrameDamage.TileSize && region.Y1 <= box.Y1 + FrameDamage.TileSize;

    [Fact]
    public void Only_what_changed_is_painted_again_where_it_was_and_where_it_is_now()
    {
        using var scene = new Scene();
        Assert.True(scene.Plan());
        Assert.Equal(0, scene.Damage.Regions.Length);

        // Has to be read before the ring moves, since BoxOf composes the scene as it stands at
        // that moment.
        TargetRect before = scene.BoxOf(scene.Ring);
        scene.Ring.LocalRotation = 30f;
        scene.Ring.LocalPosition += new Vector2(0.5f, 0);
        TargetRect after = scene.BoxOf(scene.Ring);
        Assert.True(scene.Plan());
        TargetRect dot = scene.BoxOf(scene.DotObject);
        Assert.NotEqual(0, scene.Damage.Regions.Length);
        foreach (TargetRect region in scene.Damage.Regions)
        {
            Assert.True(Inside(region, before.Union(after)), $"{region} is beyond the ring's old and new boxes");
            // The sky's box covers the ring too, yet as it did not change it must not spread the
            // damage to the rest of the frame.
            Assert.False(region.Intersects(dot), $"{region} paints the still dot again");
        }
        // Every pixel the ring covered before or covers now is painted.
        foreach (TargetRect box in new[] { before, after })
        {
            // Probes single pixels three apart in both directions, which keeps the loop short and
            // still hits any gap of 3 by 3 pixels.
            for (int y = box.Y0; y < box.Y1; y += 3)
            {
                for (int x = box.X0; x < box.X1; x += 3)
                {
                    bool covered = false;
                    foreach (TargetRect region in scene.Damage.Regions)
                        covered |= region.Intersects(new TargetRect(x, y, x + 1, y + 1));
                    Assert.True(covered, $"({x}, {y}) of the ring is left as it was");
                }
            }
        }

        // Painted, the frame is what the target holds: nothing more to do.
        scene.Paint();
        Assert.True(scene.Plan());
        Assert.Equal(0, scene.Damage.Regions.Length);
    }

    [Fact]
    public void Drifting_dust_is_painted_again_speck_by_speck()
    {
        using var scene = new Scene();
        // Lets the dust move again: 20 frames at 0.25 units a second make about 0.083 units, or
        // some 5 pixels a speck.
        scene.Host.Engine.Clock.TimeScale = 1;
        scene.Host.RunFrames(20);
        Assert.True(scene.Plan());
        Assert.NotEqual(0, scene.Damage.Regions.Length);
        long area = 0;
        foreach (TargetRect region in scene.Damage.Regions)
            area += region.Width * region.Height;
        Vector2 target = scene.Host.Engine.CanvasSize;
        // The limit is 720 * 1280 / 20 = 46080 pixels. Small boxes around ten specks, old and new,
        // fit well below it, while one box around the whole cloud could outgrow it.
        Assert.True(area < target.X * target.Y / 20, $"the dust's specks damaged {area} pixels");

        // Frames that change in places are planned and taken as painted without allocating.
        scene.Paint();
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The host is not stepped here, so the dust stands still and the ring alone
                // changes from one paint to the next.
                scene.Ring.LocalRotation += 3f;
                scene.Paint();
            }
        }));
        // After fifty paints in a row a further turn must still be found and placed, which shows
        // that the recorded frame kept up with them.
        scene.Ring.LocalRotation += 3f;
        Assert.True(scene.Plan());
        Assert.NotEqual(0, scene.Damage.Regions.Length);
    }

    [Fact]
    public void A_change_that_cannot_be_placed_or_that_covers_most_of_the_frame_paints_all_of_it()
    {
        (string Change, Action<Scene> Make, float Density)[] changes =
        [
            ("the label's words changed (laid out again)", s => s.Label.Text = "20", 1f),
            ("the canvas is drawn denser", _ => { }, 1.5f),
            ("another thing is drawn", s => s.Host.Engine.CreateObject("new dot").Add(new SpriteVisual { Sprite = Dot }), 1f),
            ("the dot is hidden", s => s.DotObject.SetActive(false), 1f),
            ("the camera moved, and everything with it", s => s.Camera.LocalPosition += new Vector2(0.1f, 0), 1f),
            ("the target was made anew", s => s.Damage.Forget(), 1f),
        ];
        foreach ((string change, Action<Scene> make, float density) in changes)
        {
            // A fresh scene for each case, already painted once at density 1, so one change cannot
            // hide behind the damage of another.
            using var scene = new Scene();
            make(scene);
            // Carries the change through a regular frame; with time frozen the dust does not move
            // and adds nothing of its own.
            scene.Host.RunFrames(1);
            // For the label the box alone would not tell: Trace gives a text the same unit square
            // whatever its words, so the plan must notice the new layout itself.
            Assert.False(scene.Plan(density), change);
            // Painted whole, the next frame is measured against it again.
            scene.Paint(density);
            Assert.True(scene.Plan(density), change);
            Assert.Equal(0, scene.Damage.Regions.Length);
        }
    }
}
