using System.Text;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Services;

/// <summary>
/// The game's log. Every message is one line in the log file of the data folder, and on standard output
/// when it is at least <see cref="ConsoleLevel"/> (all of them unless a host says otherwise); the game's own
/// fixed texts are written exactly as given (line breaks inside a message become "\n"). Warnings and errors
/// are marked: "warning: " and "error: " on standard output, "WARN" and "ERROR" in the file. A detail such
/// as a stack trace goes to the file only. Safe from any thread.
///
/// The log file never takes the game down: a file that cannot be opened or written (a full disk) gives one
/// line on standard error (the place a failing environment is reported, apart from the game's own lines),
/// the lines that follow are counted instead of written, and writing resumes, with a note of what was
/// missed, once the file takes lines again.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private readonly TextWriter? failures;
    private readonly List<(LogLevel Level, string Message)>? memory;
    private Stream? file;
    private byte[] lineBytes = new byte[256];
    private int lineLength;
    private int linesMissed;
    private long retryAt;
    private string? lastFailure;

    /// <param name="console">Where lines go besides the file; null for none.</param>
    /// <param name="keepInMemory">Keep every message for tests to read.</param>
    /// <param name="failures">Where a failure of the log file itself is reported; null reports it on <paramref name="console"/>.</param>
    public GameLog(TextWriter? console, bool keepInMemory = false, TextWriter? failures = null)
    {
        this.console = console;
        this.failures = failures;
        memory = keepInMemory ? [] : null;
    }

    public string? FilePath { get; private set; }

    /// <summary>The least level of a message standard output shows; the file and the memory keep every one.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>How long the log waits after a failed write before it tries the file again.</summary>
    internal int RetryMilliseconds { get; set; } = 5000;

    /// <summary>Messages kept in memory, oldest first (only when asked for at construction).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Messages
    {
        get
        {
            lock (gate)
                return memory is null ? [] : [.. memory];
        }
    }

    /// <summary>The log file's name in the state folder.</summary>
    public const string FileName = "vexlune.log";

    /// <summary>A log file larger than this at open is moved to "*.old" first, so the log cannot grow without end.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>What the log file's name gains when it is moved out of the way for being too large.</summary>
    public const string OlderSuffix = ".old";

    /// <summary>
    /// Starts appending to a log file; returns false (after an error line) if it cannot be opened. A
    /// symbolic link at <paramref name="path"/> is refused: someone else may have put it there.
    /// </summary>
    public bool OpenFile(string path) => OpenFile(path, AppendOnlyFile.Open);

    /// <summary>As above, with the way the file is opened given (tests put a failing disk there).</summary>
    internal bool OpenFile(string path, Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            KeepFileSmall(path);
            Stream stream = open(path);
            lock (gate)
            {
                CloseFile();
                file = stream;
                FilePath = path;
                linesMissed = 0;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lock (gate)
                ReportFileFailure($"cannot write the log file {path}: {ex.Message}; logging to standard output only");
            return false;
        }
    }

    private static void KeepFileSmall(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget is null && info.Length > MaxFileBytes)
                File.Move(path, path + OlderSuffix, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Appending to a large log is better than no log.
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An error caused by <paramref name="failure"/>: standard output gets one line with the failure's
    /// type and message, the log file also its whole stack trace.
    /// </summary>
    public void Error(string message, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Write(LogLevel.Error, $"{message}: {failure.GetType().FullName}: {failure.Message}", $"{message}: {failure}");
    }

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

    public void Write(LogLevel level, string message) => Write(level, message, null);

    /// <param name="fileText">What the file gets instead of the message, when it says more.</param>
    private void Write(LogLevel level, string message, string? fileText)
    {
        message ??= "";
        string line = OneLine(message);
        lock (gate)
        {
            memory?.Add((level, message));
            if (level >= ConsoleLevel)
                ToConsole(level switch { LogLevel.Error => "error: " + line, LogLevel.Warning => "warning: " + line, _ => line });
            if (file is not null)
                ToFile(level, fileText is null ? line : OneLine(fileText));
        }
    }

    private void ReportFileFailure(string report)
    {
        memory?.Add((LogLevel.Error, report));
        ToConsole("error: " + OneLine(report), failures ?? console);
    }

    private void ToConsole(string line) => ToConsole(line, console);

    private static void ToConsole(string line, TextWriter? writer)
    {
        try
        {
            writer?.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A closed pipe on standard output must not stop the game.
        }
    }

    private void ToFile(LogLevel level, string line)
    {
        if (linesMissed > 0 && Environment.TickCount64 < retryAt)
        {
            linesMissed++;
            return;
        }
        try
        {
            lineLength = 0;
            if (linesMissed > 0)
            {
                // A failed write may have left half a line: the note starts on a line of its own.
                Append("\n");
                AppendLine(LogLevel.Error, $"{linesMissed} log lines could not be written to this file ({lastFailure})");
            }
            AppendLine(level, line);
            file!.Write(lineBytes, 0, lineLength);
            if (linesMissed > 0 && ConsoleLevel <= LogLevel.Info)
                ToConsole($"the log file {FilePath} takes lines again");
            linesMissed = 0;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            if (linesMissed == 0)
            {
                lastFailure = OneLine(ex.Message);
                ReportFileFailure($"the log file {FilePath} cannot be written ({lastFailure}); log lines go to standard output only until it can");
            }
            linesMissed++;
            retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
    }

    private void AppendLine(LogLevel level, string line)
    {
        // The time is formatted on the stack: the game logs a line per shot, in the middle of play.
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int written, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Append(stamp[..written]);
        Append(level switch { LogLevel.Error => " ERROR ", LogLevel.Warning => " WARN  ", _ => " INFO  " });
        Append(line);
        Append("\n");
    }

    private void Append(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (lineLength + most > lineBytes.Length)
            Array.Resize(ref lineBytes, Math.Max(lineBytes.Length * 2, lineLength + most));
        lineLength += Encoding.UTF8.GetBytes(text, lineBytes.AsSpan(lineLength));
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Nothing is buffered, so nothing is lost.
        }
        file = null;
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
            CloseFile();
    }
}
