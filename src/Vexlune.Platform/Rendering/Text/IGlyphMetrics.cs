namespace Vexlune.Platform.Rendering.Text;

/// <summary>How wide the glyphs of the game's font are; the layout needs nothing else.</summary>
public interface IGlyphMetrics
{
    /// <summary>The pen advance of a glyph at font size 1, or false when the font lacks it.</summary>
    bool TryGetAdvance(int codepoint, bool bold, out float advance);

    /// <summary>A text asked for a glyph the font lacks (drawn as the replacement instead).</summary>
    void ReportMissing(int codepoint);
}
