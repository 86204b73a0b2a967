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
/// The game writes a line per shot, so lines are gathered and written together: an error at once (a
/// crash may follow it), the rest within a quarter of a second, or sooner once a few kilobytes wait, and
/// whatever waits at <see cref="Flush"/>, which every way out of a run calls. The file is kept under
/// <see cref="MaxFileBytes"/> as it grows: past it, the file becomes "*.old" and a fresh one is begun.
/// Two instances of the game may share the file: the move is made under the folder's exclusive lock
/// (<see cref="FolderLock"/>), judged by the file's size then, and each write is made under its shared
/// lock to the file at the name then, so neither moves aside what the other just began, and no line goes
/// to a file the other moved aside (where the system cannot say which file a name is, each counts its own).
///
/// The log file never takes the game down: a file that cannot be opened or written (a full disk) gives one
/// line on standard error (the place a failing environment is reported, apart from the game's own lines),
/// the lines that follow are counted instead of written, and writing resumes, with a note of what was
/// missed, once the file takes lines again. Standard output that is closed or whose reader has gone
/// (a terminal closed, a pipe into a program that ended) is noted once in the file and written no more.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private readonly TextWriter? failures;
    private readonly List<(LogLevel Level, string Message)>? memory;
    private Stream? file;
    // Which file the open one is, where the system says: told from the file at the name after another
    // instance moved it aside. Null where it cannot tell (the lock is then not taken for writes either).
    private FileIdentity? held;
    private string? folder;
    private Func<string, Stream>? openFile;
    private string? linkSetAside;
    private long fileLength;
    private long rotateAfter = MaxFileBytes;
    private byte[] lineBytes = new byte[256];
    private int lineLength;
    private int pendingLines;
    private int linesMissed;
    private long retryAt;
    private string? lastFailure;
    private Timer? flushTimer;
    private bool flushScheduled;
    private bool consoleGone;
    private bool failuresGone;
    private bool disposed;
    private string? noteForFile;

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

    /// <summary>How long a line may wait before it is written, unless something writes it sooner.</summary>
    internal int FlushDelayMilliseconds { get; set; } = 250;

    /// <summary>Waiting lines past this many bytes are written at once.</summary>
    private const int PendingBytesLimit = 16 * 1024;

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

    /// <summary>A log file larger than this (at open, or as it grows) is moved to "*.old", so the log cannot grow without end.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>What the log file's name gains when it is moved out of the way for being too large.</summary>
    public const string OlderSuffix = ".old";

    /// <summary>
    /// Starts appending to a log file; returns false (after an error line) if it cannot be opened. A
    /// symbolic link at <paramref name="path"/> is never written through: someone else may have put it
    /// there, so it is set aside and the log gets a file of its own, with one line saying so.
    /// </summary>
    public bool OpenFile(string path)
    {
        bool opened = OpenFile(path, p => AppendOnlyFile.Open(p, out linkSetAside));
        ReportLinkSetAside(path);
        return opened;
    }

    // The file is opened again at each rotation, where a link may have been planted since.
    private void ReportLinkSetAside(string path)
    {
        if (linkSetAside is not { } aside)
            return;
        linkSetAside = null;
        Error($"the log file {path} was a symbolic link, which the game does not write through; the link was kept aside as {aside}");
    }

    /// <summary>As above, with the way the file is opened given (tests put a failing disk there).</summary>
    internal bool OpenFile(string path, Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            KeepFileSmall(path);
            Stream stream = open(path);
            long length = LengthOf(path);
            lock (gate)
            {
                if (file is not null)
                    WritePending();
                CloseFile();
                file = stream;
                held = IdentityOf(stream);
                folder = Path.GetDirectoryName(Path.GetFullPath(path));
                openFile = open;
                // Room for all the lines that may wait at once, made now so that play never grows it.
                if (lineBytes.Length < PendingBytesLimit * 2)
                    Array.Resize(ref lineBytes, PendingBytesLimit * 2);
                fileLength = length;
                rotateAfter = MaxFileBytes;
                FilePath = path;
                linesMissed = 0;
                // What was lost before there was a file still belongs in it.
                if (noteForFile is not null)
                    Append(LogLevel.Error, noteForFile);
                noteForFile = null;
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

    /// <summary>At open: a file past the bound is moved aside, judged by its size once the folder's lock is held.</summary>
    private static void KeepFileSmall(string path)
    {
        string? where = Path.GetDirectoryName(Path.GetFullPath(path));
        using FolderLock? exclusive = where is null ? null : FolderLock.Take(where, out _);
        MoveAsideIfLarge(path);
    }

    /// <summary>Under the folder's lock: a file past the bound becomes "*.old".</summary>
    private static void MoveAsideIfLarge(string path)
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

    private static long LengthOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The file grew past its bound: it becomes "*.old" (replacing the one before) and a fresh file is
    /// begun, whose first line says where the earlier lines went. A file that cannot be moved is kept
    /// and appended to, as at open.
    /// </summary>
    private void Rotate()
    {
        string path = FilePath!;
        using (FolderLock? exclusive = FolderLock.Take(folder!, out _))
        {
            // Another instance may have moved it aside since this one's last write: its fresh file is the log now.
            FileIdentity? there = FileIdentity.Of(path);
            if (held is { } mine && there is { } now && (!now.SameFile(mine) || now.Length <= MaxFileBytes))
            {
                rotateAfter = MaxFileBytes;
                if (now.SameFile(mine))
                    fileLength = now.Length;
                else
                    Reopen(path);
                return;
            }
            if (held is null && LengthOf(path) <= MaxFileBytes)
            {
                // Without the file's identity, a small file at the name is another's fresh one; try again a bound later.
                rotateAfter = fileLength + MaxFileBytes;
                return;
            }
            CloseFile();
            MoveAsideIfLarge(path);
            if (!Reopen(path))
                return;
        }
        ReportLinkSetAside(path);
        // A file that would not move is tried again only after another bound's worth of lines.
        rotateAfter = fileLength >= MaxFileBytes ? fileLength + MaxFileBytes : MaxFileBytes;
        if (fileLength >= MaxFileBytes)
            return;
        Append(LogLevel.Info, $"the log reached {MaxFileBytes / 1024 / 1024} MiB; earlier lines are in {Path.GetFileName(path)}{OlderSuffix}");
        WritePending();
    }

    /// <summary>Opens the file at the name now in place of the one held; false (after a line) when it cannot be opened.</summary>
    private bool Reopen(string path)
    {
        try
        {
            Hold(openFile!(path));
            fileLength = held?.Length ?? LengthOf(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CloseFile();
            FilePath = null;
            ReportFileFailure($"cannot write the log file {path} after moving it aside: {ex.Message}; logging to standard output only");
            return false;
        }
    }

    private static FileIdentity? IdentityOf(Stream? stream) => stream is UnixAppendStream unix ? FileIdentity.Of(unix.Handle) : null;

    /// <summary>
    /// Under the folder's shared lock, before a write: when another instance has moved the file aside, the
    /// lines go to the fresh file at the name instead. Throws <see cref="IOException"/> when that cannot be opened.
    /// </summary>
    private void FollowMoveAside()
    {
        if (held is not { } mine || FilePath is not { } path)
            return;
        if (FileIdentity.Of(path) is { } there && there.SameFile(mine))
            return;
        Hold(openFile!(path));
        rotateAfter = MaxFileBytes;
    }

    private void Hold(Stream opened)
    {
        CloseFile();
        file = opened;
        held = IdentityOf(opened);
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
                Append(level, fileText is null ? line : OneLine(fileText));
            if (level == LogLevel.Error || lineLength >= PendingBytesLimit || disposed)
                WritePending();
            else
                ScheduleFlush();
        }
    }

    /// <summary>Writes every line still waiting, to the file and to standard output. Safe from any thread.</summary>
    public void Flush()
    {
        lock (gate)
            WritePending();
    }

    private void ScheduleFlush()
    {
        if (flushScheduled || disposed || (pendingLines == 0 && console is null))
            return;
        flushScheduled = true;
        flushTimer ??= new Timer(static state => ((GameLog)state!).Flush(), this, Timeout.Infinite, Timeout.Infinite);
        flushTimer.Change(FlushDelayMilliseconds, Timeout.Infinite);
    }

    private void ReportFileFailure(string report)
    {
        memory?.Add((LogLevel.Error, report));
        TextWriter? writer = failures ?? console;
        if (writer == console ? consoleGone : failuresGone)
            return;
        if (!TryWrite(writer, "error: " + OneLine(report), flush: true, out string? problem))
            LoseWriter(writer, problem!);
    }

    private void ToConsole(string line)
    {
        if (consoleGone || console is null)
            return;
        if (!TryWrite(console, line, flush: false, out string? problem))
            LoseWriter(console, problem!);
    }

    private static bool TryWrite(TextWriter? writer, string? line, bool flush, out string? problem)
    {
        problem = null;
        try
        {
            if (line is not null)
                writer?.WriteLine(line);
            if (flush)
                writer?.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            problem = OneLine(ex.Message);
            return false;
        }
    }

    /// <summary>A closed standard output or error is noted once in the file and written no more; the game goes on.</summary>
    private void LoseWriter(TextWriter? writer, string problem)
    {
        bool isConsole = writer == console;
        if (isConsole ? consoleGone : failuresGone)
            return;
        if (isConsole)
            consoleGone = true;
        if (writer == failures || failures is null)
            failuresGone = true;
        string which = isConsole ? "standard output" : "standard error";
        string note = $"{which} cannot be written ({problem}); log lines go to the log file only";
        memory?.Add((LogLevel.Error, note));
        if (file is not null)
            Append(LogLevel.Error, note);
        else
            noteForFile = note;
    }

    /// <summary>The waiting lines go to the file in one write, and standard output is flushed.</summary>
    private void WritePending()
    {
        flushScheduled = false;
        if (console is not null && !consoleGone && !TryWrite(console, null, flush: true, out string? problem))
            LoseWriter(console, problem!);
        if (pendingLines == 0 || file is null)
        {
            lineLength = 0;
            pendingLines = 0;
            return;
        }
        int lines = pendingLines;
        try
        {
            using (FolderLock? shared = held is null ? null : FolderLock.TakeShared(folder!, out _))
            {
                FollowMoveAside();
                file.Write(lineBytes, 0, lineLength);
                // The file's own length counts what another instance appends too.
                fileLength = (held is null ? null : IdentityOf(file)?.Length) ?? fileLength + lineLength;
            }
            lineLength = 0;
            pendingLines = 0;
            if (linesMissed > 0 && ConsoleLevel <= LogLevel.Info)
                ToConsole($"the log file {FilePath} takes lines again");
            linesMissed = 0;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            lineLength = 0;
            pendingLines = 0;
            if (linesMissed == 0)
            {
                lastFailure = OneLine(ex.Message);
                ReportFileFailure($"the log file {FilePath} cannot be written ({lastFailure}); log lines go to standard output only until it can");
            }
            linesMissed += lines;
            retryAt = Environment.TickCount64 + RetryMilliseconds;
            return;
        }
        ReportLinkSetAside(FilePath!);
        if (fileLength > rotateAfter)
            Rotate();
    }

    /// <summary>Adds a line to those waiting for the file; while the file refuses lines they are only counted.</summary>
    private void Append(LogLevel level, string line)
    {
        if (linesMissed > 0 && Environment.TickCount64 < retryAt)
        {
            linesMissed++;
            return;
        }
        if (linesMissed > 0 && pendingLines == 0)
        {
            // A failed write may have left half a line: the note starts on a line of its own.
            Append("\n");
            AppendLine(LogLevel.Error, $"{linesMissed} log lines could not be written to this file ({lastFailure})");
        }
        AppendLine(level, line);
        pendingLines++;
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
            // The stream holds nothing back (the waiting lines are ours), so nothing is lost.
        }
        file = null;
        held = null;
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
            WritePending();
            CloseFile();
            flushTimer?.Dispose();
            flushTimer = null;
            disposed = true;
        }
    }
}
