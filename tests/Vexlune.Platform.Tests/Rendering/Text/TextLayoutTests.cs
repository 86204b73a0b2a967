/*
 * Checks how marked-up text becomes styled characters and how those are placed as glyphs on lines.
 * Read runs RichText.Parse alone and Plain turns its result back into a string, so tag handling is
 * tested without any layout. Lay runs a whole TextLayout.Build at size 10 with fixed metrics,
 * where a regular glyph advances 5, so expected positions can be worked out by hand. Each test
 * builds its own lists and layouts, so none depends on another.
 */
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Text;

namespace Vexlune.Platform.Tests;

public class TextLayoutTests
{
    private static List<StyledChar> Read(string text, bool markup = true)
    {
        var list = new List<StyledChar>();
        RichText.Parse(text, markup, list);
        return list;
    }

    /// <summary>
    /// Codepoints above U+FFFF need two chars, which ConvertFromUtf32 supplies; a plain cast to
    /// char would cut 0x1F600 down to 0xF600.
    /// </summary>
    private static string Plain(List<StyledChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Fact]
    public void Colour_and_bold_tags_nest_and_are_not_drawn()
    {
        List<StyledChar> chars = Read("a<b>b<color=#FF0000>c<color=#00FF0080>d</color>e</color></b>f");
        Assert.Equal("abcdef", Plain(chars));
        Assert.Equal([false, true, true, true, true, false], chars.Select(c => c.Bold));
        Assert.Equal([false, false, true, true, true, false], chars.Select(c => c.HasColour));
        Assert.Equal(new Rgba(1, 0, 0), chars[2].Colour);
        Assert.Equal(new Rgba(0, 1, 0, 128 / 255f), chars[3].Colour);
        // The inner close tag brings back the enclosing red instead of clearing the colour, so "e"
        // matches "c".
        Assert.Equal(new Rgba(1, 0, 0), chars[4].Colour);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<i>x</i>", "<i>x</i>")] // not ours: shown as written
    [InlineData("<color=red>x</color>", "<color=red>x")] // a bad colour opens nothing; the close tag still reads as one
    [InlineData("<color=\"#112233\">x</color>", "x")]
    [InlineData("<COLOR=#112233>x</Color>", "x")]
    [InlineData("</b></color>x<b", "x<b")] // stray closes are harmless, an unclosed '<' is text
    public void Only_well_formed_tags_are_markup(string text, string shown) => Assert.Equal(shown, Plain(Read(text)));

    [Fact]
    public void Without_markup_tags_are_plain_text_and_surrogate_pairs_are_one_character()
    {
        Assert.Equal("<b>x</b>", Plain(Read("<b>x</b>", markup: false)));
        List<StyledChar> chars = Read("a\U0001F600b");
        // The emoji takes two UTF-16 units in the string but gives one entry, so four chars read
        // as three characters.
        Assert.Equal([(int)'a', 0x1F600, 'b'], chars.Select(c => c.Codepoint));
    }

    private static TextLayout Lay(string text, float box, TextAlign align = TextAlign.Left, bool markup = false, FixedMetrics? metrics = null)
    {
        var layout = new TextLayout();
        layout.Build(text, 1, markup, 10, box, align, metrics ?? new FixedMetrics());
        return layout;
    }

    /// <summary>
    /// Taken from glyphs, so a line holding only spaces would not show up here; LineCount has to be
    /// checked separately.
    /// </summary>
    private static IEnumerable<float> Lines(TextLayout layout) => layout.Glyphs.ToArray().Select(g => g.Y).Distinct();

    [Fact]
    public void Lines_wrap_at_spaces_inside_the_box_and_break_at_line_feeds()
    {
        // Each glyph is 5 wide at size 10: "aaa bbb" is 35, the box takes 30.
        TextLayout layout = Lay("aaa bbb\ncc", 30);
        Assert.Equal(3, layout.LineCount);
        PlacedGlyph[] g = layout.Glyphs.ToArray();
        Assert.Equal(8, g.Length); // spaces and line feeds place no glyph
        Assert.Equal([0f, 10 * TextLayout.LineSpacing, 20 * TextLayout.LineSpacing], Lines(layout));
        Assert.Equal(0, g[3].X); // "bbb" starts its own line
        Assert.Equal(15, layout.Width);
        // Two steps between lines are scaled by LineSpacing, and the last line adds just its size
        // of 10.
        Assert.Equal(10 + 2 * 10 * TextLayout.LineSpacing, layout.Height, 3);
    }

    [Fact]
    public void A_word_wider_than_the_box_breaks_between_letters()
    {
        TextLayout layout = Lay("abcdefgh", 20);
        Assert.Equal(2, layout.LineCount);
        // X + 5 is a glyph's right edge. Four letters fill the box of 20 exactly, so a line may
        // touch the limit.
        Assert.All(layout.Glyphs.ToArray(), g => Assert.InRange(g.X + 5, 0, 20));
    }

    [Theory]
    [InlineData("ab c   ", TextAlign.Left, 40, 0)]
    [InlineData("ab c   ", TextAlign.Centre, 40, 10)] // "ab c" is 20 wide without its trailing spaces
    [InlineData("ab c   ", TextAlign.Right, 40, 20)]
    [InlineData("ab c   ", TextAlign.Centre, 0, -10)] // no box: centred on the origin
    [InlineData("ab c   ", TextAlign.Right, 0, -20)]
    [InlineData("   ab c ", TextAlign.Centre, 40, 10)] // nor its leading ones: centred on what it shows
    [InlineData("   ab c", TextAlign.Centre, 0, -10)]
    [InlineData("  ab c", TextAlign.Left, 40, 10)] // from the left they are an indent, and stay
    [InlineData("  ab c", TextAlign.Right, 40, 20)]
    public void Lines_align_in_the_box_or_about_the_origin(string text, TextAlign align, float box, float firstX)
    {
        TextLayout layout = Lay(text, box, align);
        // The first glyph is the "a", since spaces place none. With 20 shown, centring in 40 gives
        // (40 - 20) / 2 = 10, and about the origin -20 / 2 = -10; from the left, two leading
        // spaces give 2 * 5 = 10.
        Assert.Equal(firstX, layout.Glyphs[0].X);
    }

    [Fact]
    public void Bold_glyphs_advance_by_their_own_width_and_missing_ones_become_the_replacement()
    {
        var metrics = new FixedMetrics();
        TextLayout layout = Lay("<b>ab</b>~c", 0, TextAlign.Left, markup: true, metrics);
        PlacedGlyph[] g = layout.Glyphs.ToArray();
        // Bold advances 6 and regular 5: the replacement stands at 6 + 6 = 12 and "c" at 12 + 5 =
        // 17.
        Assert.Equal([0f, 6, 12, 17], g.Select(x => x.X));
        Assert.Equal(TextLayout.Replacement, g[2].Codepoint);
        Assert.Equal([(int)'~'], metrics.Missing);
    }

    [Fact]
    public void A_layout_knows_when_it_is_out_of_date()
    {
        var layout = new TextLayout();
        const string text = "score";
        layout.Build(text, 3, false, 32, 100, TextAlign.Centre, new FixedMetrics());
        Assert.True(layout.IsCurrent(text, 3, false, 32, 100, TextAlign.Centre));
        // Each refusal changes one argument from those built with, so a value left out of the
        // comparison fails on its own line.
        Assert.False(layout.IsCurrent(text, 4, false, 32, 100, TextAlign.Centre));
        Assert.False(layout.IsCurrent(text, 3, false, 40, 100, TextAlign.Centre));
        Assert.False(layout.IsCurrent(text, 3, false, 32, 120, TextAlign.Centre));
        Assert.False(layout.IsCurrent(text, 3, true, 32, 100, TextAlign.Centre));
        Assert.False(layout.IsCurrent(text, 3, false, 32, 100, TextAlign.Left));
    }
}
