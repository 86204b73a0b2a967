using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune;

/// <summary>
/// Registers the game's scenes with the engine. Until the game's own scenes arrive, one demo scene shows
/// what the desktop host draws: shapes of every kind, world and screen text, and a button.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register("Demo", BuildDemo);
    }

    private static readonly Rgba Coral = Rgba.Hex("#FF6F59");
    private static readonly Rgba Mint = Rgba.Hex("#43AA8B");
    private static readonly Rgba Sun = Rgba.Hex("#FFC857");
    private static readonly Rgba Night = Rgba.Hex("#1B1F3B");

    private static void BuildDemo(Engine engine)
    {
        SceneObject camera = engine.CreateObject("Camera");
        camera.Add(new CameraView { HalfHeight = 9.6f, Background = Night });

        var ring = new Sprite("ring",
        [
            new ArcShape(Coral, Vector2.Zero, 1.45f, 1.75f, 20f, 320f),
            new DiscShape(Coral.WithAlpha(0.25f), Vector2.Zero, 1.3f),
        ]);
        var ball = new Sprite("ball", [new DiscShape(Rgba.White, Vector2.Zero, 0.35f)]);
        var star = new Sprite("star", [new PolygonShape(Sun, Star(5, 0.8f, 0.35f))]);
        var platform = new Sprite("platform", [new RectShape(Mint, Vector2.Zero, new Vector2(3.2f, 0.5f), 0f, 0.25f)]);
        var zigzag = new Sprite("zigzag", [new LineShape(Sun, [new(-1.5f, 0), new(-0.5f, 0.6f), new(0.5f, 0), new(1.5f, 0.6f)], 0.15f)]);

        Place(engine, "Lower ring", ring, new Vector2(0, -4.5f), 0, 0);
        Place(engine, "Upper ring", ring, new Vector2(1.2f, 1.5f), 140f, 0);
        Place(engine, "Ball", ball, new Vector2(0, -4.5f), 0, 2);
        Place(engine, "Star", star, new Vector2(-2.4f, 5.2f), 12f, 1);
        Place(engine, "Platform", platform, new Vector2(-1.8f, -1.6f), -8f, 1);
        Place(engine, "Zigzag", zigzag, new Vector2(1.8f, 5.6f), 0, 1);

        SceneObject sign = engine.CreateObject("Sign");
        sign.LocalPosition = new Vector2(1.2f, 1.5f);
        sign.Add(new TextLabel { Text = "next", FontSize = 0.6f, Color = Rgba.White.WithAlpha(0.8f) });

        SceneObject canvasObject = engine.CreateObject("Canvas");
        canvasObject.Add(new UiCanvas { Space = CanvasSpace.Screen });

        SceneObject title = engine.CreateObject("Title", canvasObject);
        title.Add(new UiRect { Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), Size = new Vector2(640, 120) }).AnchoredPosition = new Vector2(0, -60);
        title.Add(new TextLabel { Text = "<b>Vexlune</b> <color=#FFC857>demo</color>", RichText = true, FontSize = 84 });

        SceneObject button = engine.CreateObject("Play button", canvasObject);
        button.Add(new UiRect { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(360, 110) }).AnchoredPosition = new Vector2(0, 90);
        button.Add(new UiImage { Color = Mint, CornerRadius = 40, OutlineWidth = 6, OutlineColor = Rgba.White });
        var taps = new TextLabel { Text = "Tap me", FontSize = 52 };
        button.Add(taps);
        var play = button.Add(new UiButton());
        int count = 0;
        play.AddAction(() => taps.SetNumber("Taps: ", ++count));
    }

    private static void Place(Engine engine, string name, Sprite sprite, Vector2 at, float degrees, int order)
    {
        SceneObject o = engine.CreateObject(name);
        o.LocalPosition = at;
        o.LocalRotation = degrees;
        o.Add(new SpriteVisual { Sprite = sprite, SortingOrder = order });
    }

    private static Vector2[] Star(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / points;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }
}
