/*
 * Defines one fixed scene in two usable forms: layout functions and colours that a plain drawing
 * loop can read directly, and a builder that creates the same picture from engine objects.
 * Register hands the builder to the engine under a scene name, and this has to happen before that
 * scene is loaded. Positions and speeds are pure functions of an index, with no random numbers, so
 * both drawings and repeated runs get equal work.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.HostBench;

/// <summary>
/// A frame like the game's busiest: ten turning circles with numbers, a ball, thirty stars, a score
/// that counts up and a framed panel. <see cref="BareLoop"/> draws the same with plain raylib calls.
/// </summary>
internal static class BenchScene
{
    public const int Rings = 10;
    public const int Stars = 30;
    /// <summary>
    /// Half the visible height in world units. The full 19.2 units on a canvas of 720 by 1280 make
    /// the visible width 10.8.
    /// </summary>
    public const float HalfHeight = 9.6f;

    public static readonly Rgba Night = Rgba.Hex("#1B1F3B");
    public static readonly Rgba Coral = Rgba.Hex("#FF6F59");
    public static readonly Rgba Sun = Rgba.Hex("#FFC857");
    public static readonly Rgba Mint = Rgba.Hex("#43AA8B");

    /// <summary>
    /// Even rings stand left and odd ones right, each 1.9 higher than the one before: ring 0 is at
    /// (-1.6, -8.5) and ring 9 at (1.6, 8.6), still inside the view with its outer radius of 0.75.
    /// </summary>
    public static Vector2 RingAt(int i) => new(i % 2 == 0 ? -1.6f : 1.6f, -8.5f + i * 1.9f);

    /// <summary>
    /// Degrees per second, from 60 for ring 0 to 177 for ring 9.
    /// </summary>
    public static float RingSpeed(int i) => 60 + i * 13;

    /// <summary>
    /// Multiplying and taking the remainder scatters the stars repeatably. For star 2, 74 % 64 = 10
    /// gives x = -2.2 and 106 % 180 = 106 gives y = 1.6. The results stay within -3.2..3.1 and
    /// -9..8.9.
    /// </summary>
    public static Vector2 StarAt(int i) => new(-3.2f + (i * 37 % 64) / 10f, -9f + (i * 53 % 180) / 10f);

    public static Vector2[] StarPoints(float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < v.Length; i++)
        {
            // Points alternate between tip and notch, 36 degrees apart, starting with a tip
            // straight up at (0, outer).
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>Whether the score counts up (off, a frame's own allocations can be told from the game's).</summary>
    public static bool TickScore { get; set; } = true;

    public static void Register(Engine engine) => engine.Scenes.Register("bench", Build);

    private static void Build(Engine engine)
    {
        engine.CreateObject("camera").Add(new CameraView { HalfHeight = HalfHeight, Background = Night });
        // One sprite instance serves all ten rings, as the star sprite serves all thirty stars.
        // The arc's last two numbers are start and sweep, so it ends at 340 degrees.
        var ring = new Sprite("ring",
        [
            new ArcShape(Coral, Vector2.Zero, 0.6f, 0.75f, 20f, 320f),
            new DiscShape(Coral.WithAlpha(0.25f), Vector2.Zero, 0.55f),
        ]);
        var star = new Sprite("star", [new PolygonShape(Sun.WithAlpha(0.6f), StarPoints(0.18f, 0.08f))]);
        var ball = new Sprite("ball", [new DiscShape(Rgba.White, Vector2.Zero, 0.2f)]);
        for (int i = 0; i < Stars; i++)
        {
            SceneObject s = engine.CreateObject("star");
            s.LocalPosition = StarAt(i);
            s.Add(new SpriteVisual { Sprite = star, SortingOrder = -1 });
        }
        for (int i = 0; i < Rings; i++)
        {
            SceneObject r = engine.CreateObject("ring");
            r.LocalPosition = RingAt(i);
            r.Add(new SpriteVisual { Sprite = ring });
            r.Add(new Spin { DegreesPerSecond = RingSpeed(i) });
            // The number is an object of its own at the ring's position and not a child of the
            // ring, so it stays upright while the ring spins.
            SceneObject number = engine.CreateObject("number");
            number.LocalPosition = RingAt(i);
            number.Add(new TextLabel { Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = 0.5f });
        }
        SceneObject b = engine.CreateObject("ball");
        b.LocalPosition = RingAt(0);
        b.Add(new SpriteVisual { Sprite = ball, SortingOrder = 1 });

        SceneObject canvas = engine.CreateObject("canvas");
        canvas.Add(new UiCanvas());
        SceneObject score = engine.CreateObject("score", canvas);
        score.Add(new UiRect { Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(600, 100) }).AnchoredPosition = new Vector2(0, -40);
        var label = score.Add(new TextLabel { Text = "<b>Score</b> 0", RichText = true, FontSize = 72 });
        // Read once while the scene is built, so TickScore has to be set before the load; a later
        // change does not affect this scene.
        if (TickScore)
            score.Add(new ScoreTicker { Label = label });
        // Anchored to the bottom edge and raised by 60, where the score hangs 40 below the top
        // edge.
        SceneObject panel = engine.CreateObject("panel", canvas);
        panel.Add(new UiRect { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Size = new Vector2(420, 120) }).AnchoredPosition = new Vector2(0, 60);
        panel.Add(new UiImage { Color = Mint, CornerRadius = 40, OutlineWidth = 6, OutlineColor = Rgba.White });
        panel.Add(new TextLabel { Text = "Best 42", FontSize = 56 });
    }
}
