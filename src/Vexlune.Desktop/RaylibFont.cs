using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Rendering.Text;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop;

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

    /// <summary>
    /// Starts rasterising the faces on worker threads, which needs no window, so that the work overlaps
    /// opening the window. <see cref="FinishLoad"/> then puts them on the GPU.
    /// </summary>
    internal static (Task<PreparedFontFace?> Regular, Task<PreparedFontFace?> Bold) BeginLoad(string? regularPath, string? boldPath, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int[] wanted = GameCharacters();
        Task<PreparedFontFace?> regular = regularPath is null ? Task.FromResult<PreparedFontFace?>(null) : Task.Run(() => Prepare(regularPath, wanted, log));
        Task<PreparedFontFace?> bold = boldPath is null ? Task.FromResult<PreparedFontFace?>(null) : Task.Run(() => Prepare(boldPath, wanted, log));
        return (regular, bold);
    }

    /// <summary>Uploads what <see cref="BeginLoad"/> prepared; never throws for a missing or broken file.</summary>
    internal static RaylibFont FinishLoad((Task<PreparedFontFace?> Regular, Task<PreparedFontFace?> Bold) load, string? regularPath, string? boldPath, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        PreparedFontFace? r = load.Regular.GetAwaiter().GetResult();
        PreparedFontFace? b = load.Bold.GetAwaiter().GetResult();
        FontFace? regular = r is null ? null : Upload(r, log);
        if (regular is null)
        {
            if (b is not null)
                Discard(b);
            log.Error($"the game's font {(regularPath ?? "(none given)")} could not be loaded; using raylib's built-in font");
            FontFace builtIn = BuiltInFontFace();
            return new RaylibFont(log, builtIn, builtIn);
        }
        FontFace? bold = b is null ? null : Upload(b, log);
        if (bold is null && boldPath is not null)
            log.Error($"the bold font {boldPath} could not be loaded; bold text uses the regular face");
        return new RaylibFont(log, regular, bold ?? regular);
    }

    /// <summary>Loads the faces at once (the window must be open).</summary>
    public static RaylibFont Load(string? regularPath, string? boldPath, GameLog log) =>
        FinishLoad(BeginLoad(regularPath, boldPath, log), regularPath, boldPath, log);

    private static PreparedFontFace? Prepare(string path, int[] wanted, GameLog log)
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
            log.Error($"the font {System.IO.Path.GetFileName(path)} lacks {missing.Count} of the game's characters ({string.Join(' ', missing)}); they show as '?'");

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
        // Premultiplied like everything the canvas draws, with its mipmaps, made here rather than by the
        // graphics driver on the thread that owns the context (a software driver takes a tenth of a second).
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        CoverageAtlas coverage = CoverageAtlas.FromGrayAlpha(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height);
        Raylib.UnloadImage(atlas);
        // Each glyph's own image is in the atlas now; only its metrics are read from here on.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new PreparedFontFace { Path = path, Glyphs = (nint)glyphs, Recs = (nint)recs, Count = codepoints.Length, Atlas = coverage };
    }

    private static FontFace? Upload(PreparedFontFace p, GameLog log)
    {
        Texture2D texture;
        using (p.Atlas)
        {
            fixed (byte* pixels = p.Atlas.AllLevels)
            {
                // Two channels, shown by raylib as (gray, gray, gray, alpha): half the memory of four.
                var image = new Image
                {
                    Data = pixels,
                    Width = p.Atlas.Width,
                    Height = p.Atlas.Height,
                    Mipmaps = p.Atlas.Levels,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
            Raylib.MemFree((void*)p.Recs);
            log.Error($"the glyph atlas of {p.Path} could not be put on the GPU");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = (Rectangle*)p.Recs,
            Glyphs = (GlyphInfo*)p.Glyphs,
        };
        log.Info($"font {System.IO.Path.GetFileName(p.Path)}: {p.Count} glyphs at {BaseSize} px");
        return new FontFace(font, builtIn: false);
    }

    private static void Discard(PreparedFontFace p)
    {
        p.Atlas.Dispose();
        Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
        Raylib.MemFree((void*)p.Recs);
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

    public bool TryGetAdvance(int codepoint, bool bold, out float advance)
    {
        FontFace face = For(bold);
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
