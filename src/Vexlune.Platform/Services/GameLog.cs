using System.Text;

namespace Vexlune.Platform.Services;

public enum LogLevel : byte
{
    Info,
    Error,
}

/// <summary>
/// The game's log. Every message is one line on standard output and in the log file of the data folder;
/// the game's own fixed texts are written exactly as given (line breaks inside a message become "\n").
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

    /// <summary>Starts appending to a log file; returns false (after an error line) if it cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Error($"cannot write the log file {path}: {ex.Message}; logging to standard output only");
            return false;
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
        string line = message.Contains('\n') || message.Contains('\r')
            ? message.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            : message;
        lock (gate)
        {
            memory?.Add((level, message));
            try
            {
                console?.WriteLine(level == LogLevel.Error ? "error: " + line : line);
            }
            catch (IOException)
            {
                // A closed pipe on standard output must not stop the game.
            }
            if (file is not null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                    file.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
                    file.WriteLine(line);
                }
                catch (IOException)
                {
                    file.Dispose();
                    file = null;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
