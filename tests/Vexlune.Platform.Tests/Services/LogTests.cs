/*
 * Runs the game log against real files in a temporary folder and a StringWriter in place of
 * standard output, then compares what each of the two received. Most tests share one shape: open a
 * log, either through an Engine or as a bare GameLog, write messages inside a using block, and
 * read the file after the block has closed the log, because lines may wait in memory until then.
 * Where a test must see the file earlier it calls Flush, logs an error or lets the timer run.
 * Lines and FileLine take the output apart for the assertions, while FullDisk and RefusingWriter
 * stand in for sinks that fail.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed partial class LogTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string folder;

    public LogTests() => folder = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Group 1 is the level padded to five characters and group 2 the message, so an info line has
    /// two spaces after INFO. Singleline lets the dot match a line feed too, so the message group
    /// runs to the end of the text it is given.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (INFO |WARN |ERROR) (.*)$", RegexOptions.Singleline)]
    private static partial Regex FileLine();

    /// <summary>
    /// Text that ends in a line break splits into its lines plus one empty piece, which the range
    /// drops: "a", break, "b", break gives a and b, and empty text gives no lines. Text after the
    /// last break is dropped as well, so a caller sees finished lines only.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine)[..^1];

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
        // DataFolders.InOne puts the data under the test's own folder, and the block ends before
        // the file is read so that the waiting lines have been written.
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console }))
        {
            Assert.Equal(Path.Combine(folder, "vexlune.log"), engine.Log.FilePath);
            engine.Log.Info(text);
            engine.Log.Error(text);
        }

        // An error is marked differently in each sink: by the prefix "error: " on the console and
        // by the level column in the file. The text itself must come through unchanged, even when
        // it is empty or a single space.
        Assert.Equal([text, "error: " + text], Lines(console.ToString()));

        string[] fileLines = Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log")));
        Assert.Equal(2, fileLines.Length);
        Match info = FileLine().Match(fileLines[0]);
        Match error = FileLine().Match(fileLines[1]);
        Assert.True(info.Success, fileLines[0]);
        Assert.True(error.Success, fileLines[1]);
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
        // ConsoleLevel sets the least level for the console alone. With Warning, for example,
        // "shown" is absent there but is still expected in the file.
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console, ConsoleLevel = least }))
        {
            engine.Log.Info("shown");
            engine.Log.Warning("odd");
            engine.Log.Error("broken");
        }

        Assert.Equal(shown, Lines(console.ToString()));
        // Joining the groups with a bar checks the layout as well as the content, since a line
        // that did not match would give a bare "|" and break the comparison.
        string[] kept = [.. Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log"))).Select(l => FileLine().Match(l)).Select(m => $"{m.Groups[1].Value}|{m.Groups[2].Value}")];
        Assert.Equal(["INFO |shown", "WARN |odd", "ERROR|broken"], kept);
    }

    /// <summary>
    /// Characters that could break a line or steer a terminal become visible escapes, among them
    /// U+2028 and U+0085 besides the usual CR and LF. A tab and a backslash stay as they are, so
    /// the escaping cannot be reversed: a logged \n may have been a line feed or those two
    /// characters.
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
        string[] fileLines = Lines(File.ReadAllText(path));
        Assert.Single(fileLines);
        // The two spaces after INFO are the padding of the level and the separator. Only the end
        // is compared because the time stamp in front varies.
        Assert.EndsWith(" INFO  " + line, fileLines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A failed OpenFile returns false and leaves FilePath null instead of throwing, and the log
    /// goes on with the console alone. The reason goes out as an ordinary error line that names the
    /// path.
    /// </summary>
    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_standard_output_logging_working()
    {
        // A plain file where a folder is needed makes the open fail whatever rights the user
        // running the tests has.
        string blocker = Path.Combine(folder, "plain-file");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "vexlune.log");
        var console = new StringWriter();
        using var log = new GameLog(console);

        Assert.False(log.OpenFile(path));
        log.Info("still here.");

        Assert.Null(log.FilePath);
        string[] lines = Lines(console.ToString());
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(path, lines[0], StringComparison.Ordinal);
        Assert.Equal("still here.", lines[1]);
    }

    /// <summary>
    /// Eight threads with 400 messages each must give exactly 3200 lines in both sinks. Two
    /// messages run together, or one cut in half, would break either the count or the pattern.
    /// </summary>
    [Fact]
    public void Messages_from_many_threads_each_keep_a_whole_line()
    {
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
        var seen = new HashSet<string>();
        foreach (string line in consoleLines)
        {
            // A single \d is enough for the thread because Threads is 8, which gives the numbers 0
            // to 7. A higher thread count than 10 needs a wider pattern here and in the file check
            // below.
            Assert.Matches(@"^thread \d message \d+ \.{8}$", line);
            // Add returns false for a line already seen, so a message written twice in place of
            // another is caught although the total would still be right.
            Assert.True(seen.Add(line), line);
        }
        foreach (string line in fileLines)
            Assert.Matches(@" INFO  thread \d message \d+ \.{8}$", line);
    }

    /// <summary>
    /// The size is checked when the file is opened: a file over the bound is renamed with its
    /// content whole, and the new log begins empty.
    /// </summary>
    [Fact]
    public void A_log_grown_too_large_is_moved_aside_when_opened()
    {
        string path = Path.Combine(folder, "big.log");
        // Each x is one byte in UTF-8 and WriteAllText adds no byte order mark, so the file is
        // exactly one byte over the bound.
        File.WriteAllText(path, new string('x', (int)GameLog.MaxFileBytes + 1));
        using (var log = new GameLog(null))
        {
            Assert.True(log.OpenFile(path));
            log.Info("fresh start");
        }

        Assert.Equal(GameLog.MaxFileBytes + 1, new FileInfo(path + ".old").Length);
        Assert.EndsWith(" INFO  fresh start", Assert.Single(Lines(File.ReadAllText(path))), StringComparison.Ordinal);
    }
    [Fact]
    public void On_a_full_device_no_write_escapes_one_line_on_standard_error_says_what_failed_and_standard_output_goes_on()
    {
        // On Linux /dev/full can be opened, but a write to it fails with "No space left on
        // device". That is why OpenFile succeeds below and the failure appears later.
        Assert.SkipUnless(File.Exists("/dev/full"), "no /dev/full here");
        var console = new StringWriter();
        // The failures writer receives the report about the log file, so it does not mix with the
        // game's lines on the console. Three messages must lead to one report, not three.
        var errors = new StringWriter();
        using (var log = new GameLog(console, keepInMemory: true, failures: errors))
        {
            Assert.True(log.OpenFile("/dev/full"));
            log.Info("first");
            log.Error("second");
            log.Info("third");
        }

        Assert.Equal(["first", "error: second", "third"], Lines(console.ToString()));
        string report = Assert.Single(Lines(errors.ToString()));
        Assert.StartsWith("error: the log file /dev/full cannot be written (No space left on device)", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// While the disk refuses writes, the log keeps a count of the lines it could not write. The
    /// first write that works again puts a note with that count in the file ahead of the new line,
    /// here 2 for "lost one" and "lost two".
    /// </summary>
    [Fact]
    public void When_the_disk_fills_lines_are_counted_and_when_space_returns_the_file_says_how_many_were_missed()
    {
        string path = Path.Combine(folder, "filling.log");
        var disk = new FullDisk();
        var console = new StringWriter();
        // A retry wait of 0 lets the next flush after a refused write try the disk again; with a
        // longer wait "after" might not be written in its turn.
        using (var log = new GameLog(console, keepInMemory: true) { RetryMilliseconds = 0 })
        {
            Assert.True(log.OpenFile(path, disk.Open));
            // Each line is written out before the disk changes, as the log's timer would in play.
            foreach ((string line, bool full) in (ReadOnlySpan<(string, bool)>)[("before", false), ("lost one", true), ("lost two", true), ("after", false)])
            {
                // The disk changes state before the line is logged, so each flag applies to the
                // line beside it.
                disk.Full = full;
                log.Info(line);
                log.Flush();
            }
        }

        // Two refused writes give one error on the console, so a disk that stays full does not
        // flood it.
        Assert.Equal(1, Lines(console.ToString()).Count(l => l.StartsWith("error: the log file", StringComparison.Ordinal)));
        // This split keeps the empty piece after the final line feed, which makes [^2] the last
        // whole line.
        string[] fileLines = File.ReadAllText(path).Split('\n');
        Assert.EndsWith(" INFO  before", fileLines[0], StringComparison.Ordinal);
        // Half of the first refused line may have landed; the note starts on a line of its own.
        Assert.Contains(fileLines, l => l.EndsWith(" ERROR 2 log lines could not be written to this file (No space left on device)", StringComparison.Ordinal));
        Assert.EndsWith(" INFO  after", fileLines[^2], StringComparison.Ordinal);
        Assert.DoesNotContain(fileLines, l => l.EndsWith("lost two", StringComparison.Ordinal));
    }

    /// <summary>
    /// One exception is shown in two ways: the console gets its type and message on a single line,
    /// and the file gets the full text with the line breaks escaped, so that it too remains one
    /// line per message.
    /// </summary>
    [Fact]
    public void A_failure_with_a_stack_trace_gives_one_line_on_standard_output_and_the_whole_trace_in_the_file()
    {
        var console = new StringWriter();
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), Console = console, Ads = null }))
        {
            // The component throws in its frame step during RunFrame. The engine catches that,
            // logs it with the component's type and the object's name, and carries on, which lets
            // the test log a second failure afterwards.
            engine.Scenes.Register("s", e => e.CreateObject("thrower").AddComponent<Thrower>());
            engine.Scenes.LoadNow(0);
            engine.RunFrame(0.02);
            // The exception goes through Catch because .NET fills in a stack trace when an
            // exception is thrown, not when it is created. The inner one is there to show that the
            // file keeps the whole chain.
            engine.Log.Error("the game stopped", Catch(() => throw new InvalidOperationException("outer", new IOException("inner"))));
        }

        string[] consoleLines = Lines(console.ToString());
        Assert.Equal(
            [
                "error: Thrower on 'thrower' failed in its frame step: System.InvalidOperationException: boom",
                "error: the game stopped: System.InvalidOperationException: outer",
            ],
            consoleLines);
        string[] fileLines = Lines(File.ReadAllText(Path.Combine(folder, "vexlune.log")));
        Assert.Equal(2, fileLines.Length);
        Assert.Contains("failed in its frame step: System.InvalidOperationException: boom\\n   at ", fileLines[0], StringComparison.Ordinal);
        Assert.Contains(nameof(Thrower), fileLines[0], StringComparison.Ordinal);
        Assert.Contains("the game stopped: System.InvalidOperationException: outer\\n ---> System.IO.IOException: inner", fileLines[1], StringComparison.Ordinal);
        // A trace lists the frames from the throw up to the method that caught it, so Catch itself
        // appears.
        Assert.Contains(nameof(Catch), fileLines[1], StringComparison.Ordinal);
    }

    private sealed class Thrower : Scene.Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Runs the action and hands back what it threw, stack trace included.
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
        // This stands outside the try, so an action that does not throw fails the test instead of
        // having this exception returned as its result.
        throw new InvalidOperationException("nothing was thrown");
    }

    /// <summary>
    /// Opening the log must not write through a symbolic link at its name. The link is renamed with
    /// SetAside.Suffix, still pointing at its target, and a regular file takes the log's name.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_link_at_the_log_name_is_set_aside_and_the_log_gets_a_file_of_its_own()
    {
        string target = Path.Combine(folder, "someone-elses");
        File.WriteAllText(target, "precious");
        string path = Path.Combine(folder, "vexlune.log");
        File.CreateSymbolicLink(path, target);
        var console = new StringWriter();
        using (var log = new GameLog(console))
        {
            Assert.True(log.OpenFile(path));
            log.Info("not for the target");
        }

        Assert.Equal("precious", File.ReadAllText(target));
        // LinkTarget is null for a file that is not a link, which proves that the log has its own
        // file and that the target was not merely left unwritten.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(target, new FileInfo(path + SetAside.Suffix).LinkTarget);
        string[] lines = Lines(console.ToString());
        // The console has the report first because the link is found while opening, before a
        // message has been logged.
        Assert.Equal($"error: the log file {path} was a symbolic link, which the game does not write through; the link was kept aside as {path + SetAside.Suffix}", lines[0]);
        Assert.Equal("not for the target", lines[1]);
        Assert.Contains("not for the target", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The check has to be made at later writes too, not just at open, because the name can come to
    /// mean something else while the log is in use.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_link_planted_at_the_log_name_while_the_game_runs_is_set_aside_with_its_line_at_the_next_write()
    {
        string target = Path.Combine(folder, "someone-elses");
        File.WriteAllText(target, "precious");
        string path = Path.Combine(folder, "vexlune.log");
        var console = new StringWriter();
        using (var log = new GameLog(console))
        {
            Assert.True(log.OpenFile(path));
            log.Info("before the link");
            // This flush puts the first line into the original file, which is then deleted. The
            // new file therefore begins with "after the link", as the last assertions expect.
            log.Flush();
            File.Delete(path);
            File.CreateSymbolicLink(path, target);
            log.Info("after the link");
            log.Flush();
        }

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(target, new FileInfo(path + SetAside.Suffix).LinkTarget);
        string expected = $"the log file {path} was a symbolic link, which the game does not write through; the link was kept aside as {path + SetAside.Suffix}";
        Assert.Contains("error: " + expected, Lines(console.ToString()));
        string[] written = Lines(File.ReadAllText(path));
        Assert.EndsWith(" INFO  after the link", written[0], StringComparison.Ordinal);
        // The report comes second in the file because the link is discovered while the waiting
        // line is being written, so that line lands first.
        Assert.EndsWith(" ERROR " + expected, written[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Info lines wait in memory so that a busy game does not write to the disk for each one. An
    /// error is written at once and takes the waiting lines with it, in order.
    /// </summary>
    [Fact]
    public void Lines_of_play_are_written_together_an_error_at_once_and_the_rest_on_the_timer()
    {
        string path = Path.Combine(folder, "gathered.log");
        var writes = new FullDisk();
        var console = new StringWriter();
        // A delay this long keeps the timer from firing during the test, so the writes counted up
        // to the error are not the timer's doing.
        using var log = new GameLog(console) { FlushDelayMilliseconds = int.MaxValue - 1 };
        Assert.True(log.OpenFile(path, writes.Open));
        for (int i = 0; i < 100; i++)
            log.Info("FIRED!");
        Assert.Equal(0, writes.Written);
        log.Error("the game stopped");
        // One write carries all 101 lines, the hundred that waited and the error.
        Assert.Equal(1, writes.Written);
        Assert.Equal(101, Lines(File.ReadAllText(path)).Length);

        // Left alone, the waiting lines go out on the log's own timer.
        log.FlushDelayMilliseconds = 1;
        log.Info("CIRCLECATCHER");
        // The test waits for the timer's write, the second in all. If it did not come within 30
        // seconds, the last line in the file would still be the error and the next assertion would
        // fail.
        SpinWait.SpinUntil(() => writes.Written == 2, TimeSpan.FromSeconds(30));
        Assert.EndsWith(" INFO  CIRCLECATCHER", Lines(File.ReadAllText(path))[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the test for a large file found at open, the bound is crossed here during logging,
    /// and the lines on both sides of the move must add up.
    /// </summary>
    [Fact]
    public void A_log_that_grows_past_its_bound_while_the_game_runs_moves_aside_and_starts_afresh_losing_no_line()
    {
        string path = Path.Combine(folder, "growing.log");
        string line = new('x', 200);
        // Half as much again as the bound crosses it once and not twice. With a bound of 1 MiB
        // this is 1,572,864 / 200 = 7864 messages; each takes about 236 bytes with its stamp and
        // number, about 1.86 million bytes together and less than 2 MiB.
        int written = (int)(GameLog.MaxFileBytes * 3 / 2 / line.Length);
        using (var log = new GameLog(null))
        {
            Assert.True(log.OpenFile(path));
            for (int i = 0; i < written; i++)
                log.Info($"{i} {line}");
        }

        string[] older = Lines(File.ReadAllText(path + GameLog.OlderSuffix));
        string[] current = Lines(File.ReadAllText(path));
        // The move comes after the bound has been reached, so the older file may be somewhat
        // longer than it; 32 KiB is the overshoot allowed.
        Assert.InRange(new FileInfo(path + GameLog.OlderSuffix).Length, GameLog.MaxFileBytes, GameLog.MaxFileBytes + 32 * 1024);
        Assert.EndsWith($" INFO  the log reached 1 MiB; earlier lines are in growing.log{GameLog.OlderSuffix}", current[0], StringComparison.Ordinal);
        // The 1 taken off is the log's own note at the top of the new file, which is not one of
        // the messages counted in written.
        Assert.Equal(written, older.Length + current.Length - 1);
        Assert.EndsWith($" INFO  {written - 1} {line}", current[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(typeof(UnauthorizedAccessException))] // a closed descriptor (EBADF)
    [InlineData(typeof(IOException))] // a pipe whose reader has gone (EPIPE)
    public void A_standard_output_that_cannot_be_written_is_noted_once_in_the_file_and_dropped(Type failure)
    {
        string path = Path.Combine(folder, "no-terminal.log");
        var console = new RefusingWriter(failure);
        using (var log = new GameLog(console))
        {
            Assert.True(log.OpenFile(path));
            log.Info("FIRED!");
            log.Flush();
            log.Error("CIRCLECATCHER");
            log.Info("still logged");
        }

        // After the first refusal the console is given up for good, so the later messages do not
        // touch it.
        Assert.Equal(1, console.Attempts);
        string[] lines = Lines(File.ReadAllText(path));
        // The four lines are the note and the three messages. The note stands before FIRED!
        // because the console is tried before that message joins the file's lines.
        Assert.Equal(4, lines.Length);
        Assert.Contains(" ERROR standard output cannot be written (Bad file descriptor); log lines go to the log file only", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" INFO  FIRED!", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" INFO  still logged", lines[3], StringComparison.Ordinal);
    }

    /// <summary>Standard output with nobody there: every write throws what the system's error becomes.</summary>
    private sealed class RefusingWriter(Type failure) : TextWriter
    {
        /// <summary>
        /// Counts calls that reached the writer, each of which threw.
        /// </summary>
        public int Attempts { get; private set; }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The other Write overloads of TextWriter come down to this one by default, so output is
        /// refused whichever of them a caller picks.
        /// </summary>
        public override void Write(char value) => Refuse();

        public override void WriteLine(string? value) => Refuse();

        public override void Flush() => Refuse();

        private void Refuse()
        {
            Attempts++;
            // Picks the constructor that takes a message, so a type used in the theory needs one.
            // The message is what the log's note repeats in brackets.
            throw (Exception)Activator.CreateInstance(failure, "Bad file descriptor")!;
        }
    }
}
