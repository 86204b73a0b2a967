using Vexlune.Autoplay;
using Vexlune.Desktop;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.Cli;

/// <summary>Runs the game as the command line asked: in a window, or headless at a fixed frame time.</summary>
public static class GameRunner
{
    private static StopSignals? signals;

    public static int Run(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        StartTimeline.Mark("command line read");
        using var caught = new StopSignals();
        signals = caught;
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
        try
        {
            return caught.ExitCode(otherwise: Play(settings));
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnCrash;
            signals = null;
            runningLog = null;
        }
    }

    /// <summary>The log of the run under way, for a failure on a thread of its own to land in before the process ends.</summary>
    private static GameLog? runningLog;

    private static void OnCrash(object? sender, UnhandledExceptionEventArgs e)
    {
        // An error line is written at once, and with it every line still waiting.
        if (e.ExceptionObject is Exception ex)
            runningLog?.Error("the game stopped on a worker thread", ex);
        runningLog?.Flush();
    }

    /// <summary>
    /// Standard output for the log, written when the log writes its file rather than line by line: the
    /// game logs a line per shot, and a system call for each is a cost a long headless run feels.
    /// </summary>
    private static readonly Lazy<TextWriter> BufferedStandardOutput = new(() => StandardStreams.OutputOpen
        ? TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 4096) { AutoFlush = false })
        : TextWriter.Null);

    internal static EngineOptions EngineOptionsFor(GameSettings settings, int seed)
    {
        DataFolders folders = DataFolders.ForThisMachine(settings.DataDir);
        return new EngineOptions
        {
            Seed = seed,
            Folders = folders,
            Console = BufferedStandardOutput.Value,
            Errors = Console.Error,
            Platform = settings.Platform,
            Ads = new AdNetworkSettings
            {
                LoadLatency = settings.AdLatency ?? 1.0,
                FillRate = settings.AdFill ?? 1.0,
                ServesInterstitials = settings.AdInterstitials || AdNetworkSettings.ServesInterstitialsOn(settings.Platform),
                // Nobody is there to close an advert headless, nor in an attract mode.
                AutoClose = settings.Headless || settings.Autoplay,
                Seed = seed,
            },
            HostFacts = settings.Headless
                ? HostFacts.HeadlessRun(folders.Preferences)
                : new HostFacts(folders.Preferences, AudioAvailable: !settings.Mute, AudioMuted: settings.Mute, Headless: false, DisplayAvailable: true),
        };
    }

    /// <summary>
    /// The notifications verb: what is pending in the state folder, one line each. A schedule an earlier
    /// version left in its folder is listed from there until the next launch moves it.
    /// </summary>
    public static int ListNotifications(string? dataDir)
    {
        // A folder named by hand that is not there is most likely mistyped: an empty list would hide that.
        if (dataDir is not null && !Directory.Exists(dataDir))
        {
            Console.Error.WriteLine($"there is no folder {GameLog.OneLine(dataDir)}, so there is no schedule to list");
            return ExitCodes.Failure;
        }
        DataFolders folders = DataFolders.ForThisMachine(dataDir);
        string folder = folders.State;
        if (folders.Earlier is { } earlier && !Path.Exists(Path.Combine(folder, NotificationSchedule.FileName)) && Path.Exists(Path.Combine(earlier, NotificationSchedule.FileName)))
            folder = earlier;
        string? problem = NotificationSchedule.WritePending(folder, Console.Out, DateTimeOffset.UtcNow);
        if (problem is null)
            return ExitCodes.Clean;
        Console.Error.WriteLine(problem);
        return ExitCodes.Failure;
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

    /// <summary>
    /// One path for both kinds of run: they differ only in the surface the host loop runs on, a window or
    /// nothing at all. Only this thread may open the window, and opening it is most of a windowed start:
    /// meanwhile the engine, its scenes and the first scene are made on a worker, while the sound device
    /// opens on another, and the window takes the engine once both are there.
    /// </summary>
    private static int Play(GameSettings settings)
    {
        if (OutputFiles.Refusal(settings) is { } refusal)
        {
            Console.Error.WriteLine("error: " + refusal);
            return ExitCodes.Failure;
        }
        int seed = PickSeed(settings);
        if (!settings.Headless)
            SoundBank.WarmInBackground();
        using RaylibHost? window = settings.Headless ? null : new RaylibHost(WindowOptionsFor(settings));
        bool display = window is null || window.FindDisplay() == ExitCodes.Clean;
        Task<Begun> begun = window is null
            ? Task.FromResult(Begin(settings, seed, null, display))
            : Task.Run(() => Begin(settings, seed, window, display));
        window?.OpenWindow();
        Begun start = begun.GetAwaiter().GetResult();
        using Engine engine = start.Engine;
        runningLog = engine.Log;
        using (start.Recorder)
        {
            if (window is not null)
            {
                int opened = window.Attach(engine);
                if (opened != ExitCodes.Clean)
                    return opened;
            }
            if (start.Failed)
                return ExitCodes.Failure;
            var loop = new HostLoop(engine, (IHostSurface?)window ?? NullSurface.Instance, new HostOptions
            {
                Frames = settings.Frames,
                Script = start.Script,
                ScriptName = settings.Input,
                Recorder = start.Recorder,
                StopRequested = static () => signals?.Requested == true,
                // Headless frames always last the frame time; a window's do only when it was asked for.
                FixedFrameTime = settings.Headless || settings.FrameTimeGiven ? settings.FrameTime : null,
            });
            if (window is not null)
                window.SaveOnDisplayLoss = loop.Flush;
            if (start.Bot is { } bot)
            {
                bot.Sink = loop.Input;
                loop.BeforeFrame += bot.BeforeFrame;
            }
            int code = Guarded(engine, loop.Run);
            if (signals?.Name is { } signal)
                engine.Log.Info($"{signal} ended the run after {loop.Frame} frames, its progress saved");
            ReportAutoplay(engine, start.Bot);
            return code;
        }
    }

    /// <summary>What the run starts with: the engine and the rest, or the engine alone once something failed (after a log line).</summary>
    private sealed record Begun(Engine Engine, Autoplayer? Bot, InputScript? Script, InputRecorder? Recorder, bool Failed);

    /// <summary>
    /// The engine, its scenes, the input files and, when a window will show it, the first scene, its sound
    /// device connected first so the scene's first sounds reach it.
    /// </summary>
    private static Begun Begin(GameSettings settings, int seed, RaylibHost? window, bool display)
    {
        var engine = new Engine(EngineOptionsFor(settings, seed));
        // Nobody reads the physics step's timings in a run of the game.
        engine.Physics.Counters.Measured = false;
        StartTimeline.Mark("engine built");
        InputRecorder? recorder = null;
        try
        {
            if (window is not null)
                engine.Sharing.Clipboard = new RaylibClipboard(engine.Log);
            Autoplayer? bot = StartAutoplay(engine, settings, seed);
            Announce(engine, settings, seed);
            if (!Prepare(engine, settings, out InputScript? script, out recorder))
                return new Begun(engine, bot, null, null, Failed: true);
            StartTimeline.Mark("scenes registered");
            if (!display)
                return new Begun(engine, bot, script, recorder, Failed: true);
            if (window is not null)
            {
                window.ConnectSound(engine);
                engine.ServicesCheck.Facts = engine.ServicesCheck.Facts with { AudioAvailable = engine.Audio.Backend.IsAvailable };
            }
            if (!LoadFirstScene(engine, settings))
                return new Begun(engine, bot, script, recorder, Failed: true);
            StartTimeline.Mark("first scene built");
            return new Begun(engine, bot, script, recorder, Failed: false);
        }
        catch
        {
            recorder?.Dispose();
            engine.Dispose();
            throw;
        }
    }

    private static WindowOptions WindowOptionsFor(GameSettings settings)
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new WindowOptions
        {
            ScreenshotPath = settings.Screenshot,
            Mute = settings.Mute,
            WindowSize = settings.WindowSize,
            RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
            Icons = Task.Run(AppIcon.ForWindow),
        };
    }

    private static void Announce(Engine engine, GameSettings settings, int seed)
    {
        engine.Log.Info($"Vexlune starting: seed {seed}, {(settings.Headless ? "headless" : "windowed")}, {DescribeFolders(engine)}");
        if (!StandardStreams.OutputOpen)
            engine.Log.Info("standard output was closed at start: log lines go to the log file only");
    }

    private static string DescribeFolders(Engine engine)
    {
        static string Of(DataFolderState? state) => state?.Folder ?? "none (kept in memory)";
        if (engine.PreferencesFolder == engine.StateFolder && engine.StateFolder == engine.CacheFolder)
            return $"data folder {Of(engine.StateFolder)}";
        return $"preferences in {Of(engine.PreferencesFolder)}, state in {Of(engine.StateFolder)}, cache in {Of(engine.CacheFolder)}";
    }

    /// <summary>Registers the scenes and reads the input files; false (after a log line) when something is wrong.</summary>
    private static bool Prepare(Engine engine, GameSettings settings, out InputScript? script, out InputRecorder? recorder)
    {
        script = null;
        recorder = null;
        GameScenes.RegisterAll(engine, settings.ProbeUrl, settings.PhoneContinues);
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
            return ExitCodes.Clean;
        }) == ExitCodes.Clean;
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
            engine.Log.Error("the game stopped", ex);
            return ExitCodes.Failure;
        }
    }
}
