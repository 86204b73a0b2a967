using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class FrameMemoryTests
{
    private static readonly Sprite Dot = new("dot", [new DiscShape(Rgba.White, Vector2.Zero, 0.5f)]);

    private const float Density = 1f;

    /// <summary>A camera 20 units tall on a 1280-pixel canvas (64 pixels a unit), a dot, a label and a drifting dust.</summary>
    private sealed class Still : IDisposable
    {
        public readonly HeadlessHost Host = new(new EngineOptions { Seed = 3 }, frameTime: 1.0 / 60);
        public readonly FrameComposer Composer = new(new FixedMetrics());
        public readonly FrameMemory Memory = new();
        public SceneObject DotObject = null!;
        public TextLabel Label = null!;
        public ParticleEffect Dust = null!;

        public Still()
        {
            Host.Engine.Drawn = true;
            Host.Engine.Scenes.Register("s", e =>
            {
                e.CreateObject("camera").Add(new CameraView { HalfHeight = 10 });
                DotObject = e.CreateObject("dot");
                DotObject.Add(new SpriteVisual { Sprite = Dot });
                Label = e.CreateObject("label").AddComponent<TextLabel>();
                Label.Text = "10";
                SceneObject dust = e.CreateObject("dust");
                Dust = dust.AddComponent<ParticleEffect>();
                Dust.EmissionRate = 20;
                Dust.LifetimeMin = Dust.LifetimeMax = 30;
                Dust.SpeedMin = Dust.SpeedMax = 0.25f;
                Dust.MaxParticles = 10;
            });
            Host.Engine.Scenes.LoadNow(0);
            // The dust's pool fills (10 particles that live on), then the picture is drawn.
            Host.RunFrames(60);
            Draw();
        }

        public void Draw()
        {
            Composer.Compose(Host.Engine);
            Memory.Remember(Composer, Host.Engine.Sprites.Version, Density);
        }

        public bool Repeats(float density = Density)
        {
            Composer.Compose(Host.Engine);
            return Memory.Repeats(Composer, Host.Engine.Sprites.Version, density);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_paused_scene_repeats_its_picture_and_any_visible_change_breaks_it()
    {
        using var still = new Still();
        still.Host.Engine.Clock.TimeScale = 0;
        still.Host.RunFrames(30);
        Assert.True(still.Repeats());

        (string Change, Action<Still> Make, float Density)[] changes =
        [
            ("the dot moved a pixel", s => s.DotObject.LocalPosition += new Vector2(1f / 64, 0), Density),
            ("the dot was tinted", s => s.DotObject.GetComponent<SpriteVisual>()!.Color = new Rgba(1, 0, 0), Density),
            ("the dot turned a degree", s => s.DotObject.LocalRotation = 1f, Density),
            ("the label's words changed", s => s.Label.Text = "20", Density),
            ("the dust was cleared", s => s.Dust.Clear(), Density),
            ("the canvas is drawn denser", _ => { }, 1.5f),
        ];
        foreach ((string change, Action<Still> make, float density) in changes)
        {
            using var s = new Still();
            s.Host.Engine.Clock.TimeScale = 0;
            make(s);
            s.Host.RunFrames(1);
            Assert.False(s.Repeats(density), change);
        }
    }

    [Fact]
    public void Creeping_below_a_pixel_repeats_until_the_drift_from_the_drawn_frame_adds_up()
    {
        using var still = new Still();
        still.Host.Engine.Clock.TimeScale = 0;
        // A two-hundredth of a pixel a frame, as a camera easing to rest moves at last.
        Vector2 step = new(1f / 64 / 200, 0);
        int repeated = 0;
        while (repeated < 100)
        {
            still.DotObject.LocalPosition += step;
            still.Host.RunFrames(1);
            if (!still.Repeats())
                break;
            repeated++;
        }
        // The tolerance is a 64th of a pixel: past about three frames of creep the picture is drawn again.
        Assert.InRange(repeated, 2, 4);
        still.Draw();
        Assert.True(still.Repeats());
    }

    [Fact]
    public void Drifting_particles_are_drawn_as_often_as_they_move_half_a_pixel_and_forgetting_draws_the_next_frame()
    {
        using var still = new Still();
        // A quarter of a unit a second is 16 pixels a second: under half a pixel in one frame, past it in three.
        still.Host.RunFrames(1);
        Assert.True(still.Repeats());
        still.Host.RunFrames(2);
        Assert.False(still.Repeats());

        still.Draw();
        Assert.True(still.Repeats());
        still.Memory.Forget();
        Assert.False(still.Repeats());
    }
}
