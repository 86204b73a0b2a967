using System.Runtime.InteropServices;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Decides where a target that still holds the last painted frame must be painted again: wherever a
/// command that differs in any way painted before or paints now. Everywhere else the same commands paint
/// the same pixels in the same order, so painting those regions alone (cleared, then every command that
/// reaches them, in order) gives the very picture painting everything would. A menu whose halo turns and
/// whose dust drifts is painted round those and nowhere else, which on a software renderer, where every
/// covered pixel costs, is most of a frame saved. The regions are whole tiles, merged into rectangles.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>Side of the tiles damage is counted in, in target pixels.</summary>
    public const int TileSize = 16;

    /// <summary>Past this share of the target damaged, one pass over all of it is cheaper than many regions.</summary>
    public const float MostShare = 0.6f;

    /// <summary>Past this many regions, their passes cost more than painting everything at once.</summary>
    public const int MostRegions = 48;

    private readonly FrameMemory held = new();
    private readonly List<int> changed = [];
    private readonly List<TargetRect> regions = [];
    private readonly List<(int X0, int X1, int Row)> open = [];
    private readonly List<(int X0, int X1, int Row)> stillOpen = [];
    private DrawnBounds heldBounds = new();
    private DrawnBounds next = new();
    private bool[] tiles = [];
    private int columns;
    private int rows;
    private int width;
    private int height;

    /// <summary>Where the commands of the frame about to be painted paint: filled before <see cref="Plan"/>.</summary>
    public DrawnBounds Next => next;

    /// <summary>
    /// The first command <see cref="Plan"/> found changed, in drawing order (the frame's command count when
    /// none did): every command before it paints what it painted in the frame held.
    /// </summary>
    public int FirstChanged { get; private set; }

    /// <summary>The regions <see cref="Plan"/> chose, when it chose any: rectangles that do not overlap.</summary>
    public ReadOnlySpan<TargetRect> Regions => CollectionsMarshal.AsSpan(regions);

    /// <summary>
    /// True when <paramref name="composer"/>'s frame may be painted in <see cref="Regions"/> alone (none at
    /// all when nothing changed) over the frame last <see cref="Painted"/> into a target of
    /// <paramref name="targetWidth"/> by <paramref name="targetHeight"/> pixels; false when all of it must be
    /// painted: nothing is held, the frames do not line up, or so much changed that one pass is cheaper.
    /// </summary>
    public bool Plan(FrameComposer composer, int spritesVersion, float density, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(composer);
        regions.Clear();
        FirstChanged = 0;
        if (targetWidth != width || targetHeight != height || next.Commands != composer.Commands.Length
            || heldBounds.Commands != next.Commands || !held.FindChanges(composer, spritesVersion, density, changed))
            return false;
        Array.Clear(tiles);
        int marked = 0;
        FirstChanged = next.Commands;
        foreach (int i in changed)
        {
            marked += Mark(heldBounds.Of(i));
            marked += Mark(next.Of(i));
            FirstChanged = Math.Min(FirstChanged, i);
        }
        // A command alike in every field but painting elsewhere (its particles thinned, say) is damage too.
        for (int i = 0; i < next.Commands; i++)
        {
            if (!heldBounds.Of(i).SequenceEqual(next.Of(i)))
            {
                marked += Mark(heldBounds.Of(i));
                marked += Mark(next.Of(i));
                FirstChanged = Math.Min(FirstChanged, i);
            }
        }
        if (marked > MostShare * columns * rows)
            return false;
        MergeTiles();
        return regions.Count <= MostRegions;
    }

    /// <summary>Takes the frame just painted, with <see cref="Next"/>'s bounds, as the one the target holds.</summary>
    public void Painted(FrameComposer composer, int spritesVersion, float density, int targetWidth, int targetHeight)
    {
        held.Remember(composer, spritesVersion, density);
        (heldBounds, next) = (next, heldBounds);
        if (targetWidth != width || targetHeight != height)
        {
            width = targetWidth;
            height = targetHeight;
            columns = (width + TileSize - 1) / TileSize;
            rows = (height + TileSize - 1) / TileSize;
            tiles = new bool[columns * rows];
        }
    }

    /// <summary>The target no longer holds the frame (it was made anew): the next is painted whole.</summary>
    public void Forget() => held.Forget();

    /// <summary>Marks the tiles under <paramref name="boxes"/>; returns how many were not marked before.</summary>
    private int Mark(ReadOnlySpan<TargetRect> boxes)
    {
        int added = 0;
        foreach (TargetRect box in boxes)
        {
            TargetRect inside = box.Within(width, height);
            if (inside.IsEmpty)
                continue;
            int c1 = (inside.X1 - 1) / TileSize, r1 = (inside.Y1 - 1) / TileSize;
            for (int r = inside.Y0 / TileSize; r <= r1; r++)
            {
                for (int c = inside.X0 / TileSize; c <= c1; c++)
                {
                    ref bool tile = ref tiles[r * columns + c];
                    if (!tile)
                    {
                        tile = true;
                        added++;
                    }
                }
            }
        }
        return added;
    }

    /// <summary>
    /// Each row's runs of marked tiles, a run carried down while the rows below have a run of the very same
    /// columns: a box round a turning halo becomes one rectangle, a scattered dust as many as its specks.
    /// </summary>
    private void MergeTiles()
    {
        open.Clear();
        for (int r = 0; r <= rows; r++)
        {
            stillOpen.Clear();
            int c = 0;
            while (r < rows && c < columns)
            {
                if (!tiles[r * columns + c])
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < columns && tiles[r * columns + c])
                    c++;
                int carried = open.Count - 1;
                while (carried >= 0 && (open[carried].X0 != start || open[carried].X1 != c))
                    carried--;
                if (carried >= 0)
                {
                    stillOpen.Add(open[carried]);
                    open.RemoveAt(carried);
                }
                else
                {
                    stillOpen.Add((start, c, r));
                }
            }
            foreach ((int x0, int x1, int row) in open)
                regions.Add(new TargetRect(x0 * TileSize, row * TileSize, x1 * TileSize, r * TileSize).Within(width, height));
            open.Clear();
            open.AddRange(stillOpen);
        }
    }
}
