using Vexlune.Play;

namespace Vexlune.Scenes;

/// <summary>
/// How a circle is built. Every circle is a ring with two openings, one on each side of the way it
/// faces; the ball rests just inside the ring where it faces and leaves through it (the ring stops
/// colliding once the ball is caught). The harder the kind, the narrower the openings (<see cref="CircleKind.OpeningDegrees"/>)
/// and the more red hazard on the rim.
/// </summary>
internal static class CircleDesign
{
    public const float RimRadius = 2.6f;
    public const float RimThickness = 0.28f;
    public const float CatcherRadius = 1.85f;

    /// <summary>Hazard zones sit just outside the rim: a ball from outside meets them before the rim itself.</summary>
    public const float HazardRadius = 2.8f;

    /// <summary>Edge pieces per rim arc: enough for a round bounce, few enough to keep spinning rims cheap.</summary>
    public const int RimPieces = 10;

    /// <summary>The openings face sideways: centred at 90 and 270 degrees from the circle's facing.</summary>
    public const float OpeningCentre = 90f;

    /// <summary>A red hazard arc on a template: where it sits on the rim and how wide it is.</summary>
    public readonly record struct Hazard(float CentreDegrees, float SpanDegrees);

    /// <summary>One random-circle template: its kind and its hazards.</summary>
    public readonly record struct Template(string Name, CircleKind Kind, Hazard[] Hazards);

    /// <summary>How many templates a random circle is drawn from.</summary>
    public static int RandomTemplateCount => RandomTemplates.Length;

    // Hazards never sit near the facing (0 degrees): the ball leaves its own circle through there.
    public static readonly Template[] RandomTemplates =
    [
        new("Circle_T1_Open", CircleKind.Numbered(1), []),
        new("Circle_T1_Open2", CircleKind.Numbered(1), []),
        new("Circle_T2_Open", CircleKind.Numbered(2), []),
        new("Circle_T2_Spike", CircleKind.Numbered(2), [new(180f, 44f)]),
        new("Circle_T2_Edge", CircleKind.Numbered(2), [new(140f, 26f)]),
        new("Circle_T3_Spike", CircleKind.Numbered(3), [new(180f, 60f)]),
        new("Circle_T3_Twin", CircleKind.Numbered(3), [new(140f, 30f), new(220f, 30f)]),
        new("Circle_T3_Edges", CircleKind.Numbered(3), [new(47f, 22f), new(313f, 22f)]),
        new("Circle_T4_Guard", CircleKind.Numbered(4), [new(180f, 80f), new(40f, 20f)]),
        new("Circle_T4_Crown", CircleKind.Numbered(4), [new(142f, 26f), new(218f, 26f), new(320f, 20f)]),
    ];
}
