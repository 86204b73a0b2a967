using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Play;

namespace Vexlune.Scenes;

/// <summary>
/// Every look of the field, built once from shapes and shared by all scene loads (a backend may bake each
/// into a texture). Circle kinds differ by colour, by opening width and by the number of pips on the lower rim,
/// so they can be told apart without colour; hazards are jagged and walls are smooth for the same reason, and
/// every hazard has a striped twin for the players who ask for a pattern as well (<see cref="HazardLook"/>).
/// </summary>
internal static class Looks
{
    private static readonly Sprite[] Normal = new Sprite[CircleKind.All.Length];
    private static readonly Sprite[] Blue = new Sprite[CircleKind.All.Length];

    /// <summary>A kind's ring as the templates wear it.</summary>
    public static Sprite CircleNormal(CircleKind kind) => Normal[kind.Index] ??= Ring($"circle-type{kind.Number}", kind, kind.Colour);

    /// <summary>A kind's ring on its blue turn.</summary>
    public static Sprite CircleBlue(CircleKind kind) => Blue[kind.Index] ??= Ring($"circle-type{kind.Number}-blue", kind, kind.BlueColour);

    /// <summary>The easy (green) ring in the colour-blind palette; the other rings' colours are told apart from the hazards' red as they are.</summary>
    public static Sprite CircleSafe => circleSafe ??= Ring("circle-type1-safe", CircleKind.Numbered(1), Palette.Type1Safe);

    private static Sprite? circleSafe;

    private static Sprite Ring(string name, CircleKind kind, Rgba colour)
    {
        float r = CircleDesign.RimRadius;
        float inner = r - CircleDesign.RimThickness / 2f;
        float outer = r + CircleDesign.RimThickness / 2f;
        float span = kind.RimSpan;
        var shapes = new List<Shape>
        {
            // A faint cool glass inside every ring (a warm tint over the night sky turns muddy grey).
            new DiscShape(new Rgba(0.75f, 0.85f, 1f, 0.045f), Vector2.Zero, inner),
            new ArcShape(colour.WithAlpha(0.25f), Vector2.Zero, inner - 0.22f, inner, -span / 2f, span),
            new ArcShape(colour.WithAlpha(0.25f), Vector2.Zero, inner - 0.22f, inner, 180f - span / 2f, span),
            new ArcShape(colour, Vector2.Zero, inner, outer, -span / 2f, span),
            new ArcShape(colour, Vector2.Zero, inner, outer, 180f - span / 2f, span),
        };
        // Rounded ends where the rim meets an opening.
        foreach (float end in new[] { span / 2f, -span / 2f, 180f + span / 2f, 180f - span / 2f })
            shapes.Add(new DiscShape(colour, Geometry.Polar(r, end), CircleDesign.RimThickness / 2f));
        // The kind's pips on the lower rim: as many dots as its number.
        int pips = kind.Number;
        for (int i = 0; i < pips; i++)
        {
            float at = 180f + (i - (pips - 1) / 2f) * 11f;
            shapes.Add(new DiscShape(Palette.Night, Geometry.Polar(r, at), 0.075f));
        }
        return new Sprite(name, shapes);
    }

    private static Sprite? mainCircle;

    /// <summary>The circle every run begins in: a closed silver ring with a notch where the ball leaves.</summary>
    public static Sprite MainCircle => mainCircle ??= new Sprite("main-circle",
    [
        new DiscShape(Palette.MainRing.WithAlpha(0.06f), Vector2.Zero, 2.45f),
        new ArcShape(Palette.MainRing, Vector2.Zero, 2.46f, 2.74f, 14f, 332f),
        new DiscShape(Palette.MainRing, Geometry.Polar(2.6f, 14f), 0.14f),
        new DiscShape(Palette.MainRing, Geometry.Polar(2.6f, -14f), 0.14f),
        new ArcShape(Palette.MainRing.WithAlpha(0.35f), Vector2.Zero, 1.1f, 1.22f, 0f, 360f),
    ]);

    private static Sprite? holdIndicator;

    /// <summary>An aiming chevron outside the rim with a dotted guide, drawn white and tinted towards red while held.</summary>
    public static Sprite HoldIndicator => holdIndicator ??= new Sprite("hold-indicator",
    [
        new PolygonShape(Rgba.White, [new(0f, 3.55f), new(-0.42f, 3.0f), new(-0.2f, 3.0f), new(0f, 3.26f)]),
        new PolygonShape(Rgba.White, [new(0f, 3.55f), new(0f, 3.26f), new(0.2f, 3.0f), new(0.42f, 3.0f)]),
        new DiscShape(Rgba.White.WithAlpha(0.75f), new(0f, 4.15f), 0.09f),
        new DiscShape(Rgba.White.WithAlpha(0.55f), new(0f, 4.75f), 0.08f),
        new DiscShape(Rgba.White.WithAlpha(0.35f), new(0f, 5.35f), 0.07f),
    ]);

    private static Sprite? ball;

    public static Sprite Ball => ball ??= new Sprite("ball",
    [
        new DiscShape(Palette.Ball.WithAlpha(0.18f), Vector2.Zero, 0.5f),
        new DiscShape(Palette.Ball, Vector2.Zero, BallDesign.Radius),
        new DiscShape(Palette.BallMark, new(0f, 0.17f), 0.09f),
    ]);

    // Looks made to measure are kept by their measures, so every load of the scene shares them (and a
    // backend bakes each once). Scenes may be built on several threads at once (tests do), hence the lock.
    private static readonly Lock MadeToMeasure = new();
    private static readonly Dictionary<(float, float), Sprite> Hazards = [];
    private static readonly Dictionary<Vector2, Sprite> WhiteWalls = [];
    private static readonly Dictionary<Vector2, Sprite> RedWalls = [];

    // Each hazard's look and its striped twin, made together, each found from the other.
    private static readonly Dictionary<Sprite, Sprite> StripedOf = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Sprite, Sprite> PlainOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>A hazard's look drawn striped or plain, whichever of the two <paramref name="look"/> is; any other look as it is.</summary>
    public static Sprite HazardLook(Sprite look, bool striped)
    {
        lock (MadeToMeasure)
            return (striped ? StripedOf : PlainOf).GetValueOrDefault(look, look);
    }

    /// <summary>Every striped hazard look made so far (for a backend to ready ahead).</summary>
    public static Sprite[] StripedHazards()
    {
        lock (MadeToMeasure)
            return [.. StripedOf.Values];
    }

    private static Sprite Twinned(Sprite plain, IReadOnlyList<Shape> stripedShapes)
    {
        var striped = new Sprite(plain.Name + "-striped", stripedShapes);
        StripedOf[plain] = striped;
        PlainOf[striped] = plain;
        return plain;
    }

    /// <summary>A jagged red band along the rim: spikes point outwards.</summary>
    public static Sprite HazardArc(float centreDegrees, float spanDegrees)
    {
        lock (MadeToMeasure)
        {
            if (!Hazards.TryGetValue((centreDegrees, spanDegrees), out Sprite? sprite))
            {
                sprite = Twinned(MakeHazardArc(centreDegrees, spanDegrees), HazardStripes.Arc(centreDegrees, spanDegrees));
                Hazards[(centreDegrees, spanDegrees)] = sprite;
            }
            return sprite;
        }
    }

    private static Sprite MakeHazardArc(float centreDegrees, float spanDegrees)
    {
        var shapes = new List<Shape>
        {
            new ArcShape(Palette.HazardDeep, Vector2.Zero, CircleDesign.RimRadius + 0.1f, CircleDesign.HazardRadius, centreDegrees - spanDegrees / 2f, spanDegrees),
        };
        int teeth = Math.Max(2, (int)(spanDegrees / 8f));
        float step = spanDegrees / teeth;
        for (int i = 0; i < teeth; i++)
        {
            float a0 = centreDegrees - spanDegrees / 2f + i * step;
            shapes.Add(new PolygonShape(Palette.Hazard,
            [
                Geometry.Polar(CircleDesign.RimRadius + 0.1f, a0),
                Geometry.Polar(CircleDesign.RimRadius + 0.1f, a0 + step),
                Geometry.Polar(CircleDesign.HazardRadius + 0.22f, a0 + step / 2f),
            ]));
        }
        return new Sprite($"hazard-{centreDegrees:0}-{spanDegrees:0}", shapes);
    }

    /// <summary>A solid white wall: a smooth rounded bar with a soft halo.</summary>
    public static Sprite WhiteWall(Vector2 size)
    {
        lock (MadeToMeasure)
        {
            if (!WhiteWalls.TryGetValue(size, out Sprite? sprite))
                WhiteWalls[size] = sprite = MakeWhiteWall(size);
            return sprite;
        }
    }

    private static Sprite MakeWhiteWall(Vector2 size) => new($"white-wall-{size.X:0.##}x{size.Y:0.##}",
    [
        new RectShape(Palette.WhiteWall.WithAlpha(0.16f), Vector2.Zero, size + new Vector2(0.3f, 0.3f), 0f, MathF.Min(size.X, size.Y) / 2f + 0.15f),
        new RectShape(Palette.WhiteWall, Vector2.Zero, size, 0f, MathF.Min(size.X, size.Y) / 2f),
    ]);

    /// <summary>A red wall: a saw-toothed strip with dark stripes, so it never reads as a white one.</summary>
    public static Sprite RedWall(Vector2 size)
    {
        lock (MadeToMeasure)
        {
            if (!RedWalls.TryGetValue(size, out Sprite? sprite))
            {
                sprite = Twinned(MakeRedWall(size), HazardStripes.Wall(size));
                RedWalls[size] = sprite;
            }
            return sprite;
        }
    }

    private static Sprite MakeRedWall(Vector2 size)
    {
        bool tall = size.Y >= size.X;
        float length = tall ? size.Y : size.X;
        float depth = tall ? size.X : size.Y;
        var shapes = new List<Shape> { new RectShape(Palette.HazardDeep, Vector2.Zero, size) };
        int teeth = Math.Max(2, (int)(length / 0.45f));
        float step = length / teeth;
        for (int i = 0; i < teeth; i++)
        {
            float a = -length / 2f + i * step;
            Vector2[] tooth =
            [
                new(a, -depth / 2f),
                new(a + step, -depth / 2f),
                new(a + step / 2f, depth / 2f),
            ];
            if (tall)
            {
                for (int k = 0; k < tooth.Length; k++)
                    tooth[k] = new Vector2(tooth[k].Y, tooth[k].X);
            }
            shapes.Add(new PolygonShape(Palette.Hazard, tooth));
        }
        return new Sprite($"red-wall-{size.X:0.##}x{size.Y:0.##}", shapes);
    }

    private static Sprite? sky;

    /// <summary>A batch's sky, 14.57 units tall: a quiet gradient, the same all the way across.</summary>
    public static Sprite Sky => sky ??= MakeSky();

    private static Sprite MakeSky()
    {
        var shapes = new List<Shape>();
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (bands - 1f);
            Rgba c = t < 0.5f ? Rgba.Lerp(Palette.Night, Palette.NightLift, t * 2f) : Rgba.Lerp(Palette.NightLift, Palette.Night, (t - 0.5f) * 2f);
            shapes.Add(new RectShape(c, new(0f, -Backdrop.BatchSpacing / 2f + (i + 0.5f) * Backdrop.BatchSpacing / bands), new(16f, Backdrop.BatchSpacing / bands + 0.02f)));
        }
        // Wide flat bands: a small texture stretched smoothly shows the same sky (a little smoother), where one
        // baked at the field's density was the largest texture of the game, for no visible gain.
        return new Sprite("backdrop-sky", shapes) { MaxTexelsPerUnit = 4f };
    }

    private static (Vector2 At, Sprite Look)[]? stars;

    /// <summary>
    /// Fixed faint stars over one tile of the sky, each where it sits in the tile with a look of its own;
    /// tiles laid side by side repeat them. Thirty small images, not one tile-sized one that is nearly all
    /// empty: a texture that size costs megabytes, and blending it fills every pixel of the view.
    /// </summary>
    public static IReadOnlyList<(Vector2 At, Sprite Look)> Stars => stars ??= MakeStars();

    private static (Vector2 At, Sprite Look)[] MakeStars()
    {
        var made = new (Vector2, Sprite)[30];
        var rng = new Random(7);
        for (int i = 0; i < made.Length; i++)
        {
            var at = new Vector2((float)((rng.NextDouble() - 0.5) * Backdrop.TileWidth), (float)((rng.NextDouble() - 0.5) * Backdrop.BatchSpacing));
            var dot = new DiscShape(Palette.Text.WithAlpha(0.25f + 0.4f * (float)rng.NextDouble()), Vector2.Zero, 0.03f + 0.04f * (float)rng.NextDouble());
            made[i] = (at, new Sprite($"backdrop-star-{i}", [dot]));
        }
        return made;
    }

    private static Sprite? orb;

    /// <summary>A soft glowing orb (the background's fading images).</summary>
    public static Sprite Orb => orb ??= new Sprite("orb",
    [
        new DiscShape(CircleKind.Numbered(2).BlueColour.WithAlpha(0.025f), Vector2.Zero, 1.3f),
        new DiscShape(CircleKind.Numbered(2).BlueColour.WithAlpha(0.04f), Vector2.Zero, 0.9f),
        new DiscShape(CircleKind.Numbered(1).BlueColour.WithAlpha(0.07f), Vector2.Zero, 0.5f),
    ]);

    private static Sprite? shard;

    /// <summary>A thin floating diamond (the background's dark and light images).</summary>
    public static Sprite Shard => shard ??= new Sprite("shard",
    [
        new PolygonShape(Palette.Dusk.WithAlpha(0.9f), [new(0f, 0.9f), new(-0.35f, 0f), new(0f, -0.9f), new(0.35f, 0f)]),
        new LineShape(CircleKind.Numbered(4).BlueColour.WithAlpha(0.5f), [new(0f, 0.9f), new(-0.35f, 0f), new(0f, -0.9f), new(0.35f, 0f)], 0.05f, Closed: true),
    ]);

    private static Sprite? halo;

    /// <summary>The slowly turning dashed halo behind the main circle on the menu.</summary>
    public static Sprite Halo => halo ??= MakeHalo();

    private static Sprite MakeHalo()
    {
        var shapes = new List<Shape>();
        for (int i = 0; i < 12; i++)
            shapes.Add(new ArcShape(Palette.MainRing.WithAlpha(0.16f), Vector2.Zero, 3.3f, 3.42f, i * 30f, 14f));
        return new Sprite("halo", shapes);
    }
}
