using System.Numerics;
using Vexlune.Ball;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Scenes;

/// <summary>
/// The game's icon, made of its own looks: the circle every run begins in, with its halo and the ball
/// resting by the notch it leaves through, on the night sky. The window shows it, and the packages
/// carry it baked into PNG, ICO and ICNS files.
/// </summary>
public static class AppIcon
{
    /// <summary>Below this many pixels the halo is left out and the circle fills more of the square, so its thin rim stays visible.</summary>
    public const int SmallBelow = 48;

    /// <summary>The largest icon the rasteriser can draw: its largest image less the margin on either side.</summary>
    private const int LargestSize = SpriteRasterizer.MaxSize - 2 * SpriteRasterizer.Margin;

    /// <summary>The sizes the window is given; the window system picks among them (title bar, task switcher).</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    // The circle turns clockwise so that the notch, and the way the ball will fly, points up and to the right.
    private const float Turn = -40f;
    private const float LargeSide = 8f;
    private const float SmallSide = 6.6f;

    private static Sprite? large;
    private static Sprite? small;

    public static Sprite Large => large ??= Compose("app-icon", LargeSide, halo: true);

    public static Sprite Small => small ??= Compose("app-icon-small", SmallSide, halo: false);

    /// <summary>
    /// The icon drawn at exactly <paramref name="size"/> pixels square: RGBA, 8 bits a channel, rows from
    /// the top, alpha straight (not premultiplied), as image files and window systems take it.
    /// </summary>
    public static byte[] Bake(int size)
    {
        if (size is < 1 or > LargestSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is 1 to {LargestSize} pixels square");
        bool isSmall = size < SmallBelow;
        float side = isSmall ? SmallSide : LargeSide;
        using SpriteRaster drawn = SpriteRasterizer.Rasterize(isSmall ? Small : Large, size / side);
        // The backdrop spans the square exactly, so the square starts past the rasteriser's margin; the
        // margin's far side may be a pixel wider where the size does not divide evenly, and is cut too.
        ReadOnlySpan<byte> premultiplied = drawn.Pixels;
        var pixels = new byte[size * size * 4];
        int margin = SpriteRasterizer.Margin;
        for (int y = 0; y < size; y++)
            Unpremultiply(premultiplied.Slice(((y + margin) * drawn.Width + margin) * 4, size * 4), pixels.AsSpan(y * size * 4, size * 4));
        return pixels;
    }

    /// <summary>The window's icons, one for each of <see cref="WindowSizes"/>.</summary>
    public static (int Size, byte[] Rgba)[] ForWindow()
    {
        var icons = new (int, byte[])[WindowSizes.Length];
        for (int i = 0; i < icons.Length; i++)
            icons[i] = (WindowSizes[i], Bake(WindowSizes[i]));
        return icons;
    }

    private static void Unpremultiply(ReadOnlySpan<byte> premultiplied, Span<byte> straight)
    {
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            int a = premultiplied[i + 3];
            straight[i + 3] = (byte)a;
            if (a == 0)
                continue;
            for (int c = 0; c < 3; c++)
                straight[i + c] = (byte)Math.Min(255, (premultiplied[i + c] * 255 + a / 2) / a);
        }
    }

    private static Sprite Compose(string name, float side, bool halo)
    {
        var shapes = new List<Shape> { new RectShape(Palette.Night, Vector2.Zero, new Vector2(side), 0f, side * 0.22f) };
        if (halo)
            shapes.AddRange(Turned(Looks.Halo.Shapes, Vector2.Zero));
        shapes.AddRange(Turned(Looks.MainCircle.Shapes, Vector2.Zero));
        // Where the ball rests in the main circle at the start of a run.
        shapes.AddRange(Turned(Looks.Ball.Shapes, Player.Seat));
        return new Sprite(name, shapes);
    }

    /// <summary>The shapes moved by <paramref name="offset"/>, then turned by <see cref="Turn"/> about the circle's centre.</summary>
    private static IEnumerable<Shape> Turned(IReadOnlyList<Shape> shapes, Vector2 offset)
    {
        float r = Turn * (MathF.PI / 180f);
        var turn = Matrix3x2.CreateTranslation(offset) * Matrix3x2.CreateRotation(r);
        Vector2 At(Vector2 p) => Vector2.Transform(p, turn);
        Vector2[] AllAt(Vector2[] points) => Array.ConvertAll(points, At);
        foreach (Shape shape in shapes)
        {
            yield return shape switch
            {
                DiscShape d => d with { Centre = At(d.Centre) },
                ArcShape a => a with { Centre = At(a.Centre), StartDegrees = a.StartDegrees + Turn },
                RectShape b => b with { Centre = At(b.Centre), Degrees = b.Degrees + Turn },
                PolygonShape p => p with { Points = AllAt(p.Points) },
                LineShape l => l with { Points = AllAt(l.Points) },
                _ => throw new NotSupportedException($"the icon cannot turn a {shape.GetType().Name}"),
            };
        }
    }
}
