using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Text;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// One thing to draw this frame, already placed: <see cref="Transform"/> maps the item's own units to
/// canvas pixels (origin top left, y down). Colours are final (animation tint applied).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 Transform;

    /// <summary>Tint of a sprite or particles, fill of a panel, colour of a text.</summary>
    public Rgba Color;

    /// <summary>What multiplies colours given by the text's own markup.</summary>
    public Rgba Tint;

    public Sprite? Sprite;
    public TextLayout? Text;
    public ParticleEffect? Particles;

    public Vector2 Size;
    public float CornerRadius;
    public float OutlineWidth;
    public Rgba OutlineColor;

    public DrawLayer Layer;

    /// <summary>Sorting order in the field, canvas sort order on screen.</summary>
    public int Order;

    /// <summary>Place in the hierarchy walk: parents before children, earlier siblings first.</summary>
    public int Sequence;
}
