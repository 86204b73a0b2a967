using System.Numerics;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// One shape's signed distance, prepared once per bake, and where along a row of the image the shape can
/// reach at all. The spans are what keeps a bake's cost to the pixels a shape can touch; the distance is
/// what decides each of those pixels, so the spans only ever need to be generous, never exact.
/// </summary>
internal interface IShapeDistance
{
    /// <summary>The signed distance at a point, in sprite units: negative inside, positive outside.</summary>
    float At(Vector2 p);

    /// <summary>False when a parameter is not finite: then spans mean nothing and every pixel of the box is evaluated.</summary>
    bool Finite { get; }

    /// <summary>A box that holds the shape, tighter than <see cref="ShapeDistance.Bounds"/> where that is loose.</summary>
    void Extent(out Vector2 min, out Vector2 max);

    /// <summary>
    /// Adds to <paramref name="spans"/> every stretch of the horizontal line at <paramref name="y"/> that lies
    /// within <paramref name="margin"/> of the shape, and stretches that lie at least that deep inside it.
    /// </summary>
    void Row(float y, float margin, ref RowSpans spans);
}
