using System.Text;

namespace Vexlune.Platform.Services;

/// <summary>
/// The game's log. Every message is one line on standard output and in the log file of the data folder;
/// the game's own fixed texts are written exactly as given (line breaks inside a message become "\n"). Errors
/// are marked: "error: " on standard output, "ERROR" in the file. Safe from any thread.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private StreamWriter? file;
    private readonly List<(LogLevel Level, string Message)>? memory;

    /// <param name="console">Where lines go besides the file; null for none.</param>
    /// <param name="keepInMemory">Keep every message for tests to read.</param>
    public GameLog(TextWriter? console, bool keepInMemory = false)
    {
        this.console = console;
        memory = keepInMemory ? [] : null;
    }

    public string? FilePath { get; private set; }

    /// <summary>Messages kept in memory, oldest first (only when asked for at construction).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Messages
    {
        get
        {
            lock (gate)
                return memory is null ? [] : [.. memory];
        }
    }

    /// <summary>A log file larger than this at open is moved to "*.old" first, so the log cannot grow without end.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Starts appending to a log file; returns false (after an error line) if it cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            KeepFileSmall(path);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error($"cannot write the log file {path}: {ex.Message}; logging to standard output only");
            return false;
        }
    }

    private static void KeepFileSmall(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                File.Move(path, path + ".old", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Appending to a large log is better than no log.
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public int Count(string message)
    {
        lock (gate)
        {
            if (memory is null)
                return 0;
            int n = 0;
            foreach ((LogLevel _, string m) in memory)
            {
                if (m == message)
                    n++;
            }
            return n;
        }
    }

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        string line = OneLine(message);
        lock (gate)
        {
            memory?.Add((level, message));
            try
            {
                console?.WriteLine(level == LogLevel.Error ? "error: " + line : line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A closed pipe on standard output must not stop the game.
            }
            if (file is not null)
            {
                try
                {
                    // The time is formatted on the stack: the game logs a line per shot, in the middle of play.
                    Span<char> stamp = stackalloc char[32];
                    DateTime.Now.TryFormat(stamp, out int written, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
                    file.Write(stamp[..written]);
                    file.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
                    file.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    file.Dispose();
                    file = null;
                    try
                    {
                        console?.WriteLine($"error: the log file {FilePath} failed ({OneLine(ex.Message)}); logging to standard output only");
                    }
                    catch (Exception again) when (again is IOException or ObjectDisposedException)
                    {
                        // Nowhere left to say it.
                    }
                }
            }
        }
    }

    /// <summary>
    /// The message as one line: line breaks become \n and \r, other control characters \uXXXX, so one
    /// message can never pass for two. Everything else, spaces and dots included, is kept as given.
    /// </summary>
    public static string OneLine(string message)
    {
        int first = -1;
        for (int i = 0; i < message.Length; i++)
        {
            if (NeedsEscape(message[i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0)
            return message;
        var sb = new StringBuilder(message.Length + 8);
        sb.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c))
                sb.Append(c);
            else if (c == '\n')
                sb.Append("\\n");
            else if (c == '\r')
                sb.Append("\\r");
            else
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // Tabs are harmless; the rest of the C0 range, DEL and the Unicode line and paragraph separators are not.
    private static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\t') || c == '\u007f' || c == '\u0085' || c == '\u2028' || c == '\u2029';

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
