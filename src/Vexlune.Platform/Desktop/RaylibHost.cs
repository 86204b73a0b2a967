using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Desktop.Drawing;
using Vexlune.Platform.Desktop.Input;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Desktop;

/// <summary>
/// The game in a desktop window. The portrait field is drawn into an off-screen canvas of the engine's
/// logical size and letterboxed into whatever shape the window has. The mouse button (and a touch
/// screen, which the system presents as the mouse) and the space bar are the player's finger; Escape is
/// the phone's back key. While the window is minimised no frames run and audio is suspended, as a phone
/// pauses an app in the background.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int ExitClean = 0;
    public const int ExitFailure = 1;
    public const int ExitNoDisplay = 2;

    private readonly Engine engine;
    private readonly HostOptions options;
    private readonly GameLog log;
    private readonly InputRelay relay;
    private readonly PointerTracker pointer;
    private readonly FramePacer pacer = new();
    private readonly MouseEdgeHook? edgeHook;
    private RaylibFont? font;
    private FrameComposer? composer;
    private CanvasPainter? painter;
    private RaylibAudioBackend? audio;
    private RenderTexture2D canvas;
    private float resolution = 1f;
    private bool windowOpen;
    private bool suspendedByUs;
    private bool wasFocused = true;
    private int scriptCursor;
    private bool scriptEnded;
    private bool disposed;
    private readonly Services.Ads.AdvertGate adverts;
    private AdOverlay? advertCard;
    private FrameComposer? advertComposer;
    private double hostTime;
    private long shownFrames;

    public RaylibHost(Engine engine, HostOptions? options = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.options = options ?? new HostOptions();
        log = engine.Log;
        relay = new InputRelay(engine.Input, this.options.Recorder);
        adverts = new Services.Ads.AdvertGate(engine);
        pointer = new PointerTracker(relay, engine.CanvasSize);
        edgeHook = MouseEdgeHook.TryCreate();
    }

    /// <summary>Frames run so far.</summary>
    public long Frame => relay.Frame;

    /// <summary>Target pixels per canvas pixel the field is drawn at now (it follows the window's size).</summary>
    public float CanvasDensity => resolution;

    /// <summary>Where the host's input goes (and the recorder listens); other players of the game can use it too.</summary>
    public Hosting.IInputSink Input => relay;

    /// <summary>Called after each frame is drawn (benchmarks measure here).</summary>
    public event Action<RaylibHost>? AfterFrame;

    public CanvasPainter? Painter => painter;

    /// <summary>
    /// Opens the window and the audio device. Returns <see cref="ExitClean"/>, or
    /// <see cref="ExitNoDisplay"/> after the message when no window can be opened.
    /// </summary>
    public int Open()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!DisplayProbe.CanOpenWindow(out string? problem, out IDisposable? probeConnection))
        {
            log.Error(DisplayProbe.NoDisplayMessage);
            if (problem is not null)
                log.Error(problem);
            return ExitNoDisplay;
        }
        RaylibLog.Attach(log);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.Uncapped)
            flags |= ConfigFlags.VSyncHint;
        // macOS gives a retina framebuffer only when asked; elsewhere the window already works in
        // pixels, and the flag would only rescale the window and upset raylib's sizes on resize.
        if (OperatingSystem.IsMacOS())
            flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        (int width, int height) = options.WindowSize ?? (450, 800);
        // The glyphs are rasterised while the window opens; only their upload needs it.
        var fontLoad = RaylibFont.BeginLoad(options.RegularFontPath, options.BoldFontPath, log);
        Raylib.InitWindow(width, height, options.Title);
        // The window's own connection now keeps the server from resetting.
        probeConnection?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            log.Error(DisplayProbe.NoDisplayMessage);
            return ExitNoDisplay;
        }
        windowOpen = true;
        // Escape is the game's back key, never a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (options.WindowSize is null)
            FitToMonitor();
        if (edgeHook?.Install() == true)
            log.Info("mouse presses and releases come from the window system, so a tap shorter than a frame is kept");
        else
            log.Info("mouse presses and releases come from raylib's per-frame state; a tap shorter than a frame can go unseen");

        font = RaylibFont.FinishLoad(fontLoad, options.RegularFontPath, options.BoldFontPath, log);
        composer = new FrameComposer(font);
        advertComposer = new FrameComposer(font);
        painter = new CanvasPainter(font);
        CreateCanvas();

        if (!options.Mute)
        {
            audio = RaylibAudioBackend.Open(log);
            engine.Audio.UseBackend(audio);
        }
        return ExitClean;
    }

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
            return;
        // A portrait window as tall as most of the screen allows, up to the canvas's own size.
        int height = Math.Clamp((int)(mh * 0.85f), 320, (int)engine.CanvasSize.Y);
        int width = (int)MathF.Round(height * engine.CanvasSize.X / engine.CanvasSize.Y);
        if (width > mw)
        {
            width = mw;
            height = (int)MathF.Round(width * engine.CanvasSize.Y / engine.CanvasSize.X);
        }
        Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + Math.Max(0, (mh - height) / 2));
    }

    private void CreateCanvas()
    {
        if (canvas.Id != 0)
            Raylib.UnloadRenderTexture(canvas);
        canvas = Raylib.LoadRenderTexture((int)MathF.Round(engine.CanvasSize.X * resolution), (int)MathF.Round(engine.CanvasSize.Y * resolution));
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(canvas.Texture, TextureWrap.Clamp);
    }

    /// <summary>Render pixels per render unit: above 1 only where raylib works in points (macOS).</summary>
    private static float PixelDensity() => OperatingSystem.IsMacOS() ? MathF.Max(1, Raylib.GetWindowScaleDPI().Y) : 1f;

    private Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Runs frames until the window closes, the game quits, the frame count is reached or the terminal
    /// interrupts. Preferences are flushed on the way out.
    /// </summary>
    public int Run()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!windowOpen)
            throw new InvalidOperationException("open the window first");
        if (options.Script is not null)
            log.Info($"replaying input from {options.ScriptName ?? "the script"}; the mouse and keyboard are ignored until it ends");
        var clock = Stopwatch.StartNew();
        double lastStart = 0;
        bool firstFrame = true;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                log.Info("the window was closed");
                break;
            }
            if (engine.App.QuitRequested || options.StopRequested?.Invoke() == true)
                break;
            // Frames shown, counted whether the game ran in them or waited under an advert.
            if (options.Frames is { } limit && shownFrames >= limit)
                break;

            if (Raylib.IsWindowMinimized())
            {
                // In the background, as on a phone: no frames, no sound, and a gentle wait for events.
                if (!suspendedByUs)
                {
                    engine.Audio.Suspended = true;
                    suspendedByUs = true;
                }
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                lastStart = clock.Elapsed.TotalSeconds;
                continue;
            }
            if (suspendedByUs)
            {
                engine.Audio.Suspended = false;
                suspendedByUs = false;
            }
            shownFrames++;

            double start = clock.Elapsed.TotalSeconds;
            double measured = firstFrame ? FramePacer.TargetSeconds : start - lastStart;
            lastStart = start;

            if (engine.Ads is { IsShowing: true } showing)
            {
                // An advert covers the game: no game frame runs; the card takes the pointer and the back key.
                hostTime += measured;
                adverts.BeforeFrame(hostTime);
                AdvertInput(showing);
                audio?.Update(measured);
                DrawFrame();
                AfterFrame?.Invoke(this);
                continue;
            }

            double? scripted = GatherInput();
            options.BeforeFrame?.Invoke();
            double frameTime = scripted ?? options.FixedFrameTime ?? measured;
            hostTime += frameTime;
            if (!adverts.BeforeFrame(hostTime))
            {
                // An advert went up with the network's latest events: the game waits under it.
                DrawFrame();
                continue;
            }
            engine.RunFrame(frameTime);
            relay.FrameRan(frameTime);
            audio?.Update(frameTime);

            DrawFrame();
            if (firstFrame)
            {
                firstFrame = false;
                double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                log.Info($"first frame shown {sinceStart:F0} ms after start");
                // The first frame bakes sprites and uploads the font; its length is loading, not play,
                // and must not reach the game as a jump.
                lastStart = clock.Elapsed.TotalSeconds - FramePacer.TargetSeconds;
            }
            else if (!options.Uncapped && pacer.AddFrame(measured))
            {
                if (pacer.LimiterNeeded)
                {
                    Raylib.SetTargetFPS(60);
                    log.Info($"vsync does not hold frames at 1/60 s (they take {pacer.MedianSeconds * 1000:F1} ms); the frame limiter paces them at 60 per second");
                }
            }
            AfterFrame?.Invoke(this);
        }
        if (options.ScreenshotPath is not null)
            WriteScreenshot(options.ScreenshotPath);
        options.Recorder?.Flush();
        engine.Prefs.Flush();
        return ExitClean;
    }

    // ---- input ------------------------------------------------------------------------------

    /// <summary>While an advert shows: a click on its close button (or the back key) asks the network to close it.</summary>
    private void AdvertInput(Services.Ads.AdNetwork ads)
    {
        edgeHook?.Clear();
        bool wantsClose = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key == KeyboardKey.Escape)
                wantsClose = true;
            else if ((KeyboardKey)key == KeyboardKey.F11)
                Raylib.ToggleBorderlessWindowed();
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Vector2 at = Letterbox.WindowToCanvas(
                Raylib.GetMousePosition(),
                new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
                RenderSize, engine.CanvasSize, out _);
            var canvasPoint = new Vector2(at.X, engine.CanvasSize.Y - at.Y);
            if (Services.Ads.AdCardLayout.HitsCloseButton(engine.CanvasSize, canvasPoint))
                wantsClose = true;
        }
        if (wantsClose)
            ads.RequestClose();
    }

    /// <summary>Hands the coming frame its input; returns the frame's scripted length, if any.</summary>
    private double? GatherInput()
    {
        bool replaying = options.Script is not null && !scriptEnded;
        double? scripted = null;
        if (replaying)
        {
            scripted = options.Script!.Apply(relay.Frame, ref scriptCursor, relay);
            if (scriptCursor >= options.Script.Entries.Count)
            {
                scriptEnded = true;
                log.Info($"the input script ended at frame {relay.Frame}; the mouse and keyboard take over");
            }
        }

        bool focused = Raylib.IsWindowFocused();
        bool focusLost = wasFocused && !focused;
        wasFocused = focused;

        // Keys pressed this frame, in order, even those already let go again (a quick tap).
        bool spaceTapped = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    break;
                case KeyboardKey.Escape when !replaying:
                    pointer.Back();
                    break;
                case KeyboardKey.Space when !replaying:
                    spaceTapped = true;
                    break;
            }
        }
        if (replaying)
        {
            edgeHook?.Clear();
            return scripted;
        }

        if (focusLost)
            pointer.FocusLost();

        Vector2 mouse = Letterbox.WindowToCanvas(
            Raylib.GetMousePosition(),
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            RenderSize, engine.CanvasSize, out bool onBars);

        Span<bool> edges = stackalloc bool[MouseEdgeHook.Capacity];
        int count;
        if (edgeHook is { Installed: true })
        {
            count = edgeHook.Drain(edges);
            if (focusLost)
                count = 0; // the release the system sends as focus goes must not fire
        }
        else
        {
            count = ButtonEdges.Resolve(pointer.Owner == PointerOwner.Mouse,
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left), edges);
        }
        for (int i = 0; i < count; i++)
        {
            if (edges[i])
                pointer.MouseDown(mouse, onBars);
            else
                pointer.MouseUp(mouse);
        }
        pointer.MouseAt(mouse);

        if (spaceTapped)
            pointer.KeyDown();
        if (pointer.Owner == PointerOwner.Key && !Raylib.IsKeyDown(KeyboardKey.Space))
            pointer.KeyUp();
        return null;
    }

    // ---- drawing ----------------------------------------------------------------------------

    private void DrawFrame()
    {
        Vector2 render = RenderSize;
        Letterbox box = Letterbox.Fit(engine.CanvasSize, render);
        UpdateResolution(box.Height * PixelDensity());

        composer!.Compose(engine);
        Raylib.BeginTextureMode(canvas);
        painter!.Paint(composer, resolution);
        if (engine.Ads is { IsShowing: true } ads)
        {
            advertCard ??= new AdOverlay(engine.CanvasSize);
            Services.Ads.AdCard card = ads.Card;
            advertCard.Update(in card);
            advertComposer!.Compose(advertCard.Stage);
            painter.Paint(advertComposer, resolution, clear: false);
        }
        Raylib.EndTextureMode();
        PrepareAhead();

        Raylib.BeginDrawing();
        Present(box);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Once the first frame is up, the sprites the scene may show later are rasterised on workers at the
    /// density the field is drawn at, and uploaded a couple a frame, so a circle seen for the first time
    /// costs no hitch. A sprite asked for before its turn is simply finished on the spot.
    /// </summary>
    private void PrepareAhead()
    {
        SpriteTextureCache textures = painter!.Textures;
        if (preparedVersion != engine.Sprites.Version && composer!.PixelsPerUnit > 0f)
        {
            preparedVersion = engine.Sprites.Version;
            float density = composer.PixelsPerUnit * resolution;
            foreach (Rendering.Sprite sprite in engine.Sprites.Sprites)
                textures.Prepare(sprite, density);
        }
        textures.UploadPrepared(most: 2);
    }

    private int preparedVersion = -1;

    /// <summary>Draws the canvas into the window between black bars.</summary>
    private void Present(Letterbox box)
    {
        Raylib.ClearBackground(Color.Black);
        if (box.IsEmpty)
            return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var source = new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height); // render textures are stored upside down
        Raylib.DrawTexturePro(canvas.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Densities the canvas is drawn at, in target pixels per canvas pixel.</summary>
    private static readonly float[] Densities = [0.5f, 0.75f, 1f, 1.5f, 2f];

    /// <summary>
    /// The canvas is drawn at about the density the window shows it at: denser on big and high-density
    /// screens so they stay sharp, lighter in a small window, where drawing every canvas pixel would only
    /// fill pixels the present then shrinks away (software renderers feel that at once). It goes up as soon
    /// as the window shows more than it holds, and down only across a margin, so a resize near a step
    /// does not rebuild it every frame.
    /// </summary>
    private void UpdateResolution(float shownHeightPixels)
    {
        float ratio = shownHeightPixels / engine.CanvasSize.Y;
        float wanted = Densities[^1];
        foreach (float d in Densities)
        {
            if (d >= ratio * 0.98f)
            {
                wanted = d;
                break;
            }
        }
        bool sharper = wanted > resolution;
        bool clearlyLighter = wanted < resolution && ratio < resolution * 0.85f;
        if (!sharper && !clearlyLighter)
            return;
        resolution = wanted;
        CreateCanvas();
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot write the screenshot {path}: {ex.Message}");
            return;
        }
        // The canvas still holds the last frame: show it once more and read the window back before the
        // buffers swap. (raylib's own screenshot call drops the folder of the path.)
        Letterbox box = Letterbox.Fit(engine.CanvasSize, RenderSize);
        Raylib.BeginDrawing();
        Present(box);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (written)
            log.Info($"screenshot written to {path}");
        else
            log.Error($"cannot write the screenshot {path}");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        advertCard?.Dispose();
        if (audio is not null)
        {
            // Sources may still hold voices; they now reach a backend that does nothing.
            engine.Audio.UseBackend(new SilentAudioBackend());
            audio.Dispose();
        }
        edgeHook?.Dispose();
        if (windowOpen)
        {
            painter?.Dispose();
            font?.Dispose();
            if (canvas.Id != 0)
                Raylib.UnloadRenderTexture(canvas);
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
