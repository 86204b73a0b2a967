/*
 * Turns the words of a command line into a GameSettings and runs the game with it, or prints why
 * the line was refused. The constructor builds the whole option tree and takes the callbacks that
 * do the work. Invoke passes the words through Parse; a result without errors runs its action,
 * which for a plain game start is Read followed by the run callback. Value parsers and validators
 * report trouble by adding errors to the parse result instead of throwing, so a refused value does
 * not reach Read by way of Invoke. The set of option names, filled by the constructor, serves both
 * the splitting of empty values and the check for a left-out value.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Scenes;

namespace Vexlune.Cli;

/// <summary>
/// The game's command line. Each option is a field here, read into <see cref="GameSettings"/> in
/// <see cref="Read"/>; a new option is its field, its line in the constructor's list and its line in
/// <see cref="Read"/>. Verbs (sub-commands) go into <see cref="Root"/>'s sub-commands.
/// </summary>
public sealed class GameCommandLine
{
    public readonly Option<bool> PhoneContinues = new("--phone-continues")
    {
        Description = "Continue after a death as on a phone: as often as you like, with \"No thanks\" only once the countdown reaches 5 (the desktop's own: \"No thanks\" at once, Escape for it, one continue a run)",
    };

    public readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "One folder for everything the game keeps: preferences, the log, the notification schedule, caches (default: each where the system expects it, on Linux under $XDG_CONFIG_HOME, $XDG_STATE_HOME and $XDG_CACHE_HOME; see the README's \"Where data lives\")",
        HelpName = "DIR",
    };

    /// <summary>
    /// Nullable, so that a seed left out stays null and can be told from a given seed of 0.
    /// </summary>
    public readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed of the game's random; the same seed and input replay a run exactly",
        HelpName = "N",
        CustomParser = ParseSeed,
    };

    public readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, at a fixed frame time",
    };

    // No default value here: the parser would show it as 0.016666666666666666.
    public readonly Option<double?> FrameTime = new("--frame-time")
    {
        Description = "Seconds each frame lasts (headless, or a window that must repeat a headless run exactly; default 1/60)",
        HelpName = "S",
        CustomParser = ParseFrameTime,
    };

    /// <summary>
    /// Null when left out; a given count is at least 1, because ParseFrames refuses 0.
    /// </summary>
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

    public readonly Option<bool> Force = new("--force")
    {
        Description = "Replace the file --screenshot or --record names when it is there already (never one of the game's own files)",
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

    public readonly Option<string?> Replay = new("--replay")
    {
        Description = "Play a recording: the best run written by --export-best, or any --record file (its seed is in it); your preferences and best score are not touched",
        HelpName = "FILE",
    };

    public readonly Option<string?> ExportBest = new("--export-best")
    {
        Description = "Write your best run (kept when a run sets a new best) to FILE, to share or to play with --replay, and quit",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default factory gives this option a value even when nobody typed it. The parser marks
    /// such a result Implicit, which is why the validators test that flag and not just whether a
    /// result exists.
    /// </summary>
    public readonly Option<string> Platform = new("--platform")
    {
        Description = "Which platform the game reports: desktop, or phone (an Android phone)",
        HelpName = "desktop|phone",
        DefaultValueFactory = _ => "desktop",
        CustomParser = ParsePlatform,
    };

    public readonly Option<bool> Mute = new("--mute")
    {
        Description = "Open no audio device",
    };

    public readonly Option<bool> Verbose = new("--verbose")
    {
        Description = "Print every log line on standard output, not only warnings and errors (a headless run always does; the log file keeps them all)",
    };

    public readonly Option<string?> Scene = new("--scene")
    {
        Description = "Start in the named scene instead of the first one",
        HelpName = "NAME",
    };

    /// <summary>
    /// The value is a nullable pair, so a size left out is null and not 0 by 0.
    /// </summary>
    public readonly Option<(int Width, int Height)?> WindowSize = new("--window-size")
    {
        Description = "Open the window at this size, e.g. 540x960",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    /// <summary>
    /// The lambda hands ParseRange the option's name and limits, and the same limits appear in the
    /// error text. Both ends count: 0 and 60 are accepted, 60.5 is refused.
    /// </summary>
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

    public readonly Option<bool> AdInterstitials = new("--ad-interstitials")
    {
        Description = "Serve the stand-in interstitials on the desktop too, to try that flow (a phone always has them)",
    };

    public readonly Option<string> ProbeUrl = new("--probe-url")
    {
        Description = "Address the continue panel asks to learn whether the network is there",
        HelpName = "URL",
        DefaultValueFactory = _ => GameScenes.DefaultProbeUrl,
        CustomParser = ParseProbeUrl,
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

    /// <summary>
    /// A second option object with the same name as DataDir. It belongs to the notifications
    /// command and not to the root, so the names do not collide, and its help can describe a
    /// different default.
    /// </summary>
    public readonly Option<string?> NotificationsDataDir = new("--data-dir")
    {
        Description = "The folder the game was given with --data-dir (default: the game's state folder: on Linux $XDG_STATE_HOME/vexlune or ~/.local/state/vexlune, on Windows %LOCALAPPDATA%\\Vexlune, on macOS ~/Library/Logs/Vexlune)",
        HelpName = "DIR",
    };

    /// <summary>
    /// The run callback is required and its return value becomes the exit code. Without
    /// listNotifications the notifications verb is not added at all, so the word is then refused
    /// like any other unknown argument.
    /// </summary>
    public GameCommandLine(Func<GameSettings, int> run, Func<string?, int>? listNotifications = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        Root = new RootCommand("Vexlune: hold to stop the spinning circle, let go to fire the ball to the next one.");
        // What a player may want comes first in the help; the rest drives the game for tests and tools.
        Option[] player = [WindowSize, Mute, PhoneContinues, DataDir, Seed, Frames, Screenshot, Force, Replay, ExportBest, Verbose];
        Option[] testing = [Headless, FrameTime, Input, Record, Scene, Platform, Autoplay, AutoplayMistakes, AdLatency, AdFill, AdInterstitials, ProbeUrl];
        // The version option comes with RootCommand, so its action is replaced in place; adding
        // another version option would give the root two of the same name.
        foreach (Option option in Root.Options)
        {
            if (option is VersionOption)
                option.Action = new PrintVersion();
        }
        // This copy has to be taken before the game's own options are added. Taken later, it would
        // hold those as well, and they would be passed to the help's first section twice.
        Option[] standard = [.. Root.Options]; // --help and --version, which the root brings with it
        foreach (Option option in player)
            Root.Options.Add(option);
        foreach (Option option in testing)
            Root.Options.Add(option);
        SectionedHelp.Arrange(Root, [.. player, .. standard], testing);
        // Runs after both lists are added, so the set also covers the standard options and their
        // aliases. An option added to the root below this loop would be missing from the set, and
        // its name could then pass as another option's value.
        foreach (Option option in Root.Options)
        {
            optionNames.Add(option.Name);
            foreach (string alias in option.Aliases)
                optionNames.Add(alias);
        }
        // Adds nothing while both data folder options share one name, since a set ignores
        // duplicates; it keeps the verb's option covered if that name ever differs.
        optionNames.Add(NotificationsDataDir.Name);

        // These parsers are assigned here and not in the field initialisers because ParseText is
        // an instance method that reads optionNames, and a C# field initialiser cannot refer to
        // the instance.
        DataDir.CustomParser = r => ParseText(r, "--data-dir", "a folder DIR");
        NotificationsDataDir.CustomParser = r => ParseText(r, "--data-dir", "a folder DIR");
        Input.CustomParser = r => ParseText(r, "--input", "a script FILE to read");
        Record.CustomParser = r => ParseText(r, "--record", "a FILE to write");
        Scene.CustomParser = r => ParseText(r, "--scene", "a scene NAME");
        Replay.CustomParser = r => ParseText(r, "--replay", "a recording FILE to play");
        ExportBest.CustomParser = r => ParseText(r, "--export-best", "a FILE to write");
        Screenshot.CustomParser = r =>
        {
            string? path = ParseText(r, "--screenshot", "a FILE.png to write");
            // ParseText returns null once it has added its own error, so the null test keeps an
            // empty value from being reported a second time for its ending. The comparison ignores
            // case: shot.PNG is accepted, shot.jpg is not.
            if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot writes a PNG: give a file name ending in .png");
            return path;
        };
        Root.Validators.Add(r =>
        {
            // The pattern fails both for no result and for an implicit one, so the checks below
            // run only when --replay was really typed.
            if (r.GetResult(Replay) is not { Implicit: false })
                return;
            // A replay brings its own seed, scene and input.
            foreach (Option clash in (Option[])[Input, Seed, Scene, Autoplay, ExportBest])
            {
                // Each clash adds its own error, in the order of the array. With --replay, --seed
                // and --input all given, the error for --input comes first, and that is the one
                // Invoke prints.
                if (r.GetResult(clash) is { Implicit: false })
                    r.AddError($"--replay plays the recording's own session; it cannot be used with {clash.Name}");
            }
        });
        Root.Validators.Add(r =>
        {
            // Asked of the options' presence, not their values: a value with an error of its own cannot be read.
            if (r.GetResult(Headless) is not { Implicit: false } || !r.GetValue(Headless))
                return;
            // Only a typed --headless whose value is true gets this far; "--headless false" leaves
            // --screenshot and --window-size allowed.
            if (r.GetResult(Screenshot) is { Implicit: false })
                r.AddError("--screenshot needs a window; it cannot be used with --headless");
            if (r.GetResult(WindowSize) is { Implicit: false })
                r.AddError("--window-size needs a window; it cannot be used with --headless");
        });
        // Read is called inside the action, so settings are built only when the root command
        // itself is invoked, not for the help, the version or the notifications verb.
        Root.SetAction(result => run(Read(result)));

        if (listNotifications is not null)
        {
            var notifications = new Command("notifications", "List the re-engagement notifications still pending, with the time each is due");
            notifications.Options.Add(NotificationsDataDir);
            // The callback receives null when the verb is given no --data-dir, and has to choose
            // the default folder itself.
            notifications.SetAction(result => listNotifications(result.GetValue(NotificationsDataDir)));
            Root.Subcommands.Add(notifications);
        }
    }

    public RootCommand Root { get; }

    /// <summary>The line after a refused command line, instead of the whole help.</summary>
    public const string TryHelp = "Try 'vexlune --help'.";

    // Response files ("@file" read as more arguments) are not a feature of this game: a token that starts
    // with @ is a plain value.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Compared by exact case, so "--Mute" does not count as an option name here. Holds names with
    /// their leading dashes, as they are typed.
    /// </summary>
    private readonly HashSet<string> optionNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Parses and runs a command line. A line that cannot be read prints one line naming what is wrong
    /// and <see cref="TryHelp"/> on the error writer, and returns 1.
    /// </summary>
    public int Invoke(IReadOnlyList<string> args, InvocationConfiguration? invocation = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ParseResult result = Parse(args);
        // Help is shown even when the line has errors, so a wrong option beside --help does not
        // hide the help text.
        if (result.Errors.Count == 0 || result.Action is HelpAction or SectionedHelp)
            return result.Invoke(invocation);
        // Takes the writer from the invocation when one is passed, which lets a caller capture the
        // messages; otherwise they go to the console's error stream.
        TextWriter errors = invocation?.Error ?? Console.Error;
        // Only the first error is described, however many were collected, to keep the answer to
        // one line of reason and one line of advice.
        errors.WriteLine(Describe(result, result.Errors[0]));
        errors.WriteLine(TryHelp);
        return ExitCodes.Failure;
    }

    /// <summary>
    /// Callers should parse through here and not through Root directly: only this path splits empty
    /// values and switches response files off.
    /// </summary>
    public ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Root.Parse(SplitEmptyValues(args), Parsing);
    }

    /// <summary>
    /// "--scene=" would take the next word as its value; given as its own empty value instead, it is refused
    /// for being empty and the next option stays an option.
    /// </summary>
    private List<string> SplitEmptyValues(IReadOnlyList<string> args)
    {
        var split = new List<string>(args.Count + 1);
        foreach (string arg in args)
        {
            // The length test comes first because indexing the last character of an empty argument
            // would throw. For example, "--scene= --mute" becomes "--scene", an empty string and
            // "--mute", while "--scene=Menu" and "name=" stay whole, the first for its ending and
            // the second because "name" is no option.
            if (arg.Length > 1 && arg[^1] is '=' or ':' && optionNames.Contains(arg[..^1]))
            {
                split.Add(arg[..^1]);
                split.Add("");
            }
            else
            {
                split.Add(arg);
            }
        }
        return split;
    }

    /// <summary>One line for a parse error, in the game's words rather than the parser's.</summary>
    private static string Describe(ParseResult result, ParseError error)
    {
        // An error may hang on the option itself or on the argument that holds its value, so both
        // are traced back to the option. Errors added by the root's validators belong to the
        // command and give null.
        OptionResult? option = error.SymbolResult switch
        {
            OptionResult o => o,
            ArgumentResult { Parent: OptionResult o } => o,
            _ => null,
        };
        if (option is null)
        {
            // An unmatched word is named ahead of the parser's message. Without one, the message
            // passes unchanged, which is how the validators' sentences reach the player.
            if (result.UnmatchedTokens.Count > 0)
                return $"unknown option or argument '{result.UnmatchedTokens[0]}'";
            return error.Message;
        }
        string name = option.Option.Name;
        // This relies on every AddError text in the value parsers starting with the option's name.
        // A message that starts otherwise would be replaced by one of the general sentences below.
        if (error.Message.StartsWith(name, StringComparison.Ordinal))
            return error.Message; // one of ours: it names the option and its form already
        string form = option.Option.HelpName is { } help ? $"{name} {help}" : name;
        // The number of value tokens tells the cases apart. "--seed 1 --seed 2" leaves two tokens
        // and gives "--seed is given more than once: give one --seed N"; a bare "--seed" leaves
        // none and gives "--seed needs a value: --seed N".
        return option.Tokens.Count switch
        {
            0 => $"{name} needs a value: {form}",
            > 1 => $"{name} is given more than once: give one {form}",
            _ => $"{name} cannot be read: {form}",
        };
    }

    /// <summary>
    /// Meant for a result without errors, since a value that failed to parse cannot be read.
    /// FrameTimeGiven is kept beside FrameTime because, once the default is filled in, a typed
    /// frame time equal to it would look the same as none.
    /// </summary>
    public GameSettings Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new GameSettings
        {
            DataDir = result.GetValue(DataDir),
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            FrameTime = result.GetValue(FrameTime) ?? GameSettings.DefaultFrameTime,
            FrameTimeGiven = result.GetValue(FrameTime) is not null,
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot),
            Input = result.GetValue(Input),
            Record = result.GetValue(Record),
            Force = result.GetValue(Force),
            Replay = result.GetValue(Replay),
            ExportBest = result.GetValue(ExportBest),
            Platform = result.GetValue(Platform) == "phone" ? RuntimePlatform.Android : RuntimePlatform.Desktop,
            Mute = result.GetValue(Mute),
            Verbose = result.GetValue(Verbose),
            Scene = result.GetValue(Scene),
            WindowSize = result.GetValue(WindowSize),
            AdLatency = result.GetValue(AdLatency),
            AdFill = result.GetValue(AdFill),
            AdInterstitials = result.GetValue(AdInterstitials),
            PhoneContinues = result.GetValue(PhoneContinues),
            ProbeUrl = result.GetValue(ProbeUrl) ?? GameScenes.DefaultProbeUrl,
            Autoplay = result.GetValue(Autoplay),
            AutoplayMistakes = result.GetValue(AutoplayMistakes) ?? 0,
        };
    }

    /// <summary>
    /// A missing token reads as empty text, so the parsers need no null check and can quote the
    /// value in their messages.
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : "";

    /// <summary>A name or path: anything but empty, and not another option's name (a value left out).</summary>
    private string? ParseText(ArgumentResult result, string name, string form)
    {
        // The parser can hand over the next option as this one's value: "--scene --mute" arrives
        // here with the text "--mute" and is refused. A file that really bears an option's name
        // can still be given with a path in front, such as "./--mute".
        string text = Token(result);
        if (string.IsNullOrWhiteSpace(text))
            result.AddError($"{name} needs {form}, not an empty value");
        else if (optionNames.Contains(text))
            result.AddError($"{name} needs {form}, not the option '{text}'");
        else
            return text;
        return null;
    }

    private static int? ParseSeed(ArgumentResult result)
    {
        string text = Token(result);
        // Accepts a leading sign but no spaces, separators or decimals, whatever the system's
        // language. 2147483648 is one above the largest int, so TryParse fails and it gets the
        // same error as a word would.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            return seed;
        result.AddError($"--seed needs a whole number N from {int.MinValue} to {int.MaxValue}, not '{text}'");
        return null;
    }

    private static string ParsePlatform(ArgumentResult result)
    {
        string text = Token(result);
        if (text is "desktop" or "phone")
            return text;
        result.AddError($"--platform needs desktop or phone, not '{text}'");
        // The value returned after an error only satisfies the return type; the error already
        // stops the run. ParseProbeUrl does the same with its default.
        return "desktop";
    }

    private static string ParseProbeUrl(ArgumentResult result)
    {
        string text = Token(result);
        if (WebAddress.TryParse(text, out _))
            return text;
        result.AddError($"--probe-url needs an absolute http or https URL, not '{text}'");
        return GameScenes.DefaultProbeUrl;
    }

    private static long? ParseFrames(ArgumentResult result)
    {
        string text = Token(result);
        // NumberStyles.None allows digits only, so "-1", "+5" and "1e3" are refused by the parse,
        // "0" by the comparison, and a number too large for a long by the parse again.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1)
            return n;
        result.AddError($"--frames needs a number of frames from 1, not '{text}'");
        return null;
    }

    private static double? ParseFrameTime(ArgumentResult result)
    {
        string text = Token(result);
        // The invariant culture makes the point the decimal mark everywhere: "0.5" and "5e-1" are
        // read, "0,5" is not. Zero is excluded and 1 is included.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 && s <= 1)
            return s;
        result.AddError($"--frame-time needs a number of seconds above 0 and at most 1, not '{text}'");
        return 0;
    }

    private static double? ParseRange(ArgumentResult result, string name, double min, double max)
    {
        string text = Token(result);
        // NaN and infinity can come out of a successful parse, so they are ruled out before the
        // limits are compared.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= min && v <= max)
            return v;
        // The limits are written with the invariant culture too, so the message shows numbers in
        // the form the parser accepts.
        result.AddError($"{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return null;
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        string text = Token(result);
        // "540x960" and "540X960" give two parts; "540" gives one and "540x960x2" three, and both
        // are refused by the length test before a part is parsed.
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
