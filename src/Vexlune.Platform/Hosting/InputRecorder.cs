using System.Globalization;
using System.Text;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Writes what reached the game, frame by frame, in the input script's own form, with a
/// <c>FRAME time SECONDS</c> line after each frame's events, and a <c>FRAME advert SECONDS</c> line after
/// each pass an advert covered (with the input that reached the card before it): replayed with the same
/// seed, the run repeats exactly, an advert closed by hand included. Numbers are written so that they
/// read back to the same bits, and nothing is allocated per line. A recording that cannot be written (a
/// full disk) stops with one line on the error writer; nothing it does ever throws into the game.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    /// <summary>The first line of every recording.</summary>
    public const string Heading = "# vexlune input recording: FRAME ACTION [X Y], and FRAME time SECONDS after each frame\n";

    private readonly TextWriter writer;
    private readonly TextWriter errors;
    private readonly string name;
    private readonly System.Numerics.Vector2 centre;
    private readonly char[] buffer = new char[128];
    private bool failed;
    private bool disposed;

    /// <param name="canvasSize">The canvas the events are in; a press on the field's centre is written without a point.</param>
    /// <param name="errors">Where the one line about a failed recording goes; standard error unless told.</param>
    /// <param name="name">What the line calls the recording (its file).</param>
    public InputRecorder(TextWriter writer, System.Numerics.Vector2 canvasSize, string? header = null, TextWriter? errors = null, string name = "the recording")
    {
        this.writer = writer ?? throw new ArgumentNullException(nameof(writer));
        this.errors = errors ?? Console.Error;
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        centre = canvasSize / 2;
        Write(Heading);
        if (header is not null)
            Write("# " + header + "\n");
    }

    /// <summary>
    /// Creates (or empties) the file at <paramref name="path"/>. The folder must exist already: a recording
    /// never makes folders. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// with a reason when the file cannot be opened.
    /// </summary>
    public static InputRecorder Create(string path, System.Numerics.Vector2 canvasSize, string? header = null, TextWriter? errors = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"the folder {folder} does not exist");
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new InputRecorder(new StreamWriter(stream, new UTF8Encoding(false)), canvasSize, header, errors, $"the recording {path}");
    }

    /// <summary>
    /// The frame written as frame 0: a recording of part of a session counts its frames from where that
    /// part began. Frames before it are not the recording's and must not reach it.
    /// </summary>
    public long FirstFrame { get; set; }

    /// <summary>Set when writing failed (a full disk); later lines are dropped rather than stopping the game.</summary>
    public bool Failed => failed;

    public void Event(long frame, InputEvent e)
    {
        int n = Frame(frame);
        switch (e.Action)
        {
            case InputAction.Down:
                n = Word(n, " down");
                if (!e.BypassesUi || e.Position != centre)
                    n = Point(n, e.Position.X, e.Position.Y);
                if (e.BypassesUi && e.Position != centre)
                    n = Word(n, " field");
                break;
            case InputAction.Up:
                n = Word(n, " up");
                n = Point(n, e.Position.X, e.Position.Y);
                break;
            case InputAction.Move:
                n = Word(n, " move");
                n = Point(n, e.Position.X, e.Position.Y);
                break;
            case InputAction.Back:
                n = Word(n, " back");
                break;
            case var command when NavigationInput.Carries(command):
                n = Word(n, NavigationWords.SpacedWordOf(command));
                break;
        }
        Line(n);
    }

    public void Cancel(long frame) => Line(Word(Frame(frame), " cancel"));

    public void FrameTime(long frame, double seconds)
    {
        int n = Word(Frame(frame), " time ");
        seconds.TryFormat(buffer.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
        Line(n + written);
    }

    /// <summary>A pass an advert covered before <paramref name="frame"/>, written after the input it took.</summary>
    public void Covered(long frame, double seconds)
    {
        int n = Word(Frame(frame), " advert ");
        seconds.TryFormat(buffer.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
        Line(n + written);
    }

    private int Frame(long frame)
    {
        (frame - FirstFrame).TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    private int Word(int n, string word)
    {
        word.AsSpan().CopyTo(buffer.AsSpan(n));
        return n + word.Length;
    }

    private int Point(int n, float x, float y)
    {
        buffer[n++] = ' ';
        x.TryFormat(buffer.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
        n += written;
        buffer[n++] = ' ';
        y.TryFormat(buffer.AsSpan(n), out written, "R", CultureInfo.InvariantCulture);
        return n + written;
    }

    private void Line(int n)
    {
        if (failed)
            return;
        try
        {
            writer.Write(buffer, 0, n);
            writer.Write('\n');
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Fail(ex);
        }
    }

    private void Write(string text)
    {
        try
        {
            writer.Write(text);
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Fail(ex);
        }
    }

    public void Flush()
    {
        if (failed || disposed)
            return;
        try
        {
            writer.Flush();
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            Fail(ex);
        }
    }

    private static bool IsWriteFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;

    /// <summary>Says once what failed, then lets the file go: whatever was still buffered cannot be written either.</summary>
    private void Fail(Exception ex)
    {
        failed = true;
        try
        {
            errors.WriteLine(Services.GameLog.OneLine($"{name} stopped: {ex.Message}; play goes on without it"));
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Nowhere left to say it (standard error closed, or its reader gone).
        }
        Close();
    }

    private void Close()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            // Closing flushes what is buffered; when that fails too, the file is closed all the same.
        }
    }

    public void Dispose()
    {
        Flush();
        Close();
    }
}
