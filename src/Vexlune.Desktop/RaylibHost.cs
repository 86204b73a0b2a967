using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop.Input;
using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Desktop;

/// <summary>
/// The game's desktop window, the surface the host loop runs on. The portrait field is drawn into an
/// off-screen canvas of the engine's logical size and letterboxed into whatever shape the window has. The
/// mouse button (and a touch screen, which the system presents as the mouse), the space bar and a
/// gamepad's south button are the player's finger; Escape is the phone's back key, as are the pad's east,
/// Back and Start buttons. Tab, the arrow keys, the D-pad and the left stick move the focus among the
/// buttons, Enter presses the focused one. While the window is minimised the loop runs no frames and
/// holds the sound, as a phone pauses an app in the background.
/// </summary>
public sealed class RaylibHost : IHostSurface, IDisposable
{
    /// <summary>The start-up step that ends when the window first shows a frame.</summary>
    public const string FirstFrameShownStep = "first frame shown";

    private readonly WindowOptions options;
    private readonly FramePacer pacer = new();
    private readonly FrameMemory onScreen = new();
    private readonly CanvasRefresh refresh = new();
    private bool canvasSampledNearest;
    private readonly Stopwatch sincePresented = new();
    private readonly Stopwatch sinceDrawn = new();
    private bool lastPassDrawn;
    private readonly MouseEdgeHook? edgeHook;
    private WindowVisibility? visibility;
    // What the window says before an engine (and so the game's log) is there, passed on when it comes.
    private readonly GameLog early = new(console: null, keepInMemory: true);
    private Engine? attached;
    private RaylibGamepads? pads;
    private readonly OneSwitchInput oneSwitch = new();
    private RaylibFont? font;
    private FrameComposer? composer;
    private CanvasPainter? painter;
    private Task<RaylibAudioBackend>? soundDevice;
    private RaylibAudioBackend? audio;
    private Engine? soundEngine;
    private (Task<PreparedFontFace?> Regular, Task<PreparedFontFace?> Bold)? fontLoad;
    private IDisposable? probeConnection;
    private RenderTexture2D canvas;
    private float resolution = 1f;
    private int opening = -1;
    private bool windowOpen;
    private bool wasFocused = true;
    private bool firstFrameShown;
    private bool disposed;
    private AdOverlay? advertCard;
    private WindowMemory? windowMemory;

    /// <summary>
    /// A host whose engine is attached once the window is open, so the engine and the first scene can be
    /// made on another thread meanwhile. It starts in steps, always these: <see cref="FindDisplay"/>, then
    /// <see cref="OpenWindow"/> on the thread that will draw while the engine is made (or was made before)
    /// and given the sound device with <see cref="ConnectSound"/>, then <see cref="Attach"/>.
    /// </summary>
    public RaylibHost(WindowOptions? options = null)
    {
        this.options = options ?? new WindowOptions();
        edgeHook = MouseEdgeHook.TryCreate();
    }

    private Engine engine => attached ?? throw new InvalidOperationException("no engine is attached yet");

    private GameLog log => attached?.Log ?? early;

    /// <summary>Target pixels per canvas pixel the field is drawn at now (it follows the window's size).</summary>
    public float CanvasDensity => resolution;

    /// <summary>Called after each pass is shown (benchmarks measure here).</summary>
    public event Action<RaylibHost>? AfterFrame;

    public CanvasPainter? Painter => painter;

    /// <summary>
    /// What must reach the disk if the display goes away under the window (the host loop's shutdown
    /// flush, once there is a loop); until it is set, the attached engine's preferences.
    /// </summary>
    public Action? SaveOnDisplayLoss { get; set; }

    private void SaveBeforeDisplayLoss()
    {
        if (SaveOnDisplayLoss is { } save)
            save();
        else
            attached?.Prefs.Flush();
    }

    /// <summary>
    /// Whether a window can open here; when it can, the audio device starts opening on a worker (unless
    /// muted). Returns <see cref="ExitCodes.Clean"/> or <see cref="ExitCodes.NoDisplay"/>; the reason is logged on
    /// <see cref="Attach"/>.
    /// </summary>
    public int FindDisplay()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (opening >= 0)
            throw new InvalidOperationException("the display was looked for already");
        if (DisplayProbe.MissingLibrary() is { } missing)
        {
            early.Error(missing);
            opening = ExitCodes.NoDisplay;
            return opening;
        }
        if (!DisplayProbe.CanOpenWindow(out string? problem, out probeConnection))
        {
            early.Error(DisplayProbe.NoDisplayMessage);
            if (problem is not null)
                early.Error(problem);
            opening = ExitCodes.NoDisplay;
            return opening;
        }
        StartTimeline.Mark("display found");
        opening = ExitCodes.Clean;
        RaylibLog.Attach(early);
        // A sound server can take a while to answer; the device opens beside the window, not after it.
        if (!options.Mute)
            soundDevice = OpenSoundDevice();
        return opening;
    }

    /// <summary>
    /// The audio device, opened on a thread of its own named for it: the threads the sound library starts
    /// there take its name, so the device's own thread is told apart in a profile or a task list.
    /// </summary>
    private Task<RaylibAudioBackend> OpenSoundDevice()
    {
        var opened = new TaskCompletionSource<RaylibAudioBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                opened.SetResult(RaylibAudioBackend.Open(early));
            }
            catch (Exception ex)
            {
                opened.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = SoundThreadName,
        };
        thread.Start();
        return opened.Task;
    }

    /// <summary>The name of the thread that opens the audio device, and so of the device's own thread.</summary>
    public const string SoundThreadName = "sound device";

    /// <summary>
    /// Waits for the audio device <see cref="FindDisplay"/> started, if any, and has the engine play through
    /// it. Call before the first scene is built, from any thread, so its first sounds reach the device.
    /// </summary>
    public void ConnectSound(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (soundDevice is null || audio is not null)
            return;
        audio = soundDevice.GetAwaiter().GetResult();
        audio.ReportTo(engine.Log);
        engine.Audio.UseBackend(audio);
        soundEngine = engine;
        StartTimeline.Mark("audio device");
    }

    /// <summary>
    /// Opens the window, on the thread that will draw in it, once <see cref="FindDisplay"/> found a display.
    /// The fonts' glyphs are rasterised meanwhile on workers; only their upload needs the window.
    /// </summary>
    public int OpenWindow()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (opening != ExitCodes.Clean || windowOpen)
            return opening < 0 ? ExitCodes.NoDisplay : opening;
        // The window opens hidden and shows with its first frame, at its size and place: shown at once it
        // would show whatever the system gives an undrawn window until frame one, then that frame at the
        // opening size before the remembered size took.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (!options.Uncapped)
            flags |= ConfigFlags.VSyncHint;
        // macOS gives a retina framebuffer only when asked; elsewhere the window already works in
        // pixels, and the flag would only rescale the window and upset raylib's sizes on resize.
        if (OperatingSystem.IsMacOS())
            flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        (int width, int height) = options.WindowSize ?? (450, 800);
        fontLoad = RaylibFont.BeginLoad(options.RegularFontPath, options.BoldFontPath, early);
        // The rasteriser compiles on a worker while the window opens, so frame one's bakes find it ready.
        Task.Run(SpriteRasterizer.WarmUp);
        // The window's X connection can break at any call from here on: the run is then saved, not dropped.
        DisplayLoss.Install(early, SaveBeforeDisplayLoss);
        Raylib.InitWindow(width, height, options.Title);
        // The window's own connection now keeps the server from resetting.
        probeConnection?.Dispose();
        probeConnection = null;
        if (!Raylib.IsWindowReady())
        {
            early.Error(DisplayProbe.NoDisplayMessage);
            opening = ExitCodes.NoDisplay;
            return opening;
        }
        windowOpen = true;
        StartTimeline.Mark("window open");
        // Escape is the game's back key, never a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        WindowIcon.Apply(options.Icons);
        visibility = WindowVisibility.TryCreate();
        return ExitCodes.Clean;
    }

    /// <summary>
    /// Gives the open window its engine: what the window said so far goes to the engine's log, the window
    /// takes its remembered place, the fonts go up and the canvas is made. Returns what opening the window
    /// came to: <see cref="ExitCodes.Clean"/>, or <see cref="ExitCodes.NoDisplay"/> (the reason now logged).
    /// </summary>
    public int Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (attached is not null)
            throw new InvalidOperationException("an engine is attached already");
        attached = engine;
        pads = new RaylibGamepads(engine.Ui, engine.Log);
        if (opening == ExitCodes.Clean && windowOpen)
        {
            RaylibLog.Attach(engine.Log);
            DisplayLoss.Update(engine.Log, SaveBeforeDisplayLoss);
            // A size asked for on the command line is a one-off: the remembered placement is neither used nor saved.
            if (options.WindowSize is null)
            {
                windowMemory = WindowMemory.Restore(engine, FitToMonitor);
                sizeAsked ??= windowMemory.SizeAsked;
                AwaitSize();
            }
            StartTimeline.Mark("window placed");
            if (edgeHook?.Install() == true)
                engine.Log.Info($"mouse presses and releases come from the window system, so a tap shorter than a frame is kept (raylib's callback setter {MouseEdgeHook.How})");
            else if (edgeHook is not null)
                engine.Log.Warning($"mouse presses and releases come from raylib's per-frame state; a tap shorter than a frame can go unseen ({MouseEdgeHook.How})");
            else
                engine.Log.Info("mouse presses and releases come from raylib's per-frame state");
            StartTimeline.Mark("mouse hook");
            font = RaylibFont.FinishLoad(fontLoad!.Value, options.RegularFontPath, options.BoldFontPath, engine.Log);
            StartTimeline.Mark("fonts uploaded");
            composer = new FrameComposer(font);
            painter = new CanvasPainter(font, SpriteDiskCache.For(engine));
            CreateCanvas();
            StartTimeline.Mark("painter and canvas");
        }
        // Lines said on the way here, by this thread or the workers (all of them through by now).
        soundDevice?.Wait();
        foreach ((LogLevel level, string message) in early.Messages)
            engine.Log.Write(level, message);
        return opening == ExitCodes.Clean && windowOpen ? ExitCodes.Clean : ExitCodes.NoDisplay;
    }

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
            return;
        // A portrait window as tall as most of the screen allows, up to the canvas's own size.
        int height = Math.Clamp((int)(mh * 0.85f), WindowPlacement.MinHeight, (int)engine.CanvasSize.Y);
        int width = (int)MathF.Round(height * engine.CanvasSize.X / engine.CanvasSize.Y);
        if (width > mw)
        {
            width = mw;
            height = (int)MathF.Round(width * engine.CanvasSize.Y / engine.CanvasSize.X);
        }
        Raylib.SetWindowSize(width, height);
        sizeAsked = (width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + Math.Max(0, (mh - height) / 2));
    }

    private (int Width, int Height)? sizeAsked;

    /// <summary>How long frame one waits, at most, for the window system to confirm the size the window was given.</summary>
    private const double SizeWaitSeconds = 0.25;

    /// <summary>
    /// The size given to the still hidden window reaches raylib only as the window system confirms it;
    /// frame one waits for that (a few milliseconds), so it is drawn at the size the window shows with.
    /// </summary>
    private void AwaitSize()
    {
        if (sizeAsked is not { } size)
            return;
        // raylib takes the window's own size at once; the pixels drawn into follow with the window system's word.
        double until = Raylib.GetTime() + SizeWaitSeconds;
        while (!Near(Raylib.GetRenderWidth(), size.Width) || !Near(Raylib.GetRenderHeight(), size.Height))
        {
            if (Raylib.GetTime() >= until)
            {
                engine.Log.Info($"the window system kept the window at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()} pixels instead of {size.Width} x {size.Height}; it opens so");
                return;
            }
            Raylib.WaitTime(0.002);
            Raylib.PollInputEvents();
        }
    }

    private static bool Near(int pixels, int units) => MathF.Abs(pixels - units * PixelDensity()) < 1.5f;

    private void CreateCanvas()
    {
        if (canvas.Id != 0)
            Raylib.UnloadRenderTexture(canvas);
        refresh.Forget();
        canvas = ColourTarget.Load((int)MathF.Round(engine.CanvasSize.X * resolution), (int)MathF.Round(engine.CanvasSize.Y * resolution));
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        canvasSampledNearest = false;
        Raylib.SetTextureWrap(canvas.Texture, TextureWrap.Clamp);
    }

    /// <summary>Render pixels per render unit: above 1 only where raylib works in points (macOS).</summary>
    private static float PixelDensity() => OperatingSystem.IsMacOS() ? MathF.Max(1, Raylib.GetWindowScaleDPI().Y) : 1f;

    private static Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    // ---- the surface the loop runs on --------------------------------------------------------

    public bool Interactive => true;

    public bool CloseRequested
    {
        get
        {
            RequireOpen();
            return Raylib.WindowShouldClose();
        }
    }

    /// <summary>Minimised, or out of sight without being called so (a workspace left behind, where the window manager unmaps it).</summary>
    public bool Hidden => Raylib.IsWindowMinimized() || visibility is { Shown: false };

    /// <summary>
    /// How long the window sleeps between looks at the system's events while hidden: long enough to cost
    /// next to nothing, short enough that a restored window shows its frame within a blink.
    /// </summary>
    public const double HiddenPollSeconds = 0.2;

    /// <summary>The longest a still picture is left undrawn: a window exposed again is repainted within this.</summary>
    public const double StillRefreshSeconds = 1.0;

    public void WaitWhileHidden()
    {
        Raylib.PollInputEvents();
        // A plain sleep: raylib's own wait spins through its last stretch, which is most of what a hidden window costs.
        Thread.Sleep(TimeSpan.FromSeconds(HiddenPollSeconds));
        onScreen.Forget();
    }

    private void RequireOpen()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!windowOpen)
            throw new InvalidOperationException("open the window first");
    }

    /// <summary>
    /// Raw keys, the mouse and the gamepads become the pointer's presses and the navigation commands here,
    /// and only here: the same path whether the game or the advert card takes them, so a click shorter than
    /// a frame counts on either. While the card is up, Enter presses as Space does (and closes it).
    /// </summary>
    public void GatherInput(PointerTracker pointer, bool live)
    {
        bool focused = Raylib.IsWindowFocused();
        bool focusLost = wasFocused && !focused;
        if (focused != wasFocused)
            onScreen.Forget();
        wasFocused = focused;

        if (live && engine.Ui.OneSwitch)
        {
            bool tapped = OneSwitchInput.DrainKeys(Raylib.ToggleBorderlessWindowed) | OneSwitchInput.DrainClicks(edgeHook);
            oneSwitch.Gather(pointer, engine.Ui.Focus, focused, tapped);
            pads!.Update(pointer, live: false);
            return;
        }

        // Keys pressed this pass, in order, even those already let go again (a quick tap).
        bool spaceTapped = false, enterTapped = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    break;
                case KeyboardKey.Escape when live:
                    pointer.Back();
                    break;
                case KeyboardKey.Space when live:
                    spaceTapped = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when live:
                    if (pointer.EnterPresses)
                        enterTapped = true;
                    else
                        pointer.Navigate(InputAction.Submit);
                    break;
                case var other when live && NavigationKey(other) is { } command:
                    pointer.Navigate(command);
                    break;
            }
        }
        if (!live)
        {
            edgeHook?.Clear();
            pads!.Update(pointer, live: false);
            return;
        }
        // A key held down repeats its move, as text fields do (Enter never repeats: it presses), while the
        // focus shows: once a repeat moved it off the last button, the next must not show it again.
        if (engine.Ui.Focus.Shown)
        {
            foreach (KeyboardKey key in RepeatingKeys)
            {
                if (Raylib.IsKeyPressedRepeat(key) && NavigationKey(key) is { } command)
                    pointer.Navigate(command);
            }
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
            pointer.KeyDown(PressKey.Space);
        if (enterTapped)
            pointer.KeyDown(PressKey.Enter);
        switch (pointer.HeldKey)
        {
            case PressKey.Space when !Raylib.IsKeyDown(KeyboardKey.Space):
                pointer.KeyUp(PressKey.Space);
                break;
            case PressKey.Enter when !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter):
                pointer.KeyUp(PressKey.Enter);
                break;
        }
        // A pad counts only while the window has the focus: one in the hand for another program must not play here.
        pads!.Update(pointer, live: focused);
    }

    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Tab, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right];

    /// <summary>The focus move a key makes: Tab (Shift+Tab back) and the arrows; Alt+Tab belongs to the desktop.</summary>
    private static InputAction? NavigationKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Tab when Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) => null,
        KeyboardKey.Tab when Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) => InputAction.FocusPrevious,
        KeyboardKey.Tab => InputAction.FocusNext,
        KeyboardKey.Up => InputAction.FocusUp,
        KeyboardKey.Down => InputAction.FocusDown,
        KeyboardKey.Left => InputAction.FocusLeft,
        KeyboardKey.Right => InputAction.FocusRight,
        _ => null,
    };

    public void Present(in HostPass pass)
    {
        audio?.Update(pass.Seconds);
        bool drawn = DrawFrame(pass);
        // Only back-to-back drawn frames tell how long the display holds one; a pass after a still one was
        // timed by the window's own wait.
        bool paced = drawn && lastPassDrawn;
        lastPassDrawn = drawn;
        if (pass.FrameRan)
        {
            if (!firstFrameShown)
            {
                firstFrameShown = true;
                double sinceStart = StartTimeline.SinceStart();
                StartTimeline.Mark(FirstFrameShownStep);
                log.Info($"{FirstFrameShownStep} {sinceStart:F0} ms after start");
                log.Info($"start-up, ms each step took: {StartTimeline.Describe()}");
            }
            else if (!options.Uncapped && paced && pacer.AddFrame(pass.MeasuredSeconds) && pacer.LimiterNeeded)
            {
                Raylib.SetTargetFPS(60);
                log.Info($"vsync does not hold frames at 1/60 s (they take {pacer.MedianSeconds * 1000:F1} ms); the frame limiter paces them at 60 per second");
            }
        }
        windowMemory?.Follow();
        AfterFrame?.Invoke(this);
        sincePresented.Restart();
    }

    public void Finish()
    {
        windowMemory?.Save();
        if (options.ScreenshotPath is not null)
            WriteScreenshot(options.ScreenshotPath);
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Draws the pass's frame; returns false when it would repeat the picture on screen and was left undrawn.</summary>
    private bool DrawFrame(in HostPass pass)
    {
        Vector2 render = RenderSize;
        Letterbox box = Letterbox.Fit(engine.CanvasSize, render);
        UpdateResolution(box.Height * PixelDensity());

        // A cover (a replay) is drawn instead of the game, with its own layer over it.
        Engine shown = pass.Stage ?? engine;
        if (pass.Stage is { } stage)
            composer!.Compose(stage, pass.Overlay);
        else
            composer!.Compose(engine, AdvertLayer(pass.Card));
        if (Still(render, shown))
        {
            PrepareAhead();
            WaitOutStillFrame();
            return false;
        }
        if (!firstFrameShown)
        {
            StartTimeline.Mark("frame one composed");
            painter!.BakeAhead(composer, resolution);
            StartTimeline.Mark("frame one's sprites baked");
        }
        refresh.Paint(painter!, composer, resolution, shown.Sprites.Version, canvas);
        if (!firstFrameShown)
            StartTimeline.Mark("frame one painted");
        PrepareAhead();

        if (!revealed)
            Reveal();
        Raylib.BeginDrawing();
        Present(box);
        Raylib.EndDrawing();
        onScreen.Remember(composer, shown.Sprites.Version, resolution);
        shownRender = render;
        sinceDrawn.Restart();
        return true;
    }

    private Vector2 shownRender;

    /// <summary>
    /// True when the composed frame would paint exactly the picture already in the window (a paused game,
    /// a menu at rest): drawing it again on a software renderer costs as much as a frame of play. An
    /// uncapped window, which benchmarks draw flat out, draws every frame.
    /// </summary>
    private bool Still(Vector2 render, Engine shown) =>
        firstFrameShown && !options.Uncapped && render == shownRender
        && sinceDrawn.Elapsed.TotalSeconds < StillRefreshSeconds
        && onScreen.Repeats(composer!, shown.Sprites.Version, resolution);

    /// <summary>
    /// A still frame takes the events a drawn one takes at its swap, then waits out the rest of a display
    /// frame, so the game keeps its pace and a press is seen on the very next pass.
    /// </summary>
    private void WaitOutStillFrame()
    {
        Raylib.PollInputEvents();
        double left = FramePacer.TargetSeconds - sincePresented.Elapsed.TotalSeconds;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private bool revealed;

    /// <summary>
    /// Shows the window, with its first frame painted and about to go up: the buffer swap that follows at
    /// once puts that frame into it.
    /// </summary>
    private void Reveal()
    {
        revealed = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartTimeline.Mark("window shown");
        log.Info($"window shown with its first frame, drawn at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}");
    }

    /// <summary>The advert card's layer, brought up to the network's current card; null while nothing covers the game.</summary>
    private Engine? AdvertLayer(in AdCard card)
    {
        if (!card.IsShowing)
            return null;
        advertCard ??= new AdOverlay(engine.Services, engine.CanvasSize);
        advertCard.Update(in card);
        return advertCard.Stage;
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
            foreach (Sprite sprite in engine.Sprites.Sprites)
                textures.Prepare(sprite, density);
        }
        textures.UploadPrepared(most: 2);
        if (firstFrameShown && textures.Pending == 0)
            textures.CompactOnce();
    }

    private int preparedVersion = -1;

    /// <summary>Draws the canvas into the window between black bars.</summary>
    private void Present(Letterbox box)
    {
        Raylib.ClearBackground(Color.Black);
        if (box.IsEmpty)
            return;
        // Shown pixel for pixel, each window pixel samples one texel at its centre, where smoothing adds
        // nothing: the software renderer copies nearest texels far faster.
        bool pixelForPixel = box.Width == canvas.Texture.Width && box.Height == canvas.Texture.Height;
        if (pixelForPixel != canvasSampledNearest)
        {
            canvasSampledNearest = pixelForPixel;
            Raylib.SetTextureFilter(canvas.Texture, pixelForPixel ? TextureFilter.Point : TextureFilter.Bilinear);
        }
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
        // A device still opening is waited for, so it is closed, not left behind.
        RaylibAudioBackend? device = audio ?? soundDevice?.GetAwaiter().GetResult();
        if (device is not null)
        {
            // Sources may still hold voices; they now reach a backend that does nothing.
            if (soundEngine?.Audio.Backend == device)
                soundEngine.Audio.UseBackend(new SilentAudioBackend());
            device.Dispose();
        }
        edgeHook?.Dispose();
        probeConnection?.Dispose();
        if (windowOpen)
        {
            painter?.Dispose();
            refresh.Dispose();
            font?.Dispose();
            if (canvas.Id != 0)
                Raylib.UnloadRenderTexture(canvas);
            Raylib.CloseWindow();
            windowOpen = false;
        }
        DisplayLoss.Uninstall();
    }
}
