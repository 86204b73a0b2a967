using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vexlune.Platform.Services;

namespace Vexlune.Cli;

/// <summary>
/// The game's command line. Each option is a field here, read into <see cref="GameSettings"/> in
/// <see cref="Read"/>; a new option is its field, its line in the constructor's list and its line in
/// <see cref="Read"/>. Verbs (sub-commands) go into <see cref="Root"/>'s sub-commands.
/// </summary>
public sealed class GameCommandLine
{
    public readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "Folder for preferences and the log (default: $XDG_CONFIG_HOME/vexlune or ~/.config/vexlune)",
        HelpName = "DIR",
    };

    public readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed of the game's random; the same seed and input replay a run exactly",
        HelpName = "N",
    };

    public readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, at a fixed frame time",
    };

    public readonly Option<double> FrameTime = new("--frame-time")
    {
        Description = "Seconds each frame lasts (headless, or a window that must repeat a headless run exactly)",
        HelpName = "S",
        DefaultValueFactory = _ => 1.0 / 60.0,
        CustomParser = ParseFrameTime,
    };

    public readonly Option<long?> Frames = new("--frames")
    {
        Description = "Quit cleanly after N frames",
        HelpName = "N",
        CustomParser = ParseFrames,
    };

    public readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the last frame before quitting (windowed only)",
        HelpName = "FILE",
    };

    public readonly Option<string?> Input = new("--input")
    {
        Description = "Replay scripted input: one 'FRAME ACTION [X Y]' a line (down, up, move, back, cancel, time)",
        HelpName = "FILE",
    };

    public readonly Option<string?> Record = new("--record")
    {
        Description = "Write what the player did, with each frame's time, in the --input form",
        HelpName = "FILE",
    };

    public readonly Option<string> Platform = new("--platform")
    {
        Description = "Which platform the game reports: desktop, or phone (an Android phone)",
        HelpName = "desktop|phone",
        DefaultValueFactory = _ => "desktop",
    };

    public readonly Option<bool> Mute = new("--mute")
    {
        Description = "Open no audio device",
    };

    public readonly Option<string?> Scene = new("--scene")
    {
        Description = "Start in the named scene instead of the first one",
        HelpName = "NAME",
    };

    public readonly Option<(int Width, int Height)?> WindowSize = new("--window-size")
    {
        Description = "Open the window at this size, e.g. 540x960",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    public readonly Option<double?> AdLatency = new("--ad-latency")
    {
        Description = "Seconds an advert takes to load (default 1)",
        HelpName = "S",
        CustomParser = r => ParseRange(r, "--ad-latency", 0, 60),
    };

    public readonly Option<double?> AdFill = new("--ad-fill")
    {
        Description = "Chance from 0 to 1 that an advert load fills (default 1)",
        HelpName = "P",
        CustomParser = r => ParseRange(r, "--ad-fill", 0, 1),
    };

    public readonly Option<bool> Autoplay = new("--autoplay")
    {
        Description = "Let a player inside the game play (an attract mode in a window; a tool when headless)",
    };

    public readonly Option<double?> AutoplayMistakes = new("--autoplay-mistakes")
    {
        Description = "With --autoplay: the chance from 0 to 1 that a shot is fumbled (default 0)",
        HelpName = "P",
        CustomParser = r => ParseRange(r, "--autoplay-mistakes", 0, 1),
    };

    public readonly Option<string?> NotificationsDataDir = new("--data-dir")
    {
        Description = "Folder the schedule is kept in (default: $XDG_CONFIG_HOME/vexlune or ~/.config/vexlune)",
        HelpName = "DIR",
    };

    public GameCommandLine(Func<GameSettings, int> run, Func<string?, int>? listNotifications = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        Platform.AcceptOnlyFromAmong("desktop", "phone");
        Screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot writes a PNG: give a file name ending in .png");
        });

        Root = new RootCommand("Vexlune: hold to stop the spinning circle, let go to fire the ball to the next one.");
        Option[] all = [DataDir, Seed, Headless, FrameTime, Frames, Screenshot, Input, Record, Platform, Mute, Scene, WindowSize, AdLatency, AdFill, Autoplay, AutoplayMistakes];
        foreach (Option option in all)
            Root.Options.Add(option);
        Root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be used with --headless");
            if (r.GetValue(Headless) && r.GetValue(WindowSize) is not null)
                r.AddError("--window-size needs a window; it cannot be used with --headless");
        });
        Root.SetAction(result => run(Read(result)));

        if (listNotifications is not null)
        {
            var notifications = new Command("notifications", "List the re-engagement notifications still pending, with the time each is due");
            notifications.Options.Add(NotificationsDataDir);
            notifications.SetAction(result => listNotifications(result.GetValue(NotificationsDataDir)));
            Root.Subcommands.Add(notifications);
        }
    }

    public RootCommand Root { get; }

    public GameSettings Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new GameSettings
        {
            DataDir = result.GetValue(DataDir),
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            FrameTime = result.GetValue(FrameTime),
            FrameTimeGiven = result.GetResult(FrameTime) is { Implicit: false },
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot),
            Input = result.GetValue(Input),
            Record = result.GetValue(Record),
            Platform = result.GetValue(Platform) == "phone" ? RuntimePlatform.Android : RuntimePlatform.Desktop,
            Mute = result.GetValue(Mute),
            Scene = result.GetValue(Scene),
            WindowSize = result.GetValue(WindowSize),
            AdLatency = result.GetValue(AdLatency),
            AdFill = result.GetValue(AdFill),
            Autoplay = result.GetValue(Autoplay),
            AutoplayMistakes = result.GetValue(AutoplayMistakes) ?? 0,
        };
    }

    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : "";

    private static long? ParseFrames(ArgumentResult result)
    {
        string text = Token(result);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1)
            return n;
        result.AddError($"--frames needs a number of frames from 1, not '{text}'");
        return null;
    }

    private static double ParseFrameTime(ArgumentResult result)
    {
        string text = Token(result);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 && s <= 1)
            return s;
        result.AddError($"--frame-time needs a number of seconds above 0 and at most 1, not '{text}'");
        return 0;
    }

    private static double? ParseRange(ArgumentResult result, string name, double min, double max)
    {
        string text = Token(result);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max)
            return v;
        result.AddError($"{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return null;
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        string text = Token(result);
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 180 and <= 8192 && h is >= 180 and <= 8192)
            return (w, h);
        result.AddError($"--window-size needs WIDTHxHEIGHT in pixels from 180 to 8192, not '{text}'");
        return null;
    }
}
