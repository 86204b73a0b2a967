using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// Fills its <see cref="UiRect"/>: with a sprite scaled to the rect (sprite units are then fractions of
/// the rect, -0.5 to 0.5), or else with a rounded rectangle of <see cref="Color"/>.
/// </summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite;

    public Rgba Color = Rgba.White;

    public float CornerRadius;

    /// <summary>An outline drawn inside the edge, in canvas pixels; 0 for none.</summary>
    public float OutlineWidth;

    public Rgba OutlineColor = Rgba.White;
}
