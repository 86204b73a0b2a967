using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// The stretches of one image row, in sprite units, that a shape may reach and that it certainly fills.
/// Stretches may overlap; a shape that gives more than there is room for has them folded into one, which
/// is always safe (a reach may be too wide, a solid stretch may be left out).
/// </summary>
internal ref struct RowSpans(Span<float> reach, Span<float> solid)
{
    private readonly Span<float> reach = reach;
    private readonly Span<float> solid = solid;

    public int ReachCount { get; private set; }

    public int SolidCount { get; private set; }

    public readonly Span<float> ReachBounds => reach[..(2 * ReachCount)];

    public readonly Span<float> SolidBounds => solid[..(2 * SolidCount)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reach(float lo, float hi)
    {
        if (!(lo <= hi))
            return;
        if (2 * ReachCount == reach.Length)
        {
            // Out of room: one stretch over all of them.
            for (int i = 0; i < ReachCount; i++)
            {
                lo = MathF.Min(lo, reach[2 * i]);
                hi = MathF.Max(hi, reach[2 * i + 1]);
            }
            ReachCount = 0;
        }
        reach[2 * ReachCount] = lo;
        reach[2 * ReachCount + 1] = hi;
        ReachCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Solid(float lo, float hi)
    {
        if (!(lo <= hi) || 2 * SolidCount == solid.Length)
            return;
        solid[2 * SolidCount] = lo;
        solid[2 * SolidCount + 1] = hi;
        SolidCount++;
    }
}
