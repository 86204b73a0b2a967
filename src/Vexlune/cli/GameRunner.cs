using Vexlune.Autoplay;
using Vexlune.Desktop;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Storage;
using Vexlune.Record;
using Vexlune.Replay;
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
            if (settings.ExportBest is { } target)
                return caught.ExitCode(otherwise: ExportBest(settings, target));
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

    internal static EngineOptions EngineOptionsFor(GameSettings settings, int seed, BestRun? replay = null)
    {
        DataFolders folders = DataFolders.ForThisMachine(settings.DataDir);
        return new EngineOptions
        {
            Seed = seed,
            // A replay keeps everything in memory: nothing of the player's is read or written.
            Folders = replay is null ? folders : null,
            Console = BufferedStandardOutput.Value,
            // A player starts a window from a menu or a terminal: the terminal shows what went wrong, the
            // log file the rest. Tools read a headless run's lines.
            ConsoleLevel = settings.Headless || settings.Verbose ? LogLevel.Info : LogLevel.Warning,
            Errors = Console.Error,
            Platform = settings.Platform,
            Ads = new AdNetworkSettings
            {
                LoadLatency = settings.AdLatency ?? 1.0,
                FillRate = settings.AdFill ?? 1.0,
                ServesInterstitials = settings.AdInterstitials || AdNetworkSettings.ServesInterstitialsOn(settings.Platform),
                // Nobody is there to close an advert headless, nor in an attract mode.
                AutoClose = replay is { IsKeptRun: true } ? replay.AdAutoClose : settings.Headless || settings.Autoplay,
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

    /// <summary>The export option: the kept run, copied whole to <paramref name="target"/>.</summary>
    public static int ExportBest(GameSettings settings, string target)
    {
        ArgumentNullException.ThrowIfNull(settings);
        DataFolders folders = DataFolders.ForThisMachine(settings.DataDir);
        if (OutputFiles.Refusal("--export-best", target, settings.Force, folders) is { } refusal)
        {
            Console.Error.WriteLine("error: " + refusal);
            return ExitCodes.Failure;
        }
        string state = folders.State;
        byte[]? bytes = BestRunFile.ReadBytes(state, out string? problem);
        if (bytes is null)
        {
            Console.Error.WriteLine($"no best run to write from {GameLog.OneLine(state)}: {problem}");
            return ExitCodes.Failure;
        }
        try
        {
            AtomicFile.Replace(Path.GetFullPath(target), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(GameLog.OneLine($"cannot write {target}: {ex.Message}"));
            return ExitCodes.Failure;
        }
        BestRun run = BestRun.Parse(bytes, out _)!;
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the best run ({run.Score} points, {run.Catches} catches, {run.Date:yyyy-MM-dd}) is written to {target}"));
        return ExitCodes.Clean;
    }

    /// <summary>The recording --replay names, and the command line it stands for; null after a line on standard error.</summary>
    private static BestRun? ReadReplay(ref GameSettings settings, out bool kept)
    {
        kept = false;
        if (settings.Replay is not { } file)
            return null;
        BestRun? run = ReplayFile.Read(file, out kept, out string? problem);
        if (run is null)
        {
            Console.Error.WriteLine(GameLog.OneLine(problem!));
            return null;
        }
        // A kept run that does not play out to its own figures here (a build whose simulation changed
        // without its version) is refused rather than shown wrong.
        if (kept && !ReplayStage.Reproduces(run, InputScript.Parse(run.Recording, new EngineOptions().CanvasSize), settings.ProbeUrl))
        {
            Console.Error.WriteLine(GameLog.OneLine($"{file}: {BestRunShelf.OtherVersion} (it does not play out to the {run.Score} points, {run.Catches} catches and ball path it keeps)"));
            return null;
        }
        long? frames = settings.Frames;
        if (frames is null && settings.Headless)
            frames = kept ? run.EndFrame + 1 : InputScript.Parse(run.Recording, new EngineOptions().CanvasSize).LastFrame + 1;
        settings = kept
            ? settings with { Seed = run.Seed, Frames = frames, Platform = run.Phone ? RuntimePlatform.Android : RuntimePlatform.Desktop, AdLatency = run.AdLatency, AdFill = run.AdFill, AdInterstitials = run.AdInterstitials }
            : settings with { Seed = run.Seed, Frames = frames };
        return run;
    }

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
        BestRun? replay = ReadReplay(ref settings, out bool kept);
        if (settings.Replay is not null && replay is null)
            return ExitCodes.Failure;
        int seed = PickSeed(settings);
        if (!settings.Headless)
            SoundBank.WarmInBackground();
        // Under the JIT the first physics step compiles the library's whole step, a frame and a half just
        // after the window shows; done on a worker while the window opens, it is out of the way.
        Task? physicsWarmUp = settings.Headless ? null : Task.Run(PhysicsWarmUp.Run);
        using RaylibHost? window = settings.Headless ? null : new RaylibHost(WindowOptionsFor(settings));
        bool display = window is null || window.FindDisplay() == ExitCodes.Clean;
        Task<Begun> begun = window is null
            ? Task.FromResult(Begin(settings, seed, null, display, replay))
            : Task.Run(() => Begin(settings, seed, window, display, replay));
        window?.OpenWindow();
        Begun start = begun.GetAwaiter().GetResult();
        using Engine engine = start.Engine;
        runningLog = engine.Log;
        using (start.Recorder)
        using (start.Tape)
        {
            if (window is not null)
            {
                int opened = window.Attach(engine);
                if (opened != ExitCodes.Clean)
                    return opened;
            }
            if (start.Failed)
                return ExitCodes.Failure;
            // Every world shares the library's scratch: the throwaway one is done before the game's steps.
            AwaitWarmUp(physicsWarmUp, engine.Log);
            var loop = new HostLoop(engine, (IHostSurface?)window ?? NullSurface.Instance, new HostOptions
            {
                Frames = settings.Frames,
                Script = start.Script,
                ScriptName = settings.Input,
                Recorder = start.Recorder,
                Tape = start.Tape?.Recorder,
                // A kept run carries on from the host time its first frame began at.
                StartTime = replay is { IsKeptRun: true } ? replay.HostTime : 0,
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
            KeepBestRuns(loop, start.Tape, start.Shelf);
            PlayTally? tally = PlayTally.For(engine);
            if (tally is not null)
                loop.AfterFrame += () => tally.FrameRan(engine.Clock.UnscaledFrameTime);
            RunObserver? replayed = replay is null ? null : Follow(loop);
            int code = Guarded(engine, loop.Run);
            tally?.Save();
            if (signals?.Name is { } signal)
                engine.Log.Info($"{signal} ended the run after {loop.Frame} frames, its progress saved");
            ReportAutoplay(engine, start.Bot);
            return replayed is null ? code : ReportReplay(engine, replayed, replay!, kept, code);
        }
    }

    /// <summary>What the run starts with: the engine and the rest, or the engine alone once something failed (after a log line).</summary>
    private sealed record Begun(Engine Engine, Autoplayer? Bot, InputScript? Script, InputRecorder? Recorder, bool Failed)
    {
        public SessionTape? Tape { get; init; }

        public BestRunShelf? Shelf { get; init; }
    }

    /// <summary>After each frame the session's tape looks for a new best, and the shelf for a wish to watch the kept one.</summary>
    private static void KeepBestRuns(HostLoop loop, SessionTape? tape, BestRunShelf? shelf)
    {
        if (tape is null || shelf is null)
            return;
        loop.AfterFrame += () =>
        {
            tape.FrameRan(loop.Frame - 1, loop.HostTime);
            shelf.TakeWish(loop);
        };
    }

    private static RunObserver Follow(HostLoop loop)
    {
        var observer = new RunObserver(loop.Engine);
        loop.AfterFrame += () => observer.FrameRan(loop.Frame - 1);
        // A replay's controls show as the session's did: "Watch best" once it set a new best.
        observer.NewBest += (_, _, _) => BestRunShelf.For(loop.Engine).Kept(null);
        return observer;
    }

    /// <summary>One line on what a replay came to; a kept run that plays out otherwise than kept fails the run.</summary>
    private static int ReportReplay(Engine engine, RunObserver observer, BestRun run, bool kept, int code)
    {
        string figures = $"{observer.LastScore} points and {observer.Catches} catches";
        if (!kept)
        {
            engine.Log.Info($"replay: the last run came to {figures}");
            return code;
        }
        bool same = observer.LastEndFrame == run.EndFrame && observer.LastScore == run.Score && observer.Catches == run.Catches && observer.Path == run.Path;
        if (same)
        {
            engine.Log.Info($"replay: {figures}, as kept");
            return code;
        }
        engine.Log.Error($"replay: {figures} (the run ended in frame {observer.LastEndFrame}), but the kept run came to {run.Score} points and {run.Catches} catches in frame {run.EndFrame}");
        return code == ExitCodes.Clean ? ExitCodes.Failure : code;
    }

    /// <summary>
    /// The engine, its scenes, the input files and, when a window will show it, the first scene, its sound
    /// device connected first so the scene's first sounds reach it.
    /// </summary>
    private static Begun Begin(GameSettings settings, int seed, RaylibHost? window, bool display, BestRun? replay)
    {
        EngineOptions options = EngineOptionsFor(settings, seed, replay);
        var engine = new Engine(new GameServices(options), options);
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
            SessionTape? tape = null;
            BestRunShelf? shelf = null;
            if (replay is not null)
            {
                BestRunShelf.Attach(engine, BestRunShelf.Mirror(replay.KeptAtStart));
                script = InputScript.Parse(replay.Recording, engine.CanvasSize);
            }
            else if (window is not null && settings.Scene is null)
            {
                // A session someone plays keeps its input, so a new best can be watched again.
                shelf = BestRunShelf.ForPlayer(engine.StateFolder?.Writable, settings.ProbeUrl);
                BestRunShelf.Attach(engine, shelf);
                tape = new SessionTape(SessionTape.FactsOf(options), engine.CanvasSize);
                tape.Follow(engine, shelf);
                PlayTally.Attach(engine, new PlayTally(engine, engine.StateFolder?.Writable));
            }
            if (!display)
                return new Begun(engine, bot, script, recorder, Failed: true) { Tape = tape };
            if (window is not null)
            {
                window.ConnectSound(engine);
                engine.ServicesCheck.Facts = engine.ServicesCheck.Facts with { AudioAvailable = engine.Audio.Backend.IsAvailable };
            }
            if (!LoadFirstScene(engine, settings, replay is { IsKeptRun: true } ? replay : null))
                return new Begun(engine, bot, script, recorder, Failed: true) { Tape = tape };
            StartTimeline.Mark("first scene built");
            return new Begun(engine, bot, script, recorder, Failed: false) { Tape = tape, Shelf = shelf };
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
        string fonts = Path.Combine(GameAssets.Folder(AppContext.BaseDirectory), "fonts");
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

    /// <param name="kept">A kept run to play: the engine starts where its run's scene was loaded.</param>
    private static bool LoadFirstScene(Engine engine, GameSettings settings, BestRun? kept)
    {
        return Guarded(engine, () =>
        {
            if (kept is not null)
                ReplayStage.StartAt(engine, kept);
            else if (settings.Scene is { } name)
                engine.Scenes.LoadNow(name);
            else
                engine.Scenes.LoadNow(0);
            return ExitCodes.Clean;
        }) == ExitCodes.Clean;
    }

    private static void AwaitWarmUp(Task? warmUp, GameLog log)
    {
        try
        {
            warmUp?.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"the physics warm-up failed, so the first steps compile as they go: {ex.Message}");
        }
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
