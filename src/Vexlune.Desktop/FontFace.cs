using System.Numerics;
using Raylib_cs;

namespace Vexlune.Desktop;

/// <summary>One loaded face: the raylib font and a lookup from character to glyph.</summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, int> index = [];
    private bool disposed;

    internal FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        for (int i = 0; i < font.GlyphCount; i++)
            index.TryAdd(font.Glyphs[i].Value, i);
        AtlasSize = new Vector2(font.Texture.Width, font.Texture.Height);
    }

    public Font Font { get; }

    public bool BuiltIn { get; }

    public Vector2 AtlasSize { get; }

    public bool TryGlyph(int codepoint, out int glyph) => index.TryGetValue(codepoint, out glyph);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (BuiltIn)
            Raylib.UnloadTexture(Font.Texture); // only the atlas copy is ours
        else
            Raylib.UnloadFont(Font);
    }
}
