using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Rendering.Text;

namespace Vexlune.Desktop;

/// <summary>
/// Draws a composed frame into the canvas target with raylib. Everything is a textured quad with four
/// transformed corners, so rotations, mirrored and uneven scales come out exactly; all textures are
/// premultiplied, so one blend mode serves sprites, panels, text and particles, and quads of one
/// texture batch together.
/// </summary>
public sealed class CanvasPainter : IQuadSink, IDisposable
{
    private readonly RaylibFont font;
    private readonly SpriteTextureCache textures;
    private readonly Texture2D white;

    /// <param name="disk">Where baked sprites are kept between launches; null bakes every one afresh.</param>
    public CanvasPainter(RaylibFont font, SpriteDiskCache? disk = null)
    {
        this.font = font ?? throw new ArgumentNullException(nameof(font));
        textures = new SpriteTextureCache(disk);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
    }

    public SpriteTextureCache Textures => textures;

    /// <summary>Quads drawn in the last frame.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The frame's background as the canvas is cleared to it.</summary>
    public static Color Background(FrameComposer frame)
    {
        Rgba bg = frame.Background;
        return new Color(Byte(bg.R), Byte(bg.G), Byte(bg.B), (byte)255);
    }

    /// <param name="resolution">Target pixels per canvas pixel (the canvas is drawn larger on big screens).</param>
    /// <param name="clear">Clear to the frame's background first; an overlay painted over a frame does not.</param>
    public void Paint(FrameComposer frame, float resolution, bool clear = true)
    {
        ArgumentNullException.ThrowIfNull(frame);
        PaintFirst(frame, resolution, frame.Commands.Length, clear);
    }

    /// <summary>
    /// Paints only <paramref name="regions"/> of the target, which holds an earlier frame elsewhere: each is
    /// cleared to the background, then every command whose <paramref name="bounds"/> reach into it is drawn
    /// there, in order, so each region comes out as painting the whole frame would make it. Given a
    /// <paramref name="backdrop"/> of the target's size holding the frame's first
    /// <paramref name="backdropCommands"/> commands painted alone, each region starts as a copy of it
    /// instead, and only the commands after those are drawn.
    /// </summary>
    public void Paint(FrameComposer frame, float resolution, ReadOnlySpan<TargetRect> regions, DrawnBounds bounds,
        Texture2D backdrop = default, int backdropCommands = 0)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(bounds);
        QuadCount = 0;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Color background = Background(frame);
        IQuadSink sink = this;
        float w = backdrop.Width, h = backdrop.Height;
        foreach (TargetRect region in regions)
        {
            // Sends the batch of the region before, still under its own scissor.
            Raylib.BeginScissorMode(region.X0, region.Y0, region.Width, region.Height);
            if (backdropCommands > 0)
            {
                // Texel for pixel, opaque: the very pixels painting those commands here would give (the
                // texture is stored upside down, as render textures are).
                sink.Quad(backdrop, new Vector2(region.X0, region.Y0), new Vector2(region.X0, region.Y1), new Vector2(region.X1, region.Y1),
                    new Vector2(region.X1, region.Y0), region.X0 / w, 1 - region.Y0 / h, region.X1 / w, 1 - region.Y1 / h, Color.White);
            }
            else
            {
                Raylib.ClearBackground(background);
            }
            Trace(frame, resolution, this, bounds, region, backdropCommands, frame.Commands.Length);
        }
        Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        textures.ReleaseRetired();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>As <see cref="Paint(FrameComposer, float, bool)"/>, the frame's first <paramref name="count"/> commands alone.</summary>
    public void PaintFirst(FrameComposer frame, float resolution, int count, bool clear = true)
    {
        ArgumentNullException.ThrowIfNull(frame);
        QuadCount = 0;
        if (clear)
            Raylib.ClearBackground(Background(frame));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Trace(frame, resolution, this, null, TargetRect.Empty, 0, count);
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode(); // sends the batch: the textures it drew with are no longer needed
        textures.ReleaseRetired();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sends the quads <see cref="Paint(FrameComposer, float, bool)"/> would draw for this frame to <paramref name="sink"/>, in order.</summary>
    public void Trace(FrameComposer frame, float resolution, IQuadSink sink) => Trace(frame, resolution, sink, null, TargetRect.Empty, 0, frame.Commands.Length);

    /// <summary>
    /// As the public one, for commands <paramref name="from"/> up to <paramref name="to"/>; given
    /// <paramref name="bounds"/>, only those that reach into <paramref name="region"/>.
    /// </summary>
    private void Trace(FrameComposer frame, float resolution, IQuadSink sink, DrawnBounds? bounds, TargetRect region, int from, int to)
    {
        Matrix3x2 toTarget = Matrix3x2.CreateScale(resolution);
        target = frame.CanvasSize * resolution;
        float ppu = frame.PixelsPerUnit;
        ReadOnlySpan<DrawCommand> commands = frame.Commands;
        for (int i = from; i < to; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            if (bounds is not null && !bounds.BoxOf(i).Intersects(region))
                continue;
            Matrix3x2 m = c.Transform * toTarget;
            sink.BeginCommand(in c);
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(in c, m, sink);
                    break;
                case DrawKind.Panel:
                    DrawPanel(in c, m, sink);
                    break;
                case DrawKind.Text:
                    DrawText(in c, m, sink);
                    break;
                case DrawKind.Particles:
                    DrawParticles(in c, m, ppu * resolution, sink);
                    break;
            }
        }
    }

    /// <summary>
    /// Bakes, all at once on the cores, every sprite the frame draws that is not baked yet at the density
    /// it is drawn at, and uploads them; <see cref="Paint(FrameComposer, float, bool)"/> then finds them ready. Worth calling before
    /// painting a frame that shows many sprites for the first time, the first frame above all.
    /// </summary>
    public void BakeAhead(FrameComposer frame, float resolution)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var wanted = new List<(Sprite Sprite, float NeededTexelsPerUnit)>();
        foreach (ref readonly DrawCommand c in frame.Commands)
        {
            if (c.Kind == DrawKind.Sprite && c.Color.A > 0)
                wanted.Add((c.Sprite!, SpriteDensity(in c, resolution)));
        }
        textures.BakeAll(CollectionsMarshal.AsSpan(wanted));
    }

    /// <summary>Texels per sprite unit a sprite command needs when the canvas is drawn at <paramref name="resolution"/>, as painting it asks.</summary>
    public static float SpriteDensity(in DrawCommand command, float resolution) => Scale(command.Transform * Matrix3x2.CreateScale(resolution));

    private static float Scale(Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    private void DrawSprite(in DrawCommand c, Matrix3x2 m, IQuadSink sink)
    {
        if (c.Color.A <= 0)
            return;
        float scale = Scale(m);
        BakedSprite s = textures.Get(c.Sprite!, scale);
        // A turning ring paints within its circle, well inside its turned box: two texels of soft edge and
        // filtering, and the pixels a smaller mipmap blurs over, beyond its shapes.
        sink.Within(m.Translation, c.Sprite!.Reach * scale + 2f * scale / s.TexelsPerUnit + 3f);
        Quad(sink, s.Texture, m,
            new Vector2(s.MinX, s.MaxY), new Vector2(s.MinX, s.MinY), new Vector2(s.MaxX, s.MinY), new Vector2(s.MaxX, s.MaxY),
            0, 0, 1, 1, c.Color);
    }

    private void DrawPanel(in DrawCommand c, Matrix3x2 m, IQuadSink sink)
    {
        if (c.Color.A > 0)
            NineSlice(c.Size, c.CornerRadius, 0, c.Color, m, sink);
        if (c.OutlineWidth > 0 && c.OutlineColor.A > 0)
            NineSlice(c.Size, c.CornerRadius, c.OutlineWidth, c.OutlineColor, m, sink);
    }

    private void NineSlice(Vector2 size, float radius, float outline, Rgba color, Matrix3x2 m, IQuadSink sink)
    {
        if (radius <= 0 && outline <= 0)
        {
            Quad(sink, white, m, Vector2.Zero, new Vector2(0, size.Y), size, new Vector2(size.X, 0), 0, 0, 1, 1, color);
            return;
        }
        // Corners are baked at the density they appear at, in whole texels.
        float density = MathF.Max(Scale(m), 0.01f);
        int radiusTexels = Math.Max(0, (int)MathF.Round(radius * density));
        int outlineTexels = outline > 0 ? Math.Max(1, (int)MathF.Round(outline * density)) : 0;
        (Texture2D texture, int cornerTexels) = textures.Box(radiusTexels, outlineTexels);
        float corner = cornerTexels / density;
        // A panel smaller than two corners squeezes them rather than overlapping them.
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
                Quad(sink, texture, m, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
                    us[col], us[row], us[col + 1], us[row + 1], color);
            }
        }
    }

    private void DrawText(in DrawCommand c, Matrix3x2 m, IQuadSink sink)
    {
        TextLayout layout = c.Text!;
        if (layout.GlyphCount == 0)
            return;
        float labelAlpha = c.Color.A;
        foreach (ref readonly PlacedGlyph g in layout.Glyphs)
        {
            FontFace face = font.For(g.Bold);
            if (!face.TryGlyph(g.Codepoint, out int index) && !face.TryGlyph(TextLayout.Replacement, out index))
                continue;
            Rgba color = g.HasColour ? new Rgba(g.Colour.R, g.Colour.G, g.Colour.B, g.Colour.A * labelAlpha) * c.Tint : c.Color;
            if (color.A <= 0)
                continue;
            GlyphQuad(face, index, g.X, g.Y, layout.FontSize, color, m, sink);
        }
    }

    private unsafe void GlyphQuad(FontFace face, int index, float x, float y, float fontSize, Rgba color, Matrix3x2 m, IQuadSink sink)
    {
        Font f = face.Font;
        Rectangle rec = f.Recs[index];
        GlyphInfo info = f.Glyphs[index];
        float k = fontSize / f.BaseSize;
        float pad = f.GlyphPadding;
        float x0 = x + (info.OffsetX - pad) * k;
        float y0 = y + (info.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2 * pad) * k;
        float y1 = y0 + (rec.Height + 2 * pad) * k;
        Vector2 atlas = face.AtlasSize;
        float u0 = (rec.X - pad) / atlas.X, v0 = (rec.Y - pad) / atlas.Y;
        float u1 = (rec.X + rec.Width + pad) / atlas.X, v1 = (rec.Y + rec.Height + pad) / atlas.Y;
        Quad(sink, f.Texture, m, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), u0, v0, u1, v1, color);
    }

    private void DrawParticles(in DrawCommand c, Matrix3x2 m, float pixelsPerUnit, IQuadSink sink)
    {
        Texture2D disc = textures.Disc;
        ReadOnlySpan<Particle> live = c.Particles!.Live;
        int every = Math.Max(1, c.Particles.Owner.Engine.ParticlesShownEvery);
        for (int i = 0; i < live.Length; i += every)
        {
            ref readonly Particle p = ref live[i];
            Rgba color = p.Color * c.Color;
            if (color.A <= 0 || p.Size <= 0)
                continue;
            Vector2 centre = Vector2.Transform(p.Position, m);
            float half = p.Size * pixelsPerUnit / 2;
            Quad(sink, disc, Matrix3x2.Identity,
                centre + new Vector2(-half, -half), centre + new Vector2(-half, half),
                centre + new Vector2(half, half), centre + new Vector2(half, -half), 0, 0, 1, 1, color);
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255f);

    /// <summary>
    /// One quad: corners in the item's units (top left, bottom left, bottom right, top right of the
    /// texture) through <paramref name="m"/>, the colour premultiplied as the textures are.
    /// </summary>
    private void Quad(IQuadSink sink, Texture2D texture, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Rgba color)
    {
        Vector2 ta = Vector2.Transform(a, m), tb = Vector2.Transform(b, m), tc = Vector2.Transform(c, m), td = Vector2.Transform(d, m);
        // Wholly beside the canvas (the backdrop's far pieces, the stars of tiles out of view): nothing to send.
        Vector2 low = Vector2.Min(Vector2.Min(ta, tb), Vector2.Min(tc, td)), high = Vector2.Max(Vector2.Max(ta, tb), Vector2.Max(tc, td));
        if (high.X <= 0 || high.Y <= 0 || low.X >= target.X || low.Y >= target.Y)
            return;
        float alpha = Math.Clamp(color.A, 0, 1);
        var premultiplied = new Color(Byte(color.R * alpha), Byte(color.G * alpha), Byte(color.B * alpha), Byte(alpha));
        sink.Quad(texture, ta, tb, tc, td, u0, v0, u1, v1, premultiplied);
    }

    /// <summary>The target's size in its pixels while a frame is traced: quads wholly outside it are left out.</summary>
    private Vector2 target;

    void IQuadSink.BeginCommand(in DrawCommand command)
    {
    }

    void IQuadSink.Quad(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color premultiplied)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(premultiplied.R, premultiplied.G, premultiplied.B, premultiplied.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        QuadCount++;
    }

    public void Dispose() => textures.Dispose();
}
