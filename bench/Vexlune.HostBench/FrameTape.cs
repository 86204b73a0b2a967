using System.Numerics;

namespace Vexlune.HostBench;

/// <summary>One textured quad as the host sends it to raylib: target-pixel corners, texture coordinates, premultiplied colour.</summary>
internal struct TapeQuad
{
    public int Texture;
    public Vector2 A, B, C, D;
    public float U0, V0, U1, V1;
    public byte R, G, Bl, Al;
}

/// <summary>A texture the frames use: its size and whether it has mipmaps (which sets its filter).</summary>
internal readonly record struct TapeTexture(uint Id, int Width, int Height, int Mipmaps);

/// <summary>
/// The quads of a run of frames as the host drew them into its canvas, so a bare raylib loop can draw
/// exactly the same into a canvas of the same size: the host's work on the GPU side without its engine.
/// </summary>
internal sealed class FrameTape
{
    public int CanvasWidth;
    public int CanvasHeight;
    public readonly List<TapeTexture> Textures = [];
    public readonly List<(byte R, byte G, byte B)> Backgrounds = [];
    public readonly List<int> FrameStarts = [];
    public readonly List<TapeQuad> Quads = [];
    public readonly List<int> GlyphCounts = [];

    public int FrameCount => FrameStarts.Count;

    public int QuadsIn(int frame) => (frame + 1 < FrameStarts.Count ? FrameStarts[frame + 1] : Quads.Count) - FrameStarts[frame];

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(CanvasWidth);
        w.Write(CanvasHeight);
        w.Write(Textures.Count);
        foreach (TapeTexture t in Textures)
        {
            w.Write(t.Id);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Mipmaps);
        }
        w.Write(FrameStarts.Count);
        for (int f = 0; f < FrameStarts.Count; f++)
        {
            w.Write(Backgrounds[f].R);
            w.Write(Backgrounds[f].G);
            w.Write(Backgrounds[f].B);
            w.Write(GlyphCounts[f]);
            int start = FrameStarts[f], count = QuadsIn(f);
            w.Write(count);
            for (int i = start; i < start + count; i++)
            {
                TapeQuad q = Quads[i];
                w.Write(q.Texture);
                foreach (Vector2 p in (ReadOnlySpan<Vector2>)[q.A, q.B, q.C, q.D])
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                }
                w.Write(q.U0);
                w.Write(q.V0);
                w.Write(q.U1);
                w.Write(q.V1);
                w.Write(q.R);
                w.Write(q.G);
                w.Write(q.Bl);
                w.Write(q.Al);
            }
        }
    }

    public static FrameTape Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var tape = new FrameTape { CanvasWidth = r.ReadInt32(), CanvasHeight = r.ReadInt32() };
        int textures = r.ReadInt32();
        for (int i = 0; i < textures; i++)
            tape.Textures.Add(new TapeTexture(r.ReadUInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
        int frames = r.ReadInt32();
        for (int f = 0; f < frames; f++)
        {
            tape.Backgrounds.Add((r.ReadByte(), r.ReadByte(), r.ReadByte()));
            tape.GlyphCounts.Add(r.ReadInt32());
            tape.FrameStarts.Add(tape.Quads.Count);
            int count = r.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var q = new TapeQuad
                {
                    Texture = r.ReadInt32(),
                    A = new Vector2(r.ReadSingle(), r.ReadSingle()),
                    B = new Vector2(r.ReadSingle(), r.ReadSingle()),
                    C = new Vector2(r.ReadSingle(), r.ReadSingle()),
                    D = new Vector2(r.ReadSingle(), r.ReadSingle()),
                    U0 = r.ReadSingle(),
                    V0 = r.ReadSingle(),
                    U1 = r.ReadSingle(),
                    V1 = r.ReadSingle(),
                    R = r.ReadByte(),
                    G = r.ReadByte(),
                    Bl = r.ReadByte(),
                    Al = r.ReadByte(),
                };
                tape.Quads.Add(q);
            }
        }
        return tape;
    }
}
