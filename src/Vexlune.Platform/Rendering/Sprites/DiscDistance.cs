/*
 * Measures a disc for a bake: At gives the signed distance that decides a pixel, while Row uses
 * half-chords of a grown and a shrunken circle to limit which pixels need it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>A filled disc's distance.</summary>
internal readonly struct DiscDistance(Vector2 centre, float radius) : IShapeDistance
{
    public bool Finite => float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(radius);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p) => Vector2.Distance(p, centre) - radius;

    public void Extent(out Vector2 min, out Vector2 max)
    {
        min = centre - new Vector2(MathF.Abs(radius));
        max = centre + new Vector2(MathF.Abs(radius));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Row(float y, float margin, ref RowSpans spans)
    {
        float dy = MathF.Abs(y - centre.Y);
        float reach = MathF.Abs(radius) + margin;
        if (dy > reach)
            return;
        // With radius 9, margin 1 and dy 6, reach is 10 and this half-chord is 8.
        float half = MathF.Sqrt(reach * reach - dy * dy);
        spans.Reach(centre.X - half, centre.X + half);
        float deep = radius - margin;
        // As dy is never negative, passing this keeps the root real and skips discs no deeper than
        // the margin.
        if (deep > dy)
        {
            float solid = MathF.Sqrt(deep * deep - dy * dy);
            spans.Solid(centre.X - solid, centre.X + solid);
        }
    }
}
