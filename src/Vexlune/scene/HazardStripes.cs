using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Scenes;

/// <summary>
/// The hazards' striped looks: red crossed by dark diagonal stripes like warning tape, a pattern no ring
/// and no white wall has, so a hazard shows what it is by its pattern alone under any colour vision. The
/// stripes run the same way on every wall and turn with the rim on a circle. Each gives the shapes of a
/// hazard's striped twin (<see cref="Looks.HazardLook"/>).
/// </summary>
internal static class HazardStripes
{
    /// <summary>From one dark stripe to the next along a wall, in world units; the dark takes half of it.</summary>
    public const float Period = 0.5f;

    /// <summary>From one dark stripe to the next round a circle's hazard, in degrees (about the wall's period at that radius).</summary>
    private const float ArcPeriod = 10f;

    /// <summary>How far round the rim a stripe leans from its inner end to its outer one, in degrees.</summary>
    private const float ArcLean = 5f;

    /// <summary>The band a circle's striped hazard fills: from just outside the rim to a little beyond the zone.</summary>
    private const float ArcInner = CircleDesign.RimRadius + 0.1f;

    private const float ArcOuter = CircleDesign.HazardRadius + 0.2f;

    /// <summary>A red wall of this size, striped: a red bar, its edge darker, with a dark stripe every <see cref="Period"/>.</summary>
    public static List<Shape> Wall(Vector2 size)
    {
        Vector2 half = size / 2f;
        var shapes = new List<Shape>
        {
            new RectShape(Palette.HazardDeep, Vector2.Zero, size),
            new RectShape(Palette.Hazard, Vector2.Zero, size - new Vector2(0.06f, 0.06f)),
        };
        // A stripe is where x + y lies between two values: a band at 45 degrees, cut to the wall.
        float reach = half.X + half.Y;
        float far = reach + 1f;
        int count = (int)MathF.Ceiling(2f * reach / Period) + 1;
        for (int i = 0; i < count; i++)
        {
            float from = -reach + (i - 0.25f) * Period;
            float to = from + Period / 2f;
            Vector2[] band = [new(from + far, -far), new(to + far, -far), new(to - far, far), new(from - far, far)];
            Vector2[] cut = Geometry.ClipToBox(band, half);
            if (cut.Length >= 3)
                shapes.Add(new PolygonShape(Palette.HazardStripe, cut));
        }
        return shapes;
    }

    /// <summary>A circle's hazard, striped: a red band along the rim crossed by leaning dark stripes.</summary>
    public static List<Shape> Arc(float centreDegrees, float spanDegrees)
    {
        float start = centreDegrees - spanDegrees / 2f;
        float end = start + spanDegrees;
        var shapes = new List<Shape>
        {
            new ArcShape(Palette.HazardDeep, Vector2.Zero, ArcInner - 0.03f, ArcOuter + 0.03f, start, spanDegrees),
            new ArcShape(Palette.Hazard, Vector2.Zero, ArcInner, ArcOuter, start, spanDegrees),
        };
        // Whole periods from the arc's centre outwards, so the pattern sits evenly on the hazard.
        int half = (int)MathF.Ceiling(spanDegrees / 2f / ArcPeriod) + 1;
        for (int i = -half; i <= half; i++)
        {
            float a = centreDegrees + i * ArcPeriod - ArcPeriod / 4f - ArcLean / 2f;
            float b = a + ArcPeriod / 2f;
            if (b + ArcLean <= start || a >= end)
                continue;
            shapes.Add(new PolygonShape(Palette.HazardStripe,
            [
                Geometry.Polar(ArcInner, Math.Clamp(a, start, end)),
                Geometry.Polar(ArcInner, Math.Clamp(b, start, end)),
                Geometry.Polar(ArcOuter, Math.Clamp(b + ArcLean, start, end)),
                Geometry.Polar(ArcOuter, Math.Clamp(a + ArcLean, start, end)),
            ]));
        }
        return shapes;
    }
}
