using Vexlune.Autoplay;
using Vexlune.Platform;
using Vexlune.Platform.Desktop;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.HostBench;

/// <summary>
/// The real game in the raylib host under the autoplayer, opened as <c>vexlune --autoplay</c> opens it: a
/// returning player's preferences in a fresh data folder (no lesson), adverts that close themselves,
/// sound on (give it a null ALSA device under xvfb), a 540 x 960 window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int Seed = 7;
    public static readonly (int Width, int Height) Size = (540, 960);

    private readonly string folder;

    public GameWindow(HostOptions options, TextWriter? console = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "vexlune-hostbench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        Engine = new Engine(new EngineOptions
        {
            Seed = Seed,
            DataFolder = DataFolder.Resolve(folder),
            Console = console ?? TextWriter.Null,
            Ads = new AdNetworkSettings { LoadLatency = 1.0, FillRate = 1.0, AutoClose = true, Seed = Seed },
            HostFacts = new HostFacts(folder, AudioAvailable: true, AudioMuted: false, Headless: false, DisplayAvailable: true),
        });
        // As the command line does, when the game has it: the sound bank synthesised while the window opens.
        typeof(GameScenes).Assembly.GetType("Vexlune.Scenes.SoundBank")?.GetMethod("WarmInBackground")?.Invoke(null, null);
        Engine.Sharing.Clipboard = new RaylibClipboard(Engine.Log);
        Bot = new Autoplayer(Engine, Seed);
        GameScenes.RegisterAll(Engine);
        Stamps.Mark("engine built, scenes registered");
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        Host = new RaylibHost(Engine, new HostOptions
        {
            Frames = options.Frames,
            Uncapped = options.Uncapped,
            FixedFrameTime = options.FixedFrameTime,
            StopRequested = options.StopRequested,
            Mute = options.Mute,
            WindowSize = Size,
            RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
            BeforeFrame = () =>
            {
                BeforeEachFrame?.Invoke();
                Bot.BeforeFrame();
            },
        });
        Bot.Sink = Host.Input;
    }

    public Engine Engine { get; }

    /// <summary>Called before every engine frame, ahead of the autoplayer.</summary>
    public Action? BeforeEachFrame { get; set; }

    public RaylibHost Host { get; }

    public Autoplayer Bot { get; }

    /// <summary>Opens the window and loads the game scene, as the command line does.</summary>
    public void Open()
    {
        if (Host.Open() != RaylibHost.ExitClean)
            throw new InvalidOperationException("no window (run under xvfb-run)");
        Stamps.Mark("window, font and audio device open");
        Engine.ServicesCheck.Facts = Engine.ServicesCheck.Facts with { AudioAvailable = Engine.Audio.Backend.IsAvailable };
        Engine.Scenes.LoadNow(0);
        Stamps.Mark("game scene built");
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
