using Vexlune.Autoplay;
using Vexlune.Desktop;
using Vexlune.Platform;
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

    public GameWindow(HostOptions options, bool uncapped = false, bool mute = false, TextWriter? console = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "vexlune-hostbench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        Engine = new Engine(new EngineOptions
        {
            Seed = Seed,
            Folders = DataFolders.InOne(folder),
            Console = console ?? TextWriter.Null,
            Ads = new AdNetworkSettings { LoadLatency = 1.0, FillRate = 1.0, AutoClose = true, Seed = Seed },
            HostFacts = new HostFacts(folder, AudioAvailable: true, AudioMuted: false, Headless: false, DisplayAvailable: true),
        });
        // As the command line does: the sound bank synthesised while the window opens.
        SoundBank.WarmInBackground();
        Engine.Sharing.Clipboard = new RaylibClipboard(Engine.Log);
        Bot = new Autoplayer(Engine, Seed);
        GameScenes.RegisterAll(Engine);
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        Host = new RaylibHost(new WindowOptions
        {
            Uncapped = uncapped,
            Mute = mute,
            WindowSize = Size,
            RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
        });
        Loop = new HostLoop(Engine, Host, options);
        Loop.BeforeFrame += () =>
        {
            BeforeEachFrame?.Invoke();
            Bot.BeforeFrame();
        };
        Bot.Sink = Loop.Input;
    }

    public Engine Engine { get; }

    /// <summary>Called before every engine frame, ahead of the autoplayer.</summary>
    public Action? BeforeEachFrame { get; set; }

    public RaylibHost Host { get; }

    /// <summary>The host loop on the window, as the command line runs it.</summary>
    public HostLoop Loop { get; }

    /// <summary>Runs the loop until its stop condition.</summary>
    public void Run() => Loop.Run();

    public Autoplayer Bot { get; }

    /// <summary>Opens the window and loads the game scene, as the command line does.</summary>
    public void Open()
    {
        if (WindowStart.Open(Host, Engine) != ExitCodes.Clean)
            throw new InvalidOperationException("no window (run under xvfb-run)");
        Engine.ServicesCheck.Facts = Engine.ServicesCheck.Facts with { AudioAvailable = Engine.Audio.Backend.IsAvailable };
        Engine.Scenes.LoadNow(0);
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
