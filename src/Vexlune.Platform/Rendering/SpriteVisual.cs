using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteVisual : Component
{
    public Sprite? Sprite;

    public Rgba Color = Rgba.White;

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder;
}
