/*
 * Runs GameCommandLine in process, with callbacks that record what they are given instead of
 * starting a game, and with string writers in place of the console. The tests check three things
 * from outside: the settings that reach the callback, the exit code, and the exact text written to
 * output and errors. A callback that was not called leaves its variable null, which is how a
 * refusal, help or a version request is told from a run. The version test also needs the
 * repository folder and git.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using Vexlune.Cli;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Settings is null when the game callback did not run, as after an error or a request for help
    /// or the version. The notifications callback returns 0 and leaves no trace, so a test that
    /// cares whether it ran has to build its own command line.
    /// </summary>
    private static (int Code, GameSettings? Settings, string Errors, string Output) Parse(params string[] args)
    {
        GameSettings? seen = null;
        var line = new GameCommandLine(s =>
        {
            seen = s;
            return 0;
        }, listNotifications: _ => 0);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = line.Invoke(args, new InvocationConfiguration { Output = output, Error = errors });
        return (code, seen, errors.ToString(), output.ToString());
    }

    [Fact]
    public void Every_option_is_read_into_the_settings()
    {
        // The seed of -5 shows that a value beginning with a dash is taken as a value and not as
        // an option. Window size and screenshot are left to the next test, because neither may be
        // combined with --headless.
        var (code, s, errors, _) = Parse("--data-dir", "d", "--seed", "-5", "--headless", "--frame-time", "0.02", "--frames", "600",
            "--input", "in.txt", "--record", "out.txt", "--platform", "phone", "--mute", "--scene", "Menu",
            "--ad-latency", "0.5", "--ad-fill", "0.25", "--ad-interstitials", "--probe-url", "http://127.0.0.1:9/probe",
            "--autoplay", "--autoplay-mistakes", "0.3", "--phone-continues");
        // Checked before the code, so a failure shows the message the parser wrote.
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        // The settings are compared as a whole, so a property that is set but not listed here
        // fails the test too. Some values are derived: "phone" becomes RuntimePlatform.Android,
        // and FrameTimeGiven is true because --frame-time was present.
        Assert.Equal(new GameSettings
        {
            DataDir = "d",
            Seed = -5,
            Headless = true,
            FrameTime = 0.02,
            FrameTimeGiven = true,
            Frames = 600,
            Input = "in.txt",
            Record = "out.txt",
            Platform = RuntimePlatform.Android,
            Mute = true,
            Scene = "Menu",
            AdLatency = 0.5,
            AdFill = 0.25,
            AdInterstitials = true,
            PhoneContinues = true,
            ProbeUrl = "http://127.0.0.1:9/probe",
            Autoplay = true,
            AutoplayMistakes = 0.3,
        }, s);
    }

    [Fact]
    public void Defaults_are_a_desktop_window_at_sixty_frames_a_second_with_a_seed_left_open()
    {
        // These two options leave the ones checked below at their defaults. The capitals in
        // "shot.PNG" show that the extension is accepted in either case and the name is kept as
        // typed.
        var (_, s, _, _) = Parse("--window-size", "540x960", "--screenshot", "shot.PNG");
        Assert.NotNull(s);
        // A null seed means that none was asked for, which differs from a seed of 0.
        Assert.Equal((false, 1.0 / 60, RuntimePlatform.Desktop, null), (s.Headless, s.FrameTime, s.Platform, s.Seed));
        Assert.Equal(("https://example.com/", false, false), (s.ProbeUrl, s.AdInterstitials, s.PhoneContinues));
        Assert.Equal((540, 960), s.WindowSize);
        Assert.Equal("shot.PNG", s.Screenshot);
    }

    // Words are split at spaces; '' stands for an empty word.
    [Theory]
    [InlineData("--frames 0", "--frames needs a number of frames from 1, not '0'")]
    [InlineData("--frames ten", "--frames needs a number of frames from 1, not 'ten'")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once: give one --frames N")]
    [InlineData("--frame-time -1", "--frame-time needs")]
    [InlineData("--frame-time", "--frame-time needs a value: --frame-time S")]
    [InlineData("--seed abc", "--seed needs a whole number N from -2147483648 to 2147483647, not 'abc'")]
    [InlineData("--seed 2147483648", "--seed needs a whole number")]
    [InlineData("--seed --headless", "--seed needs a whole number N from -2147483648 to 2147483647, not '--headless'")]
    [InlineData("--platform tablet", "--platform needs desktop or phone, not 'tablet'")]
    [InlineData("--platform= --mute", "--platform needs desktop or phone, not ''")]
    [InlineData("--scene= --headless", "--scene needs a scene NAME, not an empty value")]
    [InlineData("--scene --headless", "--scene needs a scene NAME, not the option '--headless'")]
    [InlineData("--input= --headless", "--input needs a script FILE to read, not an empty value")]
    [InlineData("--input ''", "--input needs a script FILE to read, not an empty value")]
    [InlineData("--record ''", "--record needs a FILE to write, not an empty value")]
    [InlineData("--record: --mute", "--record needs a FILE to write, not an empty value")]
    [InlineData("--data-dir=", "--data-dir needs a folder DIR, not an empty value")]
    [InlineData("--window-size 100x100", "--window-size needs")]
    [InlineData("--window-size wide", "--window-size needs")]
    [InlineData("--ad-fill 1.5", "--ad-fill needs a number from 0 to 1, not '1.5'")]
    [InlineData("--ad-latency x", "--ad-latency needs a number from 0 to 60, not 'x'")]
    [InlineData("--autoplay-mistakes -0.1", "--autoplay-mistakes needs a number from 0 to 1")]
    [InlineData("--probe-url ftp://127.0.0.1/", "--probe-url needs an absolute http or https URL, not 'ftp://127.0.0.1/'")]
    [InlineData("--probe-url example.com", "--probe-url needs an absolute http or https URL")]
    [InlineData("--probe-url http://", "--probe-url needs an absolute http or https URL")]
    [InlineData("--probe-url -http://127.0.0.1/", "--probe-url needs an absolute http or https URL")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes a PNG: give a file name ending in .png")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; it cannot be used with --headless")]
    // A bad value that cannot be read must not break the check of what goes with a window.
    [InlineData("--headless --window-size 1x1", "--window-size needs a window; it cannot be used with --headless")]
    [InlineData("--no-such-option", "unknown option or argument '--no-such-option'")]
    [InlineData("--headless maybe", "unknown option or argument 'maybe'")]
    // Not a response file to read more arguments from: a word like any other.
    [InlineData("@args.txt", "unknown option or argument '@args.txt'")]
    [InlineData("notifications --data-dir ''", "--data-dir needs a folder DIR, not an empty value")]
    public void Bad_arguments_are_refused_with_one_line_that_names_the_option_and_its_form(string args, string reason)
    {
        // For example, "notifications --data-dir ''" becomes three words, the last of them empty,
        // as a shell would pass it.
        string[] words = args.Split(' ').Select(w => w == "''" ? "" : w).ToArray();
        GameSettings? seen = null;
        // Nullable because the callback stores 0: null means it was not called. The notifications
        // case among the data would reach this callback if its bad folder were let through.
        int? listed = null;
        var line = new GameCommandLine(s =>
        {
            seen = s;
            return 0;
        }, dir =>
        {
            listed = 0;
            return 0;
        });
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = line.Invoke(words, new InvocationConfiguration { Output = output, Error = errors });

        // A refusal must exit with 1 and reach neither callback, and must write to the error
        // stream alone.
        Assert.Equal(1, code);
        Assert.Null(seen);
        Assert.Null(listed);
        Assert.Equal("", output.ToString());
        // Dropping empty entries removes the one after the last line break, so exactly the reason
        // and the hint should remain.
        string[] lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Only the start is compared, so a case may give a short reason such as "--frame-time
        // needs" and leave the rest of the line open.
        Assert.StartsWith(reason, lines[0], StringComparison.Ordinal);
        Assert.Equal("Try 'vexlune --help'.", lines[1]);
        // Looks at the whole line, including the tail the prefix check leaves open, for a .NET
        // type name such as System.Int32.
        Assert.DoesNotContain("System.", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_players_options_first_and_the_testing_options_under_their_own_heading()
    {
        var (code, _, _, output) = Parse("--help");
        Assert.Equal(0, code);
        // Trimming takes off the indent and any carriage return, so that the headings can be found
        // by exact match.
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries);
        int player = Array.IndexOf(lines, "Options:"), testing = Array.IndexOf(lines, "Testing options:"), commands = Array.IndexOf(lines, "Commands:");
        // IndexOf gives -1 for a missing heading, which breaks this chain, so it checks presence
        // and order together.
        Assert.True(player > 0 && testing > player && commands > testing, output);

        // Each option's first column, in the block it sits in.
        List<string> Block(int from, int to) => lines[(from + 1)..to].Where(l => l.StartsWith('-')).Select(l => l.Split("  ")[0]).ToList();
        // Block keeps lines that start with a dash, which drops headings and wrapped descriptions,
        // and cuts each at its first double space. The single space in "--mute" style rows with a
        // value, as in "--seed <N>", therefore survives. The list is exact and ordered: a new
        // option has to be added here or below.
        Assert.Equal(["--window-size <WxH>", "--mute", "--phone-continues", "--data-dir <DIR>", "--seed <N>", "--frames <N>", "--screenshot <FILE>", "--force", "--replay <FILE>", "--export-best <FILE>", "--verbose", "-?, -h, --help", "--version"],
            Block(player, testing));
        // The headless frame's length reads as a player would write it, not as a double prints.
        Assert.Contains(lines, l => l.StartsWith("--frame-time <S>", StringComparison.Ordinal) && l.EndsWith("default 1/60)", StringComparison.Ordinal));
        // 1/60 as a double begins 0.0166, so this catches the raw number anywhere in the help.
        Assert.DoesNotContain("0.0166", output, StringComparison.Ordinal);
        Assert.Equal(["--headless", "--frame-time <S>", "--input <FILE>", "--record <FILE>", "--scene <NAME>", "--platform <desktop|phone>",
            "--autoplay", "--autoplay-mistakes <P>", "--ad-latency <S>", "--ad-fill <P>", "--ad-interstitials", "--probe-url <URL>"],
            Block(testing, commands));
        Assert.Contains(lines[(commands + 1)..], l => l.StartsWith("notifications", StringComparison.Ordinal));

        // Both blocks keep one column for the descriptions.
        string[] rows = output.Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToArray();
        // Searches from index 2 to pass the indent, then counts the spaces of the gap. In "
        // --mute    Text" the gap starts at 8 and is 4 wide, so the column is 12. A row needs at
        // least two spaces after its option.
        static int DescriptionColumn(string row)
        {
            int gap = row.IndexOf("  ", 2, StringComparison.Ordinal);
            return gap + row[gap..].TakeWhile(c => c == ' ').Count();
        }
        // The rows come from the whole output, so one distinct value means that both blocks line
        // up with each other.
        Assert.Single(rows.Select(DescriptionColumn).Distinct());
    }

    [Theory]
    [InlineData("--help --frames 0", true)] // help wins over a bad value, as the parser's own help does
    [InlineData("notifications --help", false)] // a verb's help is the parser's own
    public void Help_is_shown_where_it_is_asked_for(string args, bool sectioned)
    {
        var (code, _, errors, output) = Parse(args.Split(' '));
        // With "--help --frames 0" the bad value would give code 1 and an error if help did not
        // come first.
        Assert.Equal((0, ""), (code, errors));
        Assert.Contains("--data-dir <DIR>", output, StringComparison.Ordinal);
        // The testing heading belongs to the main help, so its absence shows that the verb printed
        // its own.
        Assert.Equal(sectioned, output.Contains("Testing options:", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_one_version_number_the_build_sets()
    {
        string props = Path.Combine(RepositoryFolder.Root, "Directory.Build.props");
        // Single throws unless the file has exactly one Version element, so a second definition
        // fails here.
        string version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        var (code, settings, errors, output) = Parse("--version");
        // Null settings show that asking for the version does not start the game.
        Assert.Equal((0, null, ""), (code, settings, errors));
        // Built in a clone (as tests always are), the line names the commit too.
        Match line = Regex.Match(output, $@"^{Regex.Escape(version)} \(commit (?<commit>[0-9a-f]{{{GameVersion.CommitDigits}}})\){Environment.NewLine}$");
        Assert.True(line.Success, output);
        // With -e, git cat-file prints no content and exits with 0 if the object exists; the
        // ^{commit} suffix also demands that it is, or leads to, a commit, so the hash of a file
        // or folder does not pass.
        var (known, _) = ExternalTool.Run("git", ["-C", RepositoryFolder.Root, "cat-file", "-e", line.Groups["commit"].Value + "^{commit}"]);
        Assert.True(known == 0, $"{line.Groups["commit"].Value} is no commit of this clone");
    }
}
