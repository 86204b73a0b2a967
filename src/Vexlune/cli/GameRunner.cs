using System.Runtime.InteropServices;
using Vexlune.Platform;
using Vexlune.Platform.Desktop;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;
using Vexlune.Autoplay;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.Cli;

/// <summary>Runs the game as the command line asked: in a window, or headless at a fixed frame time.</summary>
public static class GameRunner
{
    public const int ExitClean = 0;
    public const int ExitFailure = 1;
    public const int ExitNoDisplay = 2;

    private static volatile bool stopRequested;

    public static int Run(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        stopRequested = false;
        Console.CancelKeyPress += OnCancel;
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate);
        try
        {
            return settings.Headless ? RunHeadless(settings) : RunWindowed(settings);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // The first interrupt ends the run cleanly after the current frame; a second one is not caught.
        if (stopRequested)
            return;
        e.Cancel = true;
        stopRequested = true;
    }

    private static void OnTerminate(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    private static EngineOptions EngineOptionsFor(GameSettings settings, int seed)
    {
        string folder = DataFolder.Resolve(settings.DataDir);
        return new EngineOptions
        {
            Seed = seed,
            DataFolder = folder,
            Console = Console.Out,
            Platform = settings.Platform,
            Ads = new AdNetworkSettings
            {
                LoadLatency = settings.AdLatency ?? 1.0,
                FillRate = settings.AdFill ?? 1.0,
                // Nobody is there to close an advert headless, nor in an attract mode.
                AutoClose = settings.Headless || settings.Autoplay,
                Seed = seed,
            },
            HostFacts = settings.Headless
                ? HostFacts.HeadlessRun(folder)
                : new HostFacts(folder, AudioAvailable: !settings.Mute, AudioMuted: settings.Mute, Headless: false, DisplayAvailable: true),
        };
    }

    /// <summary>The notifications verb: what is pending in the data folder, one line each.</summary>
    public static int ListNotifications(string? dataDir)
    {
        string folder = DataFolder.Resolve(dataDir);
        string? problem = NotificationSchedule.WritePending(folder, Console.Out, DateTimeOffset.UtcNow);
        if (problem is null)
            return ExitClean;
        Console.Error.WriteLine(problem);
        return ExitFailure;
    }

    private static Autoplayer? StartAutoplay(Engine engine, GameSettings settings, int seed)
    {
        if (!settings.Autoplay)
            return null;
        engine.Log.Info("autoplay: a player inside the game takes the controls");
        return new Autoplayer(engine, seed) { FumbleChance = settings.AutoplayMistakes };
    }

    private static void ReportAutoplay(Engine engine, Autoplayer? bot)
    {
        if (bot is not null)
            engine.Log.Info("autoplay: " + bot.Stats);
    }

    private static int PickSeed(GameSettings settings) => settings.Seed ?? Random.Shared.Next();

    private static int RunWindowed(GameSettings settings)
    {
        int seed = PickSeed(settings);
        using var engine = new Engine(EngineOptionsFor(settings, seed));
        SoundBank.WarmInBackground();
        engine.Sharing.Clipboard = new RaylibClipboard(engine.Log);
        Autoplayer? bot = StartAutoplay(engine, settings, seed);
        Announce(engine, settings, seed);
        if (!Prepare(engine, settings, out InputScript? script, out InputRecorder? recorder))
            return ExitFailure;
        using (recorder)
        {
            string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            var options = new HostOptions
            {
                Frames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
                Script = script,
                ScriptName = settings.Input,
                Recorder = recorder,
                Mute = settings.Mute,
                WindowSize = settings.WindowSize,
                RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
                BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
                StopRequested = static () => stopRequested,
                BeforeFrame = bot is null ? null : bot.BeforeFrame,
                FixedFrameTime = settings.FrameTimeGiven ? settings.FrameTime : null,
            };
            using var host = new RaylibHost(engine, options);
            if (bot is not null)
                bot.Sink = host.Input;
            int opened = host.Open();
            if (opened != ExitClean)
                return opened;
            engine.ServicesCheck.Facts = engine.ServicesCheck.Facts with { AudioAvailable = engine.Audio.Backend.IsAvailable };
            if (!LoadFirstScene(engine, settings))
                return ExitFailure;
            int code = Guarded(engine, host.Run);
            ReportAutoplay(engine, bot);
            Finish(engine);
            return code;
        }
    }

    private static int RunHeadless(GameSettings settings)
    {
        int seed = PickSeed(settings);
        using var host = new HeadlessHost(EngineOptionsFor(settings, seed), settings.FrameTime);
        Engine engine = host.Engine;
        Autoplayer? bot = StartAutoplay(engine, settings, seed);
        Announce(engine, settings, seed);
        if (!Prepare(engine, settings, out InputScript? script, out InputRecorder? recorder))
            return ExitFailure;
        using (recorder)
        {
            if (!LoadFirstScene(engine, settings))
                return ExitFailure;
            var relay = new InputRelay(engine.Input, recorder);
            if (bot is not null)
                bot.Sink = relay;
            int cursor = 0;
            if (script is not null)
            {
                foreach (ScriptedInput entry in script.Entries)
                {
                    if (entry.Kind == ScriptedInputKind.FrameTime)
                        host.SetFrameTime(entry.Frame, entry.Seconds);
                }
            }
            double thisFrame = settings.FrameTime;
            host.BeforeFrame += h =>
            {
                relay.Frame = h.Frame;
                thisFrame = script?.Apply(h.Frame, ref cursor, relay) ?? h.FrameTime;
                bot?.BeforeFrame();
            };
            host.AfterFrame += _ => relay.FrameRan(thisFrame);
            int code = Guarded(engine, () =>
            {
                while (!engine.App.QuitRequested && !stopRequested && (settings.Frames is not { } n || host.Frame < n))
                    host.Step();
                if (engine.App.QuitRequested)
                    engine.Log.Info($"the game quit after {host.Frame} frames");
                return ExitClean;
            });
            recorder?.Flush();
            ReportAutoplay(engine, bot);
            Finish(engine);
            return code;
        }
    }

    private static void Announce(Engine engine, GameSettings settings, int seed)
    {
        string folder = engine.DataFolderPath ?? "none (kept in memory)";
        engine.Log.Info($"Vexlune starting: seed {seed}, {(settings.Headless ? "headless" : "windowed")}, data folder {folder}");
    }

    /// <summary>Registers the scenes and reads the input files; false (after a log line) when something is wrong.</summary>
    private static bool Prepare(Engine engine, GameSettings settings, out InputScript? script, out InputRecorder? recorder)
    {
        script = null;
        recorder = null;
        GameScenes.RegisterAll(engine);
        if (engine.Scenes.Registered.Count == 0)
        {
            engine.Log.Error("the game registered no scene");
            return false;
        }
        if (settings.Scene is { } name && engine.Scenes.Find(name) is null)
        {
            engine.Log.Error($"no scene is named '{name}'; the scenes are: {string.Join(", ", SceneNames(engine))}");
            return false;
        }
        if (settings.Input is { } input)
        {
            try
            {
                script = InputScript.Load(input, engine.CanvasSize);
            }
            catch (InputScriptException ex)
            {
                engine.Log.Error($"input script {input}: {ex.Message}");
                return false;
            }
        }
        if (settings.Record is { } record)
        {
            try
            {
                recorder = InputRecorder.Create(record, engine.CanvasSize, $"seed {engine.Random.Seed}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"cannot write the recording {record}: {ex.Message}");
                return false;
            }
        }
        return true;
    }

    private static IEnumerable<string> SceneNames(Engine engine)
    {
        foreach (SceneDefinition s in engine.Scenes.Registered)
            yield return s.Name;
    }

    private static bool LoadFirstScene(Engine engine, GameSettings settings)
    {
        return Guarded(engine, () =>
        {
            if (settings.Scene is { } name)
                engine.Scenes.LoadNow(name);
            else
                engine.Scenes.LoadNow(0);
            return ExitClean;
        }) == ExitClean;
    }

    /// <summary>A failure of the game itself is logged and ends the run with exit code 1.</summary>
    private static int Guarded(Engine engine, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            engine.Log.Error($"the game stopped: {ex}");
            return ExitFailure;
        }
    }

    /// <summary>A clean quit leaves the preference file in the data folder, changed or not.</summary>
    private static void Finish(Engine engine)
    {
        engine.Prefs.Flush();
        if (engine.Prefs.FilePath is { } path && !File.Exists(path))
            engine.Prefs.Save();
    }
}
