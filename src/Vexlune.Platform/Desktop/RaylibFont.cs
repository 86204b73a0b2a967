using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Desktop.Text;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Desktop;

/// <summary>
/// The game's font on the GPU: a regular and a bold face, rasterised once at a large size with every
/// character the game's texts use, the atlas premultiplied and mipmapped so text stays smooth from
/// small labels to the score. Which characters the font file lacks is read from its own table at load
/// and reported, and a text asking for one later is reported once and shows '?'. Without the file the
/// game falls back to raylib's built-in font after a log line.
/// </summary>
public sealed unsafe class RaylibFont : IGlyphMetrics, IDisposable
{
    /// <summary>Size the glyphs are rasterised at, in pixels; larger text is drawn from mipmapped atlases.</summary>
    public const int BaseSize = 128;

    public const int Padding = 4;

    private readonly GameLog log;
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly HashSet<int> reported = [];

    private RaylibFont(GameLog log, FontFace regular, FontFace bold)
    {
        this.log = log;
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>Characters every face is loaded with: printable ASCII, Latin-1 and common typography.</summary>
    public static int[] GameCharacters()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        // dashes, quotes, bullet, ellipsis, euro, trade mark, minus
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2212]);
        return [.. list];
    }

    public bool UsesBuiltInFont => regular.BuiltIn;

    /// <summary>Loads the faces; never throws for a missing or broken file (the built-in font stands in).</summary>
    public static RaylibFont Load(string? regularPath, string? boldPath, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int[] wanted = GameCharacters();
        FontFace? regular = regularPath is null ? null : LoadFontFace(regularPath, wanted, log);
        if (regular is null)
        {
            log.Error($"the game's font {(regularPath ?? "(none given)")} could not be loaded; using raylib's built-in font");
            regular = BuiltInFontFace();
        }
        FontFace? bold = boldPath is null || regular.BuiltIn ? null : LoadFontFace(boldPath, wanted, log);
        if (bold is null && boldPath is not null && !regular.BuiltIn)
            log.Error($"the bold font {boldPath} could not be loaded; bold text uses the regular face");
        return new RaylibFont(log, regular, bold ?? regular);
    }

    private static FontFace? LoadFontFace(string path, int[] wanted, GameLog log)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot read the font {path}: {ex.Message}");
            return null;
        }
        HashSet<int>? present = TrueTypeCmap.ReadCharacters(data);
        if (present is null)
        {
            log.Error($"{path} is not a TrueType font");
            return null;
        }
        var loadable = new List<int>(wanted.Length);
        var missing = new List<string>();
        foreach (int c in wanted)
        {
            if (present.Contains(c))
                loadable.Add(c);
            else
                missing.Add($"U+{c:X4}");
        }
        if (missing.Count > 0)
            log.Error($"the font {Path.GetFileName(path)} lacks {missing.Count} of the game's characters ({string.Join(' ', missing)}); they show as '?'");

        int[] codepoints = [.. loadable];
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            log.Error($"raylib could not read the glyphs of {path}");
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            log.Error($"raylib could not build a glyph atlas for {path}");
            return null;
        }
        Texture2D texture = PremultipliedTexture(ref atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        var face = new FontFace(font, builtIn: false);
        log.Info($"font {Path.GetFileName(path)}: {codepoints.Length} glyphs at {BaseSize} px");
        return face;
    }

    private static FontFace BuiltInFontFace()
    {
        Font builtIn = Raylib.GetFontDefault();
        // A copy whose atlas is ours, premultiplied like everything the canvas draws; the glyph tables
        // stay raylib's and are not ours to free.
        Image image = Raylib.LoadImageFromTexture(builtIn.Texture);
        builtIn.Texture = PremultipliedTexture(ref image);
        Raylib.UnloadImage(image);
        return new FontFace(builtIn, builtIn: true);
    }

    private static Texture2D PremultipliedTexture(ref Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>The face for a style; bold falls back to regular when there is no bold file.</summary>
    public FontFace For(bool isBold) => isBold ? bold : regular;

    public bool TryGetAdvance(int codepoint, bool isBold, out float advance)
    {
        FontFace face = For(isBold);
        if (!face.TryGlyph(codepoint, out int index))
        {
            advance = 0;
            return false;
        }
        GlyphInfo g = face.Font.Glyphs[index];
        float px = g.AdvanceX != 0 ? g.AdvanceX : face.Font.Recs[index].Width;
        advance = px / face.Font.BaseSize;
        return true;
    }

    public void ReportMissing(int codepoint)
    {
        if (reported.Add(codepoint))
            log.Error($"a text asks for U+{codepoint:X4}, which the font lacks; it shows as '?'");
    }

    public void Dispose()
    {
        if (!ReferenceEquals(bold, regular))
            bold.Dispose();
        regular.Dispose();
    }
}
