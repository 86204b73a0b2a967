using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Desktop;
using Vexlune.Platform.Desktop.Drawing;
using Vexlune.Platform.Desktop.Text;
using Vexlune.Platform.Rendering;

namespace Vexlune.HostBench;

/// <summary>
/// Walks a composed frame as <see cref="CanvasPainter"/> does and writes down the quads it sends to raylib,
/// using the host's own baked textures (already baked: the host has just drawn the same frame). The tape
/// checks itself against the painter's quad count each frame.
/// </summary>
internal sealed class QuadRecorder(SpriteTextureCache textures, RaylibFont font, FrameTape tape)
{
    private readonly Dictionary<(uint, int, int), int> textureIndex = [];
    private readonly uint white = Rlgl.GetTextureIdDefault();
    private int glyphs;
    private string what = "";

    /// <summary>Target pixels covered so far, by what was drawn (a sprite's name, "text", "panel", "particles").</summary>
    public Dictionary<string, double> AreaByItem { get; } = [];

    public void Record(FrameComposer frame, float resolution)
    {
        tape.FrameStarts.Add(tape.Quads.Count);
        Rgba bg = frame.Background;
        tape.Backgrounds.Add((Byte(bg.R), Byte(bg.G), Byte(bg.B)));
        glyphs = 0;
        Matrix3x2 toTarget = Matrix3x2.CreateScale(resolution);
        float ppu = frame.PixelsPerUnit;
        foreach (ref readonly DrawCommand c in frame.Commands)
        {
            Matrix3x2 m = c.Transform * toTarget;
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    if (c.Color.A <= 0)
                        break;
                    BakedSprite s = textures.Get(c.Sprite!, Scale(m));
                    what = c.Sprite!.Name;
                    Quad(s.Texture, m, new Vector2(s.MinX, s.MaxY), new Vector2(s.MinX, s.MinY), new Vector2(s.MaxX, s.MinY), new Vector2(s.MaxX, s.MaxY), 0, 0, 1, 1, c.Color);
                    break;
                case DrawKind.Panel:
                    what = "panels";
                    if (c.Color.A > 0)
                        NineSlice(c.Size, c.CornerRadius, 0, c.Color, m);
                    if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
                        NineSlice(c.Size, c.CornerRadius, c.OutlineWidth, c.OutlineColor, m);
                    break;
                case DrawKind.Text:
                    what = "text";
                    Text(in c, m);
                    break;
                case DrawKind.Particles:
                    what = "particles";
                    Particles(in c, m, ppu * resolution);
                    break;
            }
        }
        tape.GlyphCounts.Add(glyphs);
    }

    public int LastFrameQuads => tape.QuadsIn(tape.FrameCount - 1);

    private static float Scale(Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    private void NineSlice(Vector2 size, float radius, float outline, Rgba color, Matrix3x2 m)
    {
        if (radius <= 0 && outline <= 0)
        {
            Quad(new Texture2D { Id = white, Width = 1, Height = 1, Mipmaps = 1 }, m, Vector2.Zero, new Vector2(0, size.Y), size, new Vector2(size.X, 0), 0, 0, 1, 1, color);
            return;
        }
        float density = MathF.Max(Scale(m), 0.01f);
        int radiusTexels = Math.Max(0, (int)MathF.Round(radius * density));
        int outlineTexels = outline > 0 ? Math.Max(1, (int)MathF.Round(outline * density)) : 0;
        (Texture2D texture, int cornerTexels) = textures.Box(radiusTexels, outlineTexels);
        float corner = cornerTexels / density;
        float cx = MathF.Min(corner, size.X / 2), cy = MathF.Min(corner, size.Y / 2);
        float uvCorner = (float)cornerTexels / texture.Width;
        Span<float> xs = [0, cx, size.X - cx, size.X];
        Span<float> ys = [0, cy, size.Y - cy, size.Y];
        Span<float> us = [0, uvCorner, 1 - uvCorner, 1];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                if (x1 <= x0 || y1 <= y0)
                    continue;
                Quad(texture, m, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), us[col], us[row], us[col + 1], us[row + 1], color);
            }
        }
    }

    private unsafe void Text(in DrawCommand c, Matrix3x2 m)
    {
        TextLayout layout = c.Text!;
        float labelAlpha = c.Color.A;
        foreach (ref readonly PlacedGlyph g in layout.Glyphs)
        {
            FontFace face = font.For(g.Bold);
            if (!face.TryGlyph(g.Codepoint, out int index) && !face.TryGlyph(TextLayout.Replacement, out index))
                continue;
            Rgba color = g.HasColour ? new Rgba(g.Colour.R, g.Colour.G, g.Colour.B, g.Colour.A * labelAlpha) * c.Tint : c.Color;
            if (color.A <= 0)
                continue;
            Font f = face.Font;
            Rectangle rec = f.Recs[index];
            GlyphInfo info = f.Glyphs[index];
            float k = layout.FontSize / f.BaseSize;
            float pad = f.GlyphPadding;
            float x0 = g.X + (info.OffsetX - pad) * k;
            float y0 = g.Y + (info.OffsetY - pad) * k;
            float x1 = x0 + (rec.Width + 2 * pad) * k;
            float y1 = y0 + (rec.Height + 2 * pad) * k;
            Vector2 atlas = face.AtlasSize;
            Quad(f.Texture, m, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
                (rec.X - pad) / atlas.X, (rec.Y - pad) / atlas.Y, (rec.X + rec.Width + pad) / atlas.X, (rec.Y + rec.Height + pad) / atlas.Y, color);
            glyphs++;
        }
    }

    private void Particles(in DrawCommand c, Matrix3x2 m, float pixelsPerUnit)
    {
        Texture2D disc = textures.Disc;
        foreach (ref readonly Particle p in c.Particles!.Live)
        {
            Rgba color = p.Color * c.Color;
            if (color.A <= 0 || p.Size <= 0)
                continue;
            Vector2 centre = Vector2.Transform(p.Position, m);
            float half = p.Size * pixelsPerUnit / 2;
            Quad(disc, Matrix3x2.Identity, centre + new Vector2(-half, -half), centre + new Vector2(-half, half),
                centre + new Vector2(half, half), centre + new Vector2(half, -half), 0, 0, 1, 1, color);
        }
    }

    /// <summary>The part of a quad inside the canvas, in pixels: what the rasteriser has to fill.</summary>
    public static double VisibleArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float width, float height)
    {
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> next = stackalloc Vector2[16];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        poly[3] = d;
        int n = 4;
        // Clip against each side of the canvas in turn (x >= 0, x <= width, y >= 0, y <= height).
        for (int side = 0; side < 4 && n > 0; side++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                Vector2 p = poly[i], q = poly[(i + 1) % n];
                float dp = Inside(p, side, width, height), dq = Inside(q, side, width, height);
                if (dp >= 0)
                    next[m++] = p;
                if (dp >= 0 != dq >= 0)
                    next[m++] = p + (q - p) * (dp / (dp - dq));
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        return Math.Abs(area) / 2;
    }

    private static float Inside(Vector2 p, int side, float width, float height) => side switch
    {
        0 => p.X,
        1 => width - p.X,
        2 => p.Y,
        _ => height - p.Y,
    };

    public static double Area(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Math.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255f);

    private void Quad(Texture2D texture, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Rgba color)
    {
        // A texture baked again may come back under the same id at another size.
        if (!textureIndex.TryGetValue((texture.Id, texture.Width, texture.Height), out int t))
        {
            t = tape.Textures.Count;
            textureIndex[(texture.Id, texture.Width, texture.Height)] = t;
            tape.Textures.Add(new TapeTexture(texture.Id, texture.Width, texture.Height, texture.Mipmaps));
        }
        float alpha = Math.Clamp(color.A, 0, 1);
        Vector2 pa = Vector2.Transform(a, m), pb = Vector2.Transform(b, m), pc = Vector2.Transform(c, m), pd = Vector2.Transform(d, m);
        AreaByItem[what] = AreaByItem.GetValueOrDefault(what) + VisibleArea(pa, pb, pc, pd, tape.CanvasWidth, tape.CanvasHeight);
        tape.Quads.Add(new TapeQuad
        {
            Texture = t,
            A = pa,
            B = pb,
            C = pc,
            D = pd,
            U0 = u0,
            V0 = v0,
            U1 = u1,
            V1 = v1,
            R = Byte(color.R * alpha),
            G = Byte(color.G * alpha),
            Bl = Byte(color.B * alpha),
            Al = Byte(alpha),
        });
    }
}
