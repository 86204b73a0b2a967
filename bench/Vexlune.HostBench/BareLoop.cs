/*
 * Measures what plain raylib costs, as a yardstick for the engine, in three separate ways: time
 * per frame for the whole bench scene, memory held by an open window, and time from process start
 * to a first cleared frame. Each method opens its own window, takes its readings while that window
 * is still open, closes it and returns a Measurement with only its own figures filled in. The
 * scene's positions, colours and speeds come from BenchScene, so a change to the layout there
 * reaches this drawing too, but the canvas text and panel are written out here in pixels.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.HostBench;

/// <summary>
/// The baseline: the bench scene drawn with plain raylib calls into a canvas of the same size, then
/// letterboxed into the window, with no engine, no scene walk and no baking.
/// </summary>
internal static unsafe class BareLoop
{
    /// <summary>
    /// Scales channels from 0..1 to 0..255. The cast drops the fraction, so 0.25 becomes 63.75 and
    /// then 63.
    /// </summary>
    private static Color C(Rgba c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public static Measurement Run(int warmUp, int frames, string fontFolder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vertical sync is requested and no target rate is set, so raylib does not pace the
        // loop and the wall time reflects work instead of waiting. AlwaysRunWindow keeps frames
        // coming while the window is minimised.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(GameWindow.Size.Width, GameWindow.Size.Height, "bare raylib");
        var canvasSize = new Vector2(720, 1280);
        RenderTexture2D canvas = Raylib.LoadRenderTexture(720, 1280);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        int[] chars = RaylibFont.GameCharacters();
        Font regular = Raylib.LoadFontEx(Path.Combine(fontFolder, "Quicksand-Medium.ttf"), RaylibFont.BaseSize, chars, chars.Length);
        Font bold = Raylib.LoadFontEx(Path.Combine(fontFolder, "Quicksand-Bold.ttf"), RaylibFont.BaseSize, chars, chars.Length);
        Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);

        // Pixels per world unit: 1280 / 19.2 is about 66.7.
        float ppu = 1280 / (2 * BenchScene.HalfHeight);
        // World origin is the canvas centre and world y points up while canvas y points down,
        // hence the minus. Ring 0 at (-1.6, -8.5) lands near (253, 1207), close to the bottom.
        Vector2 ToCanvas(Vector2 w) => new(360 + w.X * ppu, 640 - w.Y * ppu);
        // The ring numbers are made once, before the loop, so that drawing them builds no new
        // strings in each frame.
        string[] numbers = [.. Enumerable.Range(1, BenchScene.Rings).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        Vector2[] starPoints = BenchScene.StarPoints(0.18f, 0.08f);
        // Room for the centre, the ten star points and the first point again to close the outline:
        // 12 entries, reused for every star.
        var fan = new Vector2[starPoints.Length + 2];
        string score = "0";
        var m = new Measurement();
        var clock = Stopwatch.StartNew();
        TimeSpan cpuStart = default;
        double wallStart = 0;
        double threadStart = 0;
        double time = 0;
        for (int frame = 0; frame < warmUp + frames; frame++)
        {
            // The counters are read before frame warmUp is drawn, which leaves window creation,
            // font loading and the warm-up frames out of the averages.
            if (frame == warmUp)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                wallStart = clock.Elapsed.TotalSeconds;
            }
            // Scene time advances by a fixed step whatever the real frame rate, so a given frame
            // number shows the same ring angles on any machine.
            time += 1 / 60.0;
            // The score text changes on every tenth frame only: "0" at frame 0, "1" at frame 10.
            if (frame % 10 == 0)
                score = (frame / 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(C(BenchScene.Night));
            for (int s = 0; s < BenchScene.Stars; s++)
            {
                Vector2 c = ToCanvas(BenchScene.StarAt(s));
                fan[0] = c;
                // raylib fans wind anticlockwise on screen: walk the star's points backwards.
                for (int k = 0; k <= starPoints.Length; k++)
                {
                    // The modulo maps both k = 0 and k = 10 to point 0, which closes the fan; k =
                    // 1 gives point 9.
                    Vector2 p = starPoints[(starPoints.Length - k) % starPoints.Length];
                    fan[k + 1] = c + new Vector2(p.X, -p.Y) * ppu;
                }
                Raylib.DrawTriangleFan(fan, fan.Length, C(BenchScene.Sun.WithAlpha(0.6f)));
            }
            for (int i = 0; i < BenchScene.Rings; i++)
            {
                Vector2 c = ToCanvas(BenchScene.RingAt(i));
                float turn = (float)(time * BenchScene.RingSpeed(i));
                Raylib.DrawCircleV(c, 0.55f * ppu, C(BenchScene.Coral.WithAlpha(0.25f)));
                // Angles are in degrees. The arc runs from 20 to 340 past the turn, a sweep of 320
                // with a gap of 40, as in the sprite that BenchScene builds.
                Raylib.DrawRing(c, 0.6f * ppu, 0.75f * ppu, turn + 20, turn + 340, 64, C(BenchScene.Coral));
                Vector2 size = Raylib.MeasureTextEx(regular, numbers[i], 0.5f * ppu, 0);
                Raylib.DrawTextEx(regular, numbers[i], c - size / 2, 0.5f * ppu, 0, Color.White);
            }
            Raylib.DrawCircleV(ToCanvas(BenchScene.RingAt(0)), 0.2f * ppu, Color.White);
            // The width of "Score" places the number: the word starts at 200, so 220 plus its
            // width leaves a gap of 20 pixels.
            Vector2 label = Raylib.MeasureTextEx(bold, "Score", 72, 0);
            Raylib.DrawTextEx(bold, "Score", new Vector2(200, 54), 72, 0, Color.White);
            Raylib.DrawTextEx(regular, score, new Vector2(220 + label.X, 54), 72, 0, Color.White);
            // Centred on the 720-pixel canvas, since (720 - 420) / 2 = 150, and 60 pixels above
            // its bottom edge. Raylib takes roundness as a share of half the shorter side, so 40 /
            // 60 gives a corner radius of 40.
            var panel = new Rectangle(150, 1100, 420, 120);
            Raylib.DrawRectangleRounded(panel, 40f / 60f, 16, C(BenchScene.Mint));
            Raylib.DrawRectangleRoundedLinesEx(panel, 40f / 60f, 16, 6, Color.White);
            Raylib.DrawTextEx(regular, "Best 42", new Vector2(260, 1130), 56, 0, Color.White);
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Fitted again in each frame because the window can be resized while the loop runs.
            Letterbox box = Letterbox.Fit(canvasSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            // The negative source height flips the picture: a render texture is stored bottom row
            // first and would otherwise appear upside down.
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 720, -1280), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            if (frame == 0)
                m.FirstFrameMs = StartTimeline.SinceStart();
        }
        // The end readings come before any unloading, so teardown is not charged to the frames.
        // Process time covers all threads and can therefore exceed wall time.
        m.CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
        m.WallMsPerFrame = (clock.Elapsed.TotalSeconds - wallStart) * 1000 / frames;
        // Fonts and canvas live in the graphics context, which CloseWindow destroys, so they are
        // released first.
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        return m;
    }

    /// <summary>
    /// A bare window as the game opens it, cleared at 60 frames a second for <paramref name="seconds"/>: the
    /// memory a window costs before anything is drawn in it.
    /// </summary>
    public static Measurement Window(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(GameWindow.Size.Width, GameWindow.Size.Height, "bare raylib");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        // The time is checked between frames, so the last frame may run slightly past the limit.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
        }
        var m = new Measurement();
        // Memory is read while the window is still open, because closing it would release part of
        // what is being measured. Dividing by 1048576 turns bytes into MiB.
        using (Process self = Process.GetCurrentProcess())
            m.Extra["peak working set MiB"] = self.PeakWorkingSet64 / 1048576.0;
        MemoryMap.AddTo(m);
        Raylib.CloseWindow();
        return m;
    }

    /// <summary>
    /// A bare window: open it and show one cleared frame. The size is written out and the clock read
    /// directly, so that this baseline of the start touches none of the game's or the engine's types.
    /// </summary>
    public static Measurement FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "bare raylib");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        // Process.StartTime is a local time, so it is subtracted from Now and not from UtcNow. The
        // reading follows EndDrawing, which puts the first frame inside the span.
        var m = new Measurement { FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds };
        Raylib.CloseWindow();
        return m;
    }
}
