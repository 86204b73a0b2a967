using System.Text.RegularExpressions;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Tests;

public sealed partial class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexlune-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (INFO |ERROR) (.*)$", RegexOptions.Singleline)]
    private static partial Regex FileLine();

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
        using (var engine = new Engine(new EngineOptions { DataFolder = folder, Console = console }))
        {
            Assert.Equal(Path.Combine(folder, "vexlune.log"), engine.Log.FilePath);
            engine.Log.Info(text);
            engine.Log.Error(text);
        }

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
        Assert.EndsWith(" INFO  " + line, fileLines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_standard_output_logging_working()
    {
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
        File.WriteAllText(path, new string('x', (int)GameLog.MaxFileBytes + 1));
        using (var log = new GameLog(null))
        {
            Assert.True(log.OpenFile(path));
            log.Info("fresh start");
        }

        Assert.Equal(GameLog.MaxFileBytes + 1, new FileInfo(path + ".old").Length);
        Assert.EndsWith(" INFO  fresh start", Assert.Single(Lines(File.ReadAllText(path))), StringComparison.Ordinal);
    }
}
