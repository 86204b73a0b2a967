using Vexlune.Platform.Rendering;

namespace Vexlune.Play;

/// <summary>
/// The kinds of circle the course is built from, told apart by the tag on a circle's root: what a catch
/// in one is worth, how fast it may spin, how wide its two openings are and what it looks like (its ring's
/// colour, the colour of its blue turn, and as many pips on the lower rim as its number). A new kind is a
/// new row here; its ring is drawn from the row, and a template of the scene names the kind by its row.
/// </summary>
/// <param name="Number">1 easiest, counting up; a kind's row in <see cref="All"/> is its number less one.</param>
/// <param name="OpeningDegrees">Width of each of the two openings: the harder the kind, the narrower.</param>
internal sealed record CircleKind(
    int Number,
    string Tag,
    int Points,
    float SlowSpin,
    float MiddleSpin,
    float FastSpin,
    float OpeningDegrees,
    Rgba Colour,
    Rgba BlueColour)
{
    public static readonly CircleKind[] All =
    [
        new(1, "Type_1", 10, 120f, 140f, 160f, 80f, Rgba.Hex("#3EE6A8"), Rgba.Hex("#7DD3FF")),
        new(2, "Type_2", 20, 120f, 140f, 160f, 68f, Rgba.Hex("#FFC53D"), Rgba.Hex("#52A8FF")),
        new(3, "Type_3", 30, 160f, 180f, 200f, 58f, Rgba.Hex("#FF8A4C"), Rgba.Hex("#4A7DFF")),
        new(4, "Type_4", 40, 200f, 220f, 240f, 50f, Rgba.Hex("#E45BC9"), Rgba.Hex("#6E63FF")),
    ];

    /// <summary>The kind with the narrowest openings: what the autoplayer plans for when a circle's kind is unknown.</summary>
    public static CircleKind Hardest => All[^1];

    /// <summary>The kind a tag names; null for any other tag (the main circle's, say).</summary>
    public static CircleKind? Of(string tag)
    {
        CircleKind[] all = All;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].Tag == tag)
                return all[i];
        }
        return null;
    }

    /// <summary>The kind with this number; a number the table lacks is a fault of the caller.</summary>
    public static CircleKind Numbered(int number)
    {
        if (number < 1 || number > All.Length)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"circle kinds are numbered 1 to {All.Length}");
        return All[number - 1];
    }

    /// <summary>Where this kind sits in <see cref="All"/>, for tables kept beside it.</summary>
    public int Index => Number - 1;

    /// <summary>Degrees per second in spin band 1, 2 or 3; any other band spins at the fastest.</summary>
    public float SpinFor(int band) => band switch { 1 => SlowSpin, 2 => MiddleSpin, _ => FastSpin };

    /// <summary>Span of each of the two rim arcs between the openings.</summary>
    public float RimSpan => 180f - OpeningDegrees;
}
