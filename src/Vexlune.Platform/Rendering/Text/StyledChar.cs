using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>One character of a text after its markup is read: what it is and how it looks.</summary>
public readonly record struct StyledChar(int Codepoint, bool Bold, bool HasColour, Rgba Colour);
