using System.Globalization;
using Vexlune.Platform.Services;
using Vexlune.TestSupport;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Two instances of the game writing one log file while it grows past its bound: only the oldest lines
/// may go (the bound drops them), and no line goes to a file the other has moved aside.
/// </summary>
public sealed class SharedLogTests
{
    private const string Note = "the log reached 1 MiB";
    private static readonly string Padding = new('x', 180);

    /// <summary>Lines of about 200 bytes: three and a half bounds' worth from both writers together.</summary>
    private static readonly int LinesEach = (int)(GameLog.MaxFileBytes * 7 / 4 / 200);

    [Fact]
    public void Writers_taking_turns_keep_the_newest_lines_in_order_across_both_halves()
    {
        using var data = new TempFolder();
        string path = data.File(GameLog.FileName);
        WithTwoLogs(path, (a, b) =>
        {
            for (int i = 0; i < LinesEach; i++)
            {
                a.Info(Line("A", i));
                a.Flush();
                b.Info(Line("B", i));
                b.Flush();
            }
        });

        List<string> kept = Kept(path);
        // Exactly the last lines written, in the order they were written: nothing older in between, nothing newer missing.
        var all = new List<string>();
        for (int i = 0; i < LinesEach; i++)
        {
            all.Add(Line("A", i));
            all.Add(Line("B", i));
        }
        Assert.Equal(all[^kept.Count..], kept);
        Assert.True(kept.Count * 200 >= GameLog.MaxFileBytes, $"only {kept.Count} lines kept");
        Assert.True(new FileInfo(path).Length <= GameLog.MaxFileBytes + 1024);
        Assert.InRange(new FileInfo(path + GameLog.OlderSuffix).Length, GameLog.MaxFileBytes, GameLog.MaxFileBytes + 1024);
    }

    [Fact]
    public void Writers_on_two_threads_lose_only_their_oldest_lines_and_never_write_to_a_half_moved_aside()
    {
        using var data = new TempFolder();
        string path = data.File(GameLog.FileName);
        WithTwoLogs(path, (a, b) =>
        {
            using var start = new Barrier(2);
            void Write(GameLog log, string who)
            {
                start.SignalAndWait();
                for (int i = 0; i < LinesEach; i++)
                {
                    log.Info(Line(who, i));
                    if (i % 4 == 0)
                        log.Flush();
                }
            }
            var first = new Thread(() => Write(a, "A"));
            var second = new Thread(() => Write(b, "B"));
            first.Start();
            second.Start();
            first.Join();
            second.Join();
        });

        string[] older = Messages(path + GameLog.OlderSuffix);
        string[] current = Messages(path);
        Assert.Single(current, m => m.StartsWith(Note, StringComparison.Ordinal));
        // Each half is moved aside by its size, whoever wrote it: never past the bound by more than a write or two.
        Assert.InRange(new FileInfo(path + GameLog.OlderSuffix).Length, GameLog.MaxFileBytes, GameLog.MaxFileBytes + 64 * 1024);
        Assert.True(new FileInfo(path).Length <= GameLog.MaxFileBytes + 64 * 1024);
        foreach (string who in (string[])["A", "B"])
        {
            // Each writer's lines, the older half first: a run of its newest lines, each once, in order,
            // none of them later in the older half than any in the current one.
            List<int> numbers = Numbers(older, who);
            numbers.AddRange(Numbers(current, who));
            Assert.NotEmpty(numbers);
            Assert.Equal(LinesEach - 1, numbers[^1]);
            for (int i = 1; i < numbers.Count; i++)
                Assert.Equal(numbers[i - 1] + 1, numbers[i]);
        }
    }

    /// <summary>Two logs on one file, as two instances of the game open it, closed once <paramref name="write"/> is done.</summary>
    private static void WithTwoLogs(string path, Action<GameLog, GameLog> write)
    {
        using var a = new GameLog(null);
        using var b = new GameLog(null);
        Assert.True(a.OpenFile(path));
        Assert.True(b.OpenFile(path));
        write(a, b);
    }

    private static string Line(string who, int i) => string.Create(CultureInfo.InvariantCulture, $"{who} {i} {Padding}");

    /// <summary>The lines both halves keep, the older first, without the notes the moves left.</summary>
    private static List<string> Kept(string path)
    {
        var kept = new List<string>();
        foreach (string message in Messages(path + GameLog.OlderSuffix).Concat(Messages(path)))
        {
            if (!message.StartsWith(Note, StringComparison.Ordinal))
                kept.Add(message);
        }
        return kept;
    }

    private static string[] Messages(string path)
    {
        string[] lines = File.ReadAllText(path).Split('\n')[..^1];
        const string Level = " INFO  ";
        return [.. lines.Select(l => l[(l.IndexOf(Level, StringComparison.Ordinal) + Level.Length)..])];
    }

    private static List<int> Numbers(string[] messages, string who)
    {
        var numbers = new List<int>();
        foreach (string m in messages)
        {
            if (m.StartsWith(who + " ", StringComparison.Ordinal))
                numbers.Add(int.Parse(m.AsSpan(who.Length + 1, m.IndexOf(' ', who.Length + 1) - who.Length - 1), CultureInfo.InvariantCulture));
        }
        return numbers;
    }
}
