using System.Globalization;
using System.Text;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Writes what reached the game, frame by frame, in the input script's own form, with a
/// <c>FRAME time SECONDS</c> line after each frame's events: replayed with the same seed, the run
/// repeats exactly. Numbers are written so that they read back to the same bits, and nothing is
/// allocated per line.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly System.Numerics.Vector2 centre;
    private readonly char[] buffer = new char[128];
    private bool failed;

    /// <param name="canvasSize">The canvas the events are in; a press on the field's centre is written without a point.</param>
    public InputRecorder(TextWriter writer, System.Numerics.Vector2 canvasSize, string? header = null)
    {
        this.writer = writer ?? throw new ArgumentNullException(nameof(writer));
        centre = canvasSize / 2;
        writer.WriteLine("# vexlune input recording: FRAME ACTION [X Y], and FRAME time SECONDS after each frame");
        if (header is not null)
            writer.WriteLine("# " + header);
    }

    public static InputRecorder Create(string path, System.Numerics.Vector2 canvasSize, string? header = null)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new InputRecorder(new StreamWriter(stream, new UTF8Encoding(false)), canvasSize, header);
    }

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

    private int Frame(long frame)
    {
        frame.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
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
        catch (IOException)
        {
            failed = true;
        }
    }

    public void Flush()
    {
        if (failed)
            return;
        try
        {
            writer.Flush();
        }
        catch (IOException)
        {
            failed = true;
        }
    }

    public void Dispose()
    {
        Flush();
        writer.Dispose();
    }
}
