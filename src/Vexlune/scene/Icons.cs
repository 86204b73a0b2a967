/*
 * Each property composes a sprite from plain shapes on its first read, stores it in a static field
 * and returns that same instance from then on, so nothing is drawn up until some caller asks for
 * it. Shapes are listed back to front, which lets a later one cover an earlier one. Speaker and
 * Note supply the part shared by an on and an off icon, and StarShapes builds the star. Arc angles
 * follow Geometry: 0 is up and they grow anticlockwise, so 270 points right.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Scenes;

/// <summary>UI icons drawn from shapes, in units of their rectangle (-0.5 to 0.5 on each axis).</summary>
internal static class Icons
{
    private static readonly Rgba Ink = Palette.IconInk;

    /// <summary>
    /// Null until the matching property is first read; the ??= there fills it once, so later colour
    /// changes would not reach an icon already built.
    /// </summary>
    private static Sprite? speakerOn, speakerOff, noteOn, noteOff, pause, play, home, star, share, power, trophy, video, close, retry;

    /// <summary>
    /// The box spans x -0.28 to -0.12 and the cone starts at -0.14, so the two overlap by 0.02 and
    /// leave no seam.
    /// </summary>
    private static Shape[] Speaker(Rgba ink) =>
    [
        new RectShape(ink, new(-0.2f, 0f), new(0.16f, 0.22f)),
        new PolygonShape(ink, [new(-0.14f, 0.11f), new(0.06f, 0.28f), new(0.06f, -0.28f), new(-0.14f, -0.11f)]),
    ];

    /// <summary>
    /// Both waves are centred on 270 degrees, to the right of the cone: 200 + 140 / 2 and 205 + 130
    /// / 2. Keep that sum when changing a span.
    /// </summary>
    public static Sprite SpeakerOn => speakerOn ??= new Sprite("icon-speaker-on",
    [
        .. Speaker(Ink),
        new ArcShape(Ink, new(0.06f, 0f), 0.13f, 0.18f, 200f, 140f),
        new ArcShape(Ink, new(0.06f, 0f), 0.25f, 0.3f, 205f, 130f),
    ]);

    public static Sprite SpeakerOff => speakerOff ??= new Sprite("icon-speaker-off",
    [
        .. Speaker(Palette.IconOff),
        new LineShape(Palette.Hazard, [new(0.12f, 0.13f), new(0.34f, -0.13f)], 0.06f),
        new LineShape(Palette.Hazard, [new(0.12f, -0.13f), new(0.34f, 0.13f)], 0.06f),
    ]);

    /// <summary>
    /// The right head and stem are the left ones moved by (0.3, 0.06), and the beam slants by the
    /// same 0.06 to cover both stem tops, at 0.26 and 0.32.
    /// </summary>
    private static Shape[] Note(Rgba ink) =>
    [
        new DiscShape(ink, new(-0.13f, -0.2f), 0.1f),
        new DiscShape(ink, new(0.17f, -0.14f), 0.1f),
        new RectShape(ink, new(-0.05f, 0.03f), new(0.05f, 0.46f)),
        new RectShape(ink, new(0.25f, 0.09f), new(0.05f, 0.46f)),
        new PolygonShape(ink, [new(-0.075f, 0.26f), new(0.275f, 0.32f), new(0.275f, 0.22f), new(-0.075f, 0.16f)]),
    ];

    public static Sprite NoteOn => noteOn ??= new Sprite("icon-note-on", Note(Ink));

    public static Sprite NoteOff => noteOff ??= new Sprite("icon-note-off",
    [
        .. Note(Palette.IconOff),
        new LineShape(Palette.Hazard, [new(-0.3f, 0.3f), new(0.32f, -0.32f)], 0.06f),
    ]);

    public static Sprite Pause => pause ??= new Sprite("icon-pause",
    [
        new RectShape(Ink, new(-0.11f, 0f), new(0.12f, 0.46f), 0f, 0.03f),
        new RectShape(Ink, new(0.11f, 0f), new(0.12f, 0.46f), 0f, 0.03f),
    ]);

    public static Sprite Play => play ??= new Sprite("icon-play",
    [
        new PolygonShape(Ink, [new(-0.16f, 0.26f), new(-0.16f, -0.26f), new(0.26f, 0f)]),
    ]);

    /// <summary>
    /// The door comes last because it is painted over the walls in the button's face colour, so it
    /// reads as an opening only on a face of that colour.
    /// </summary>
    public static Sprite Home => home ??= new Sprite("icon-home",
    [
        new PolygonShape(Ink, [new(0f, 0.3f), new(-0.3f, 0.02f), new(0.3f, 0.02f)]),
        new RectShape(Ink, new(0f, -0.13f), new(0.4f, 0.3f)),
        new RectShape(Palette.ButtonFace, new(0f, -0.19f), new(0.12f, 0.18f)),
    ]);

    public static Sprite Star => star ??= new Sprite("icon-star", StarShapes(Ink, 0.32f));

    private static Shape[] StarShapes(Rgba ink, float radius)
    {
        var shapes = new Shape[5];
        for (int i = 0; i < 5; i++)
        {
            // Tips sit 72 degrees apart, the first pointing up. Each piece reaches 36 degrees to
            // either side, so piece 0 ends at 36 where piece 1 starts (72 - 36), and the five
            // close up without gaps.
            float a = i * 72f;
            shapes[i] = new PolygonShape(ink,
            [
                Vector2.Zero,
                Geometry.Polar(radius * 0.42f, a - 36f),
                Geometry.Polar(radius, a),
                Geometry.Polar(radius * 0.42f, a + 36f),
            ]);
        }
        return shapes;
    }

    public static Sprite Share => share ??= new Sprite("icon-share",
    [
        new LineShape(Ink, [new(0.18f, 0.2f), new(-0.16f, 0f), new(0.18f, -0.2f)], 0.05f),
        new DiscShape(Ink, new(0.18f, 0.2f), 0.09f),
        new DiscShape(Ink, new(-0.16f, 0f), 0.09f),
        new DiscShape(Ink, new(0.18f, -0.2f), 0.09f),
    ]);

    /// <summary>
    /// The ring runs from 30 to 330 degrees, leaving a 60 degree gap at the top for the upright
    /// bar.
    /// </summary>
    public static Sprite Power => power ??= new Sprite("icon-power",
    [
        new ArcShape(Ink, Vector2.Zero, 0.2f, 0.26f, 30f, 300f),
        new RectShape(Ink, new(0f, 0.14f), new(0.06f, 0.26f), 0f, 0.03f),
    ]);

    /// <summary>
    /// The disc rounds off the cup's flat bottom, and the half rings bulge outwards: 0 to 180
    /// degrees is the left side, 180 to 360 the right.
    /// </summary>
    public static Sprite Trophy => trophy ??= new Sprite("icon-trophy",
    [
        new PolygonShape(Palette.Accent, [new(-0.22f, 0.28f), new(0.22f, 0.28f), new(0.14f, 0.02f), new(-0.14f, 0.02f)]),
        new DiscShape(Palette.Accent, new(0f, 0.04f), 0.14f),
        new ArcShape(Palette.Accent, new(-0.2f, 0.14f), 0.06f, 0.1f, 0f, 180f),
        new ArcShape(Palette.Accent, new(0.2f, 0.14f), 0.06f, 0.1f, 180f, 180f),
        new RectShape(Palette.Accent, new(0f, -0.14f), new(0.06f, 0.16f)),
        new RectShape(Palette.Accent, new(0f, -0.25f), new(0.26f, 0.07f), 0f, 0.02f),
    ]);

    public static Sprite Video => video ??= new Sprite("icon-video",
    [
        new RectShape(Palette.Night, new(-0.06f, 0f), new(0.4f, 0.3f), 0f, 0.05f),
        new PolygonShape(Palette.Night, [new(0.14f, 0.0f), new(0.32f, 0.14f), new(0.32f, -0.14f)]),
        new PolygonShape(Palette.Accent, [new(-0.12f, 0.08f), new(-0.12f, -0.08f), new(0.02f, 0f)]),
    ]);

    public static Sprite Close => close ??= new Sprite("icon-close",
    [
        new LineShape(Ink, [new(-0.2f, 0.2f), new(0.2f, -0.2f)], 0.07f),
        new LineShape(Ink, [new(-0.2f, -0.2f), new(0.2f, 0.2f)], 0.07f),
    ]);

    /// <summary>
    /// The arrowhead's tip radius, 0.21, is the middle of the 0.18 to 0.24 band and of its own
    /// base, 0.1 to 0.32; move them together.
    /// </summary>
    public static Sprite Retry => retry ??= new Sprite("icon-retry",
    [
        new ArcShape(Ink, Vector2.Zero, 0.18f, 0.24f, 60f, 280f),
        new PolygonShape(Ink, [Geometry.Polar(0.1f, 50f), Geometry.Polar(0.32f, 50f), Geometry.Polar(0.21f, 80f)]),
    ]);
}
