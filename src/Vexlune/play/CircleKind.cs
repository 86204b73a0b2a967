namespace Vexlune.Play;

/// <summary>
/// The kinds of circle the course is built from, told apart by the tag on a circle's root: what a catch
/// in one is worth and how fast it may spin. A kind's number (1 easiest to 4 hardest) picks its look:
/// its ring sprites and the width of its openings.
/// </summary>
internal sealed record CircleKind(int Number, string Tag, int Points, float SlowSpin, float MiddleSpin, float FastSpin)
{
    public static readonly CircleKind[] All =
    [
        new(1, "Type_1", 10, 120f, 140f, 160f),
        new(2, "Type_2", 20, 120f, 140f, 160f),
        new(3, "Type_3", 30, 160f, 180f, 200f),
        new(4, "Type_4", 40, 200f, 220f, 240f),
    ];

    /// <summary>The hardest kind: what the autoplayer plans for when a circle's kind is unknown.</summary>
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

    /// <summary>The kind with this number, 1 to 4.</summary>
    public static CircleKind Numbered(int number) => All[number - 1];

    /// <summary>Degrees per second in spin band 1, 2 or 3; any other band spins at the fastest.</summary>
    public float SpinFor(int band) => band switch { 1 => SlowSpin, 2 => MiddleSpin, _ => FastSpin };
}
