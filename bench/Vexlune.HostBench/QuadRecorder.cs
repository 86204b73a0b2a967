using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Rendering.Text;

namespace Vexlune.HostBench;

/// <summary>
/// Writes down the quads <see cref="CanvasPainter"/> sends to raylib for a composed frame, traced through the
/// host's own painter (its textures already baked: the host has just drawn the same frame). The tape checks
/// itself against the painter's quad count each frame.
/// </summary>
internal sealed class QuadRecorder(FrameTape tape) : IQuadSink
{
    private readonly Dictionary<(uint, int, int), int> textureIndex = [];
    private int glyphs;
    private bool inText;
    private string what = "";

    /// <summary>Target pixels covered so far, by what was drawn (a sprite's name, "text", "panels", "particles").</summary>
    public Dictionary<string, double> AreaByItem { get; } = [];

    public void Record(CanvasPainter painter, FrameComposer frame, float resolution)
    {
        tape.FrameStarts.Add(tape.Quads.Count);
        Color bg = CanvasPainter.Background(frame);
        tape.Backgrounds.Add((bg.R, bg.G, bg.B));
        glyphs = 0;
        painter.Trace(frame, resolution, this);
        tape.GlyphCounts.Add(glyphs);
    }

    public int LastFrameQuads => tape.QuadsIn(tape.FrameCount - 1);

    public void BeginCommand(in DrawCommand command)
    {
        inText = command.Kind == DrawKind.Text;
        what = command.Kind switch
        {
            DrawKind.Sprite => command.Sprite!.Name,
            DrawKind.Panel => "panels",
            DrawKind.Text => "text",
            _ => "particles",
        };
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

    public void Quad(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color premultiplied)
    {
        // A texture baked again may come back under the same id at another size.
        if (!textureIndex.TryGetValue((texture.Id, texture.Width, texture.Height), out int t))
        {
            t = tape.Textures.Count;
            textureIndex[(texture.Id, texture.Width, texture.Height)] = t;
            tape.Textures.Add(new TapeTexture(texture.Id, texture.Width, texture.Height, texture.Mipmaps));
        }
        if (inText)
            glyphs++;
        AreaByItem[what] = AreaByItem.GetValueOrDefault(what) + VisibleArea(a, b, c, d, tape.CanvasWidth, tape.CanvasHeight);
        tape.Quads.Add(new TapeQuad
        {
            Texture = t,
            A = a,
            B = b,
            C = c,
            D = d,
            U0 = u0,
            V0 = v0,
            U1 = u1,
            V1 = v1,
            R = premultiplied.R,
            G = premultiplied.G,
            Bl = premultiplied.B,
            Al = premultiplied.A,
        });
    }
}
