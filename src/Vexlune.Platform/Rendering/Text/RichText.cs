/*
 * Turns a label's string into the flat list of StyledChar that TextLayout measures, breaks and
 * places. Parse walks the string once and at each '<' asks TryTag whether a known tag starts
 * there. A tag changes the bold count or the colour stack and emits nothing; other characters are
 * stored with the style open at that point. TryHex reads the colour value for TryTag. Nothing is
 * kept between calls except in the lists the caller passes in.
 */
using System.Globalization;
using System.Text;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>
/// Reads a label's text into styled characters. With markup on, &lt;b&gt;...&lt;/b&gt; makes bold and
/// &lt;color=#RRGGBB&gt;...&lt;/color&gt; (or #RRGGBBAA, quotes allowed) colours; they nest. Anything that
/// is not one of those tags, well formed, is text like any other, so a stray '&lt;' still shows.
/// </summary>
public static class RichText
{
    /// <param name="colours">Scratch for the open colour tags, so a layout that is built again reuses it.</param>
    public static void Parse(string text, bool markup, List<StyledChar> into, List<Rgba>? colours = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        // A count and not a flag, so bold nests: after two opens and one close it is 1 and the
        // text stays bold.
        int bold = 0;
        colours ??= [];
        // A reused list may still hold colours whose tags the previous text never closed.
        colours.Clear();
        int i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '<' && TryTag(text, i, out int length, out TagKind kind, out Rgba colour))
            {
                switch (kind)
                {
                    case TagKind.BoldOpen:
                        bold++;
                        break;
                    case TagKind.BoldClose:
                        // A close with nothing open is swallowed too; a count below zero would
                        // cancel the next open.
                        if (bold > 0)
                            bold--;
                        break;
                    case TagKind.ColourOpen:
                        colours.Add(colour);
                        break;
                    case TagKind.ColourClose:
                        // Dropping the last entry brings back the enclosing colour, if there is
                        // one.
                        if (colours.Count > 0)
                            colours.RemoveAt(colours.Count - 1);
                        break;
                }
                i += length;
                continue;
            }
            int codepoint;
            // A surrogate pair becomes one codepoint and moves i by 2.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                codepoint = rune.Value;
                i += used;
            }
            else
            {
                codepoint = 0xFFFD; // a lone surrogate
                i++;
            }
            // Of a CR LF pair only the line feed remains, and that is where TextLayout breaks the
            // line.
            if (codepoint == '\r')
                continue;
            bool hasColour = colours.Count > 0;
            into.Add(new StyledChar(codepoint, bold > 0, hasColour, hasColour ? colours[^1] : default));
        }
    }

    private enum TagKind : byte
    {
        BoldOpen,
        BoldClose,
        ColourOpen,
        ColourClose,
    }

    private static bool TryTag(string text, int start, out int length, out TagKind kind, out Rgba colour)
    {
        length = 0;
        kind = default;
        colour = default;
        // The nearest '>' ends the candidate. A stray '<' may thus reach into a later tag, but the
        // inner text then matches nothing, Parse emits one '<' and the later tag is still found at
        // its own start.
        int end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        ReadOnlySpan<char> inner = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (inner.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldOpen;
            return true;
        }
        if (inner.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldClose;
            return true;
        }
        if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColourClose;
            return true;
        }
        const string open = "color=";
        if (inner.Length > open.Length && inner[..open.Length].Equals(open, StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = inner[open.Length..].Trim();
            // The length check keeps a lone quote from counting as both ends, which would make the
            // slice below throw.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                value = value[1..^1];
            if (TryHex(value, out colour))
            {
                kind = TagKind.ColourOpen;
                return true;
            }
        }
        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> value, out Rgba colour)
    {
        colour = default;
        // Length is tested first, so an empty value is never indexed.
        if (value.Length is not (7 or 9) || value[0] != '#')
            return false;
        ReadOnlySpan<char> digits = value[1..];
        Span<float> channels = stackalloc float[4];
        // Alpha for the six-digit form; with eight digits the fourth round overwrites it.
        channels[3] = 1f;
        for (int c = 0; c < digits.Length / 2; c++)
        {
            if (!byte.TryParse(digits.Slice(c * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                return false;
            // #FF8000 takes three rounds and gives 1, 128/255 (about 0.502) and 0.
            channels[c] = b / 255f;
        }
        colour = new Rgba(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }
}
