/*
 * Checks what the game's log sends to standard output and to its file, both through an engine and
 * on a log alone. String writers take the place of the console, and the file is a real one in a
 * temporary folder. Tests that read the file do so after the using block has disposed the log, so
 * everything is written and the file is closed. Lines splits either output into messages, and
 * FileLine takes a file line apart into level and text. Several tests make the file fail and check
 * that logging goes on without it.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so no two runs share a folder
    /// or a log file.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly string folder;

    public LogTests() => folder = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The level is padded to five characters, so INFO and WARN carry a space inside the group.
    /// Singleline lets the text group take in a bare \n rather than fail to match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (INFO |WARN |ERROR) (.*)$", RegexOptions.Singleline)]
    private static partial Regex FileLine();

    /// <summary>
    /// Two ended lines split into three pieces, the last one empty, and that piece is dropped. This
    /// relies on the text ending with a line end. Empty lines in between are kept, so an empty
    /// message still counts as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine)[..^1];

    /// <summary>
    /// Outer spaces, a tab, an empty text and letters beyond ASCII are here to catch trimming,
    /// skipping or a lossy encoding.
    /// </summary>
    [Theory]
    [InlineData("  Loading...  ")]
    [InlineData("Game Over.")]
    [InlineData("...")]
    [InlineData(" ")]
    [InlineData("")]
    [InlineData("score:\t12 — ✓ über")]
    public void Fixed_texts_reach_standard_output_and_the_data_folder_log_exactly_with_errors_marked(string text)
    {
        var console = new StringWriter();
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console }))
        {
            Assert.Equal(Path.Combine(folder, "vexlune.log"), engine.Log.FilePath);
            engine.Log.Info(text);
            engine.Log.Error(text);
        }

        // The console gets the bare text for information and a prefix for errors, with no time on
        // either.
        Assert.Equal([text, "error: " + text], Lines(console.ToString()));

        string[] fileLines = Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log")));
        Assert.Equal(2, fileLines.Length);
        Match info = FileLine().Match(fileLines[0]);
        Match error = FileLine().Match(fileLines[1]);
        Assert.True(info.Success, fileLines[0]);
        Assert.True(error.Success, fileLines[1]);
        // In the file the level column marks the error, so the text there must not carry the
        // "error: " prefix as well.
        Assert.Equal(("INFO ", text), (info.Groups[1].Value, info.Groups[2].Value));
        Assert.Equal(("ERROR", text), (error.Groups[1].Value, error.Groups[2].Value));
    }

    /// <summary>A console that shows from a level up (a window's, without --verbose, shows warnings and errors); the file keeps every line.</summary>
    [Theory]
    [InlineData(LogLevel.Info, new[] { "shown", "warning: odd", "error: broken" })]
    [InlineData(LogLevel.Warning, new[] { "warning: odd", "error: broken" })]
    [InlineData(LogLevel.Error, new[] { "error: broken" })]
    public void Standard_output_shows_lines_from_its_level_up_and_the_file_keeps_all(LogLevel least, string[] shown)
    {
        var console = new StringWriter();
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console, ConsoleLevel = least }))
        {
            engine.Log.Info("shown");
            engine.Log.Warning("odd");
            engine.Log.Error("broken");
        }

        Assert.Equal(shown, Lines(console.ToString()));
        // Joins level and text with a bar, so the padding of the level is compared too.
        string[] kept = [.. Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log"))).Select(l => FileLine().Match(l)).Select(m => $"{m.Groups[1].Value}|{m.Groups[2].Value}")];
        Assert.Equal(["INFO |shown", "WARN |odd", "ERROR|broken"], kept);
    }

    /// <summary>
    /// Line breaks and other control characters are written as escapes, since a raw one could split
    /// a message in two or colour a terminal. Tabs stay as they are, and a backslash is not
    /// doubled.
    /// </summary>
    [Theory]
    [InlineData("first\nsecond", "first\\nsecond")]
    [InlineData("windows\r\nline", "windows\\r\\nline")]
    [InlineData("trailing\n", "trailing\\n")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("para\u2028graph\u0085", "para\\u2028graph\\u0085")]
    [InlineData("tab\tstays", "tab\tstays")]
    [InlineData("back\\slash", "back\\slash")]
    public void A_message_stays_on_one_line_in_both_sinks(string message, string line)
    {
        var console = new StringWriter();
        string path = Path.Combine(folder, "one-line.log");
        using (var log = new GameLog(console, keepInMemory: true))
        {
            Assert.True(log.OpenFile(path));
            log.Info(message);
            Assert.Equal(message, log.Messages[0].Message); // the text itself is not changed
        }

        Assert.Equal([line], Lines(console.ToString()));
        // Counting the file's lines matters as much as their text: a raw line break would add one.
        string[] fileLines = Lines(File.ReadAllText(path));
        Assert.Single(fileLines);
        Assert.EndsWith(" INFO  " + line, fileLines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_standard_output_logging_working()
    {
        // A plain file used as a folder makes the path impossible to open whatever rights the user
        // has, which a permission setting would not ensure.
        string blocker = Path.Combine(folder, "plain-file");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "vexlune.log");
        var console = new StringWriter();
        using var log = new GameLog(console);

        Assert.False(log.OpenFile(path));
        log.Info("still here.");

        // A failed opening leaves no path behind, so FilePath being set means a file is in use.
        Assert.Null(log.FilePath);
        string[] lines = Lines(console.ToString());
        // The failure to open is itself reported on standard output, ahead of the message that
        // follows.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(path, lines[0], StringComparison.Ordinal);
        Assert.Equal("still here.", lines[1]);
    }

    /// <summary>
    /// Eight threads write 400 messages each to both outputs, 3200 lines in all. A torn or merged
    /// line would break the pattern or the count.
    /// </summary>
    [Fact]
    public void Messages_from_many_threads_each_keep_a_whole_line()
    {
        // Must stay at ten or fewer, because the patterns below allow a single digit for the
        // thread.
        const int Threads = 8;
        const int PerThread = 400;
        string path = Path.Combine(folder, "threads.log");
        var console = new StringWriter();
        using (var log = new GameLog(console))
        {
            Assert.True(log.OpenFile(path));
            Parallel.For(0, Threads, t =>
            {
                for (int i = 0; i < PerThread; i++)
                    log.Info($"thread {t} message {i} ........");
            });
        }

        string[] consoleLines = Lines(console.ToString());
        string[] fileLines = Lines(File.ReadAllText(path));
        Assert.Equal(Threads * PerThread, consoleLines.Length);
        Assert.Equal(Threads * PerThread, fileLines.Length);
        // The right count could hide one message lost and another doubled; refusing duplicates
        // rules that out.
        var seen = new HashSet<string>();
        foreach (string line in consoleLines)
        {
            Assert.Matches(@"^thread \d message \d+ \.{8}$", line);
            Assert.True(seen.Add(line), line);
        }
        foreach (string line in fileLines)
            Assert.Matches(@" INFO  thread \d message \d+ \.{8}$", line);
    }

    [Fact]
    public void A_log_grown_too_large_is_moved_aside_when_opened()
    {
        string path = Path.Combine(folder, "big.log");
        // One byte over the limit: each x takes one byte in UTF-8, and WriteAllText adds no byte
        // order mark.
        File.WriteAllText(path, new string('x', (int)GameLog.MaxFileBytes + 1));
        using (var log = new GameLog(null))
        {
            Assert.True(log.OpenFile(path));
            log.Info("fresh start");
        }

        // The full length shows that the old log was moved whole, not cut down, and the new file
        // holds only what came after.
        Assert.Equal(GameLog.MaxFileBytes + 1, new FileInfo(path + ".old").Length);
        Assert.EndsWith(" INFO  fresh start", Assert.Single(Lines(File.ReadAllText(path))), StringComparison.Ordinal);
    }
    [Fact]
    public void On_a_full_device_no_write_escapes_one_line_on_standard_error_says_what_failed_and_standard_output_goes_on()
    {
        // This Linux device opens normally but refuses each write as if the disk were full, so
        // OpenFile returns true and the failures come later.
        Assert.SkipUnless(File.Exists("/dev/full"), "no /dev/full here");
        var console = new StringWriter();
        var errors = new StringWriter();
        using (var log = new GameLog(console, keepInMemory: true, failures: errors))
        {
            Assert.True(log.OpenFile("/dev/full"));
            log.Info("first");
            log.Error("second");
            log.Info("third");
        }

        // The report goes to the failures writer when one is given, so standard output holds the
        // three messages alone.
        Assert.Equal(["first", "error: second", "third"], Lines(console.ToString()));
        // Three messages could not be written, yet only the first failure is reported.
        string report = Assert.Single(Lines(errors.ToString()));
        Assert.StartsWith("error: the log file /dev/full cannot be written (No space left on device)", report, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_disk_fills_lines_are_counted_and_when_space_returns_the_file_says_how_many_were_missed()
    {
        string path = Path.Combine(folder, "filling.log");
        var disk = new FullDisk();
        var console = new StringWriter();
        // With no wait between retries, the line logged after space returns tries the file at
        // once. With a longer wait the result would depend on how fast the test runs.
        using (var log = new GameLog(console, keepInMemory: true) { RetryMilliseconds = 0 })
        {
            Assert.True(log.OpenFile(path, disk.Open));
            log.Info("before");
            disk.Full = true;
            log.Info("lost one");
            log.Info("lost two");
            disk.Full = false;
            log.Info("after");
        }

        // No failures writer was given, so the report appears on the console, once for both lost
        // lines.
        Assert.Equal(1, Lines(console.ToString()).Count(l => l.StartsWith("error: the log file", StringComparison.Ordinal)));
        string[] fileLines = File.ReadAllText(path).Split('\n');
        Assert.EndsWith(" INFO  before", fileLines[0], StringComparison.Ordinal);
        // Half of the first refused line may have landed; the note starts on a line of its own.
        Assert.Contains(fileLines, l => l.EndsWith(" ERROR 2 log lines could not be written to this file (No space left on device)", StringComparison.Ordinal));
        // The text ends with a line end, so the last piece of the split is empty and ^2 is the
        // last real line.
        Assert.EndsWith(" INFO  after", fileLines[^2], StringComparison.Ordinal);
        // Only the second lost line is checked for absence, as part of the first may have been
        // written before the disk refused the rest.
        Assert.DoesNotContain(fileLines, l => l.EndsWith("lost two", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_with_a_stack_trace_gives_one_line_on_standard_output_and_the_whole_trace_in_the_file()
    {
        var console = new StringWriter();
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console, Ads = null }))
        {
            // Loading the scene creates the object, and the frame run below makes its component
            // throw. The engine must catch that and log it, or the test would end there.
            engine.Scenes.Register("s", e => e.CreateObject("thrower").AddComponent<Thrower>());
            engine.Scenes.LoadNow(0);
            engine.RunFrame(0.02);
            // The exception goes through Catch because one that is only created, never thrown, has
            // no stack trace to log.
            engine.Log.Error("the game stopped", Catch(() => throw new InvalidOperationException("outer", new IOException("inner"))));
        }

        string[] consoleLines = Lines(console.ToString());
        // Standard output gets the type and message of the outer exception only; the inner one and
        // the trace are left to the file.
        Assert.Equal(
            [
                "error: Thrower on 'thrower' failed in its frame step: System.InvalidOperationException: boom",
                "error: the game stopped: System.InvalidOperationException: outer",
            ],
            consoleLines);
        string[] fileLines = Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log")));
        Assert.Equal(2, fileLines.Length);
        // The trace's line breaks are escaped like those of any message, which is why two failures
        // still make exactly two file lines.
        Assert.Contains("failed in its frame step: System.InvalidOperationException: boom\\n   at ", fileLines[0], StringComparison.Ordinal);
        Assert.Contains(nameof(Thrower), fileLines[0], StringComparison.Ordinal);
        Assert.Contains("the game stopped: System.InvalidOperationException: outer\\n ---> System.IO.IOException: inner", fileLines[1], StringComparison.Ordinal);
        Assert.Contains(nameof(Catch), fileLines[1], StringComparison.Ordinal);
    }

    private sealed class Thrower : Scene.Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Runs the action and returns what it threw, now with a trace that names this method. The
    /// throw at the end sits outside the try, so an action that throws nothing fails the test
    /// rather than being caught here.
    /// </summary>
    private static Exception Catch(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            return ex;
        }
        throw new InvalidOperationException("nothing was thrown");
    }

    /// <summary>
    /// A log that followed the link would add its lines to the target's text. Refusing it is
    /// treated like any failed opening: OpenFile returns false, one error is shown and standard
    /// output keeps working.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_link_at_the_log_name_is_refused_and_its_target_left_alone()
    {
        string target = Path.Combine(folder, "someone-elses");
        File.WriteAllText(target, "precious");
        string path = Path.Combine(folder, "vexlune.log");
        File.CreateSymbolicLink(path, target);
        var console = new StringWriter();
        using (var log = new GameLog(console))
        {
            Assert.False(log.OpenFile(path));
            log.Info("not for the target");
        }

        Assert.Equal("precious", File.ReadAllText(target));
        string[] lines = Lines(console.ToString());
        Assert.StartsWith($"error: cannot write the log file {path}: it is a symbolic link", lines[0], StringComparison.Ordinal);
        Assert.Equal("not for the target", lines[1]);
    }
}
