using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.HostBench;

/// <summary>
/// The baseline for the real game: a bare raylib loop that draws the quads the host drew, frame by frame
/// from a tape, into a canvas render texture of the same size with the same blend and filters, and
/// letterboxes it into a window of the same size. No engine, no game, no composing: only raylib's work.
/// </summary>
internal static class TapeReplay
{
    public static Measurement Run(string tapePath, int warmUp)
    {
        FrameTape tape = FrameTape.Read(tapePath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(GameWindow.Size.Width, GameWindow.Size.Height, "bare raylib, replaying the game's quads");
        var canvasSize = new Vector2(tape.CanvasWidth, tape.CanvasHeight);
        RenderTexture2D canvas = Raylib.LoadRenderTexture(tape.CanvasWidth, tape.CanvasHeight);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(canvas.Texture, TextureWrap.Clamp);
        // Stands for the tape's 1 by 1 textures. It belongs to raylib, so it is kept out of `made`
        // and not unloaded at the end.
        uint white = Rlgl.GetTextureIdDefault();
        var ids = new uint[tape.Textures.Count];
        var made = new List<Texture2D>();
        for (int i = 0; i < ids.Length; i++)
        {
            TapeTexture t = tape.Textures[i];
            if (t.Width == 1 && t.Height == 1)
            {
                ids[i] = white;
                continue;
            }
            // Solid white at the recorded size: texture switches and sampling follow the tape, but
            // sprites and glyphs appear as filled quads.
            Image image = Raylib.GenImageColor(t.Width, t.Height, Color.White);
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (t.Mipmaps > 1)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            ids[i] = texture.Id;
            made.Add(texture);
        }

        var m = new Measurement();
        var clock = Stopwatch.StartNew();
        TimeSpan cpuStart = default;
        double threadStart = 0, wallStart = 0;
        int frames = tape.FrameCount;
        // The warm-up reads the tape from its start, so it may not be longer than the tape or the
        // frame index would run past the end.
        warmUp = Math.Min(warmUp, frames);
        for (int n = 0; n < warmUp + frames; n++)
        {
            // Clocks start just before the first measured frame, which leaves texture loading and
            // warm-up out of the averages.
            if (n == warmUp)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                wallStart = clock.Elapsed.TotalSeconds;
            }
            if (Raylib.WindowShouldClose())
                break;
            // The measured run starts the tape again: with 600 frames and a warm-up of 120, n =
            // 119 draws frame 119, n = 120 draws frame 0 and n = 719 draws frame 599.
            int f = n < warmUp ? n : n - warmUp;
            (byte r, byte g, byte b) = tape.Backgrounds[f];
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(new Color(r, g, b, (byte)255));
            // Mirrored quads have their corners in the opposite winding and would vanish with
            // culling on.
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            int start = tape.FrameStarts[f], end = start + tape.QuadsIn(f);
            for (int i = start; i < end; i++)
            {
                TapeQuad q = tape.Quads[i];
                // Makes room for four more vertices, sending the batch if it is full; this has to
                // come before Begin so that no quad is split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(ids[q.Texture]);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.R, q.G, q.Bl, q.Al);
                Rlgl.TexCoord2f(q.U0, q.V0);
                Rlgl.Vertex2f(q.A.X, q.A.Y);
                Rlgl.TexCoord2f(q.U0, q.V1);
                Rlgl.Vertex2f(q.B.X, q.B.Y);
                Rlgl.TexCoord2f(q.U1, q.V1);
                Rlgl.Vertex2f(q.C.X, q.C.Y);
                Rlgl.TexCoord2f(q.U1, q.V0);
                Rlgl.Vertex2f(q.D.X, q.D.Y);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            // Ending the blend mode sends the pending quads, so culling is switched back on only
            // after it.
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Worked out every frame because the window can be resized during the run.
            Letterbox box = Letterbox.Fit(canvasSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // The negative source height flips the picture: OpenGL stores a render texture bottom
            // row first.
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, tape.CanvasWidth, -tape.CanvasHeight), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
        // Process time adds up all threads, so it can exceed the wall time.
        m.CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        // Where the thread clock is unavailable it gives NaN, and this average is NaN too.
        m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
        m.WallMsPerFrame = (clock.Elapsed.TotalSeconds - wallStart) * 1000 / frames;
        // Textures go before the window, because closing it destroys the GL context they live in.
        foreach (Texture2D t in made)
            Raylib.UnloadTexture(t);
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        return m;
    }
}
