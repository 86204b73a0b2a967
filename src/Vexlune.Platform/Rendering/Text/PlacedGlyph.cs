using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>
/// A glyph placed by a layout: the top left of its line box at its pen position (y down, in the label's
/// units), its style, and the colour markup gave it if any.
/// </summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public bool Bold;
    public bool HasColour;
    public Rgba Colour;
}
