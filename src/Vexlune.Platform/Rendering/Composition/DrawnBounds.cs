using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Where each command of a frame paints, in target pixels, in the frame's order: one box round all of a
/// command's quads, or for particles one box a particle, since a field of them is spread over the whole
/// target while each covers a few pixels. Filled by whatever turns the commands into quads; refilling it
/// allocates nothing once its lists have grown.
/// </summary>
public sealed class DrawnBounds
{
    private readonly List<TargetRect> pieces = [];
    private readonly List<int> starts = [];
    private bool separate;

    /// <summary>Commands listed since <see cref="Clear"/>.</summary>
    public int Commands => starts.Count;

    public void Clear()
    {
        pieces.Clear();
        starts.Clear();
    }

    /// <summary>The quads that follow belong to the next command; <paramref name="onePerQuad"/> keeps a box for each.</summary>
    public void BeginCommand(bool onePerQuad)
    {
        starts.Add(pieces.Count);
        separate = onePerQuad;
    }

    /// <summary>A quad of the current command, reaching from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Add(Vector2 min, Vector2 max)
    {
        if (starts.Count == 0)
            throw new InvalidOperationException("a quad needs a command to belong to");
        TargetRect box = TargetRect.Around(min, max);
        if (separate || pieces.Count == starts[^1])
            pieces.Add(box);
        else
            pieces[^1] = pieces[^1].Union(box);
    }

    /// <summary>The boxes of command <paramref name="command"/>: none when it paints nothing.</summary>
    public ReadOnlySpan<TargetRect> Of(int command)
    {
        int end = command + 1 < starts.Count ? starts[command + 1] : pieces.Count;
        return CollectionsMarshal.AsSpan(pieces)[starts[command]..end];
    }

    /// <summary>One box round all that command <paramref name="command"/> paints.</summary>
    public TargetRect BoxOf(int command)
    {
        TargetRect box = TargetRect.Empty;
        foreach (TargetRect piece in Of(command))
            box = box.Union(piece);
        return box;
    }
}
