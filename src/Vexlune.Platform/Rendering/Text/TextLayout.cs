using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>
/// A text laid out once and drawn every frame. Lines break at line feeds and, inside a box, wrap at
/// spaces (a word wider than the box breaks between letters). Positions are in the label's units with
/// y down from the top of the first line; horizontally the lines align within the box, or around x = 0
/// when there is no box (world texts hang from their object's position).
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public const int Replacement = '?';

    private readonly List<StyledChar> chars = [];
    private readonly List<Rgba> openColours = [];
    private readonly List<(int Start, int End)> lines = [];
    private PlacedGlyph[] glyphs = new PlacedGlyph[16];

    /// <summary>Placed glyphs; spaces take room but have none.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line box to the bottom of the last.</summary>
    public float Height { get; private set; }

    public float FontSize { get; private set; }

    // What the layout was built from, so a caller can tell when to build it again.
    public int SourceVersion { get; private set; } = -1;
    public float SourceBoxWidth { get; private set; } = -1;
    public bool SourceMarkup { get; private set; }
    public TextAlign SourceAlign { get; private set; }
    public string? SourceText { get; private set; }

    public bool IsCurrent(string text, int version, bool markup, float fontSize, float boxWidth, TextAlign align) =>
        version == SourceVersion && ReferenceEquals(text, SourceText) && markup == SourceMarkup
        && fontSize == FontSize && boxWidth == SourceBoxWidth && align == SourceAlign;

    public void Build(string text, int version, bool markup, float fontSize, float boxWidth, TextAlign align, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        SourceText = text;
        SourceVersion = version;
        SourceMarkup = markup;
        SourceBoxWidth = boxWidth;
        SourceAlign = align;
        FontSize = fontSize;

        RichText.Parse(text, markup, chars, openColours);
        ResolveGlyphs(metrics);
        BreakLines(fontSize, boxWidth);
        Place(fontSize, boxWidth, align);
    }

    private float[] advances = new float[16];

    private void ResolveGlyphs(IGlyphMetrics metrics)
    {
        if (advances.Length < chars.Count)
            advances = new float[Math.Max(chars.Count, advances.Length * 2)];
        for (int i = 0; i < chars.Count; i++)
        {
            StyledChar c = chars[i];
            if (c.Codepoint == '\n')
            {
                advances[i] = 0;
                continue;
            }
            if (!metrics.TryGetAdvance(c.Codepoint, c.Bold, out float advance))
            {
                metrics.ReportMissing(c.Codepoint);
                c = c with { Codepoint = Replacement };
                chars[i] = c;
                metrics.TryGetAdvance(Replacement, c.Bold, out advance);
            }
            advances[i] = advance;
        }
    }

    private void BreakLines(float fontSize, float boxWidth)
    {
        lines.Clear();
        bool wrap = boxWidth > 0;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            float advance = advances[i] * fontSize;
            if (wrap && cp != ' ' && i > lineStart && x + advance > boxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (int k = lineStart; k < i; k++)
                        x += advances[k] * fontSize;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                    x = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
                lastSpace = i;
            x += advance;
        }
        lines.Add((lineStart, chars.Count));
        LineCount = lines.Count;
    }

    private void Place(float fontSize, float boxWidth, TextAlign align)
    {
        if (glyphs.Length < chars.Count)
            glyphs = new PlacedGlyph[Math.Max(chars.Count, glyphs.Length * 2)];
        int n = 0;
        float widest = 0;
        float lineAdvance = fontSize * LineSpacing;
        for (int l = 0; l < lines.Count; l++)
        {
            (int start, int end) = lines[l];
            int visibleEnd = end;
            while (visibleEnd > start && chars[visibleEnd - 1].Codepoint == ' ')
                visibleEnd--; // trailing spaces do not push a line off centre
            // Nor do leading ones: a centred line is centred on the glyphs it shows. A line set from the
            // left keeps them, as the indent they are there.
            int visibleStart = start;
            if (align == TextAlign.Centre)
            {
                while (visibleStart < visibleEnd && chars[visibleStart].Codepoint == ' ')
                    visibleStart++;
            }
            float width = 0;
            for (int i = visibleStart; i < visibleEnd; i++)
                width += advances[i] * fontSize;
            widest = MathF.Max(widest, width);
            float x = align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => boxWidth > 0 ? boxWidth - width : -width,
                _ => boxWidth > 0 ? (boxWidth - width) / 2 : -width / 2,
            };
            float y = l * lineAdvance;
            for (int i = visibleStart; i < visibleEnd; i++)
            {
                StyledChar c = chars[i];
                if (c.Codepoint != ' ' && c.Codepoint != '\t')
                {
                    glyphs[n++] = new PlacedGlyph
                    {
                        Codepoint = c.Codepoint,
                        X = x,
                        Y = y,
                        Bold = c.Bold,
                        HasColour = c.HasColour,
                        Colour = c.Colour,
                    };
                }
                x += advances[i] * fontSize;
            }
        }
        GlyphCount = n;
        Width = widest;
        Height = fontSize + (lines.Count - 1) * lineAdvance;
    }
}
