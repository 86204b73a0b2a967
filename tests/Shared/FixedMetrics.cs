using Vexlune.Platform.Rendering.Text;

namespace Vexlune.TestSupport;

/// <summary>A monospaced stand-in font: every glyph advances half the font size, bold ones 0.6; '~' is missing.</summary>
internal sealed class FixedMetrics : IGlyphMetrics
{
    public List<int> Missing { get; } = [];

    public bool TryGetAdvance(int codepoint, bool bold, out float advance)
    {
        advance = bold ? 0.6f : 0.5f;
        return codepoint != '~';
    }

    public void ReportMissing(int codepoint) => Missing.Add(codepoint);
}
