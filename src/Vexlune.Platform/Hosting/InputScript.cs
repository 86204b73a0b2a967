using System.Globalization;
using System.Numerics;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Scripted input, one event a line: <c>FRAME ACTION [X Y]</c>. FRAME counts from 0; ACTION is
/// <c>down</c>, <c>up</c>, <c>move</c>, <c>back</c>, <c>cancel</c>, <c>time</c>, <c>advert</c> or one of the
/// navigation commands of the keyboard and gamepad: <c>focus-next</c>, <c>focus-previous</c>,
/// <c>focus-up</c>, <c>focus-down</c>, <c>focus-left</c>, <c>focus-right</c> (move the focus among the
/// buttons) and <c>submit</c> (press the focused one), which take no point. X and Y are canvas
/// pixels (origin top left, y down). A <c>down</c> without a point presses the open field at its centre,
/// as the space bar does, so no control takes it; <c>down X Y field</c> presses the open field at a point
/// (a click on the bars beside the field); an <c>up</c> without a point lets go at the centre.
/// <c>down</c> holds the pointer until an <c>up</c> (or a <c>cancel</c>, which drops the press without
/// a release, as losing focus does). <c>FRAME time SECONDS</c> gives a frame its length, which is how a
/// recording replays with the frame times it was played with. <c>FRAME advert SECONDS</c> is one pass an
/// advert covered before frame FRAME ran, and its length; the lines of that frame before it are the input
/// of that pass, which went to the advert card. <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptedInput[] entries;

    private InputScript(ScriptedInput[] entries) => this.entries = entries;

    /// <summary>The lines in order of frame, and in file order within a frame.</summary>
    public IReadOnlyList<ScriptedInput> Entries => entries;

    /// <summary>The last frame the script mentions, or -1 for an empty script.</summary>
    public long LastFrame => entries.Length == 0 ? -1 : entries[^1].Frame;

    /// <summary>A script longer than this is not one: a day of play recorded frame by frame is far less.</summary>
    public const long MaxScriptBytes = 256L * 1024 * 1024;

    /// <summary>No line of a script comes near this, comments included.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>
    /// Reads a script from a regular file of at most <see cref="MaxScriptBytes"/>, a line at a time. Any
    /// other path (missing, a folder, a device, a pipe, too large, unreadable) is an
    /// <see cref="InputScriptException"/> that says why, without the path, which the caller names.
    /// </summary>
    public static InputScript Load(string path, Vector2 canvasSize)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileFacts facts = FileFacts.Of(path, out string? problem) ?? throw new InputScriptException(problem ?? "cannot be read");
        switch (facts.Kind)
        {
            case FileFactsKind.Directory:
                throw new InputScriptException("is a folder, not a script file");
            case FileFactsKind.Other:
                throw new InputScriptException("is not a regular file (a device, a pipe or a socket): a script must be a file");
        }
        if (facts.Size > MaxScriptBytes)
            throw new InputScriptException($"is {facts.Size} bytes, more than the {MaxScriptBytes / (1024 * 1024)} MB a script may be");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(new ScriptLineReader(reader, MaxLineLength, MaxScriptBytes), canvasSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"cannot be read: {ex.Message}", ex);
        }
    }

    public static InputScript Parse(string text, Vector2 canvasSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new StringReader(text);
        return Parse(new ScriptLineReader(reader, MaxLineLength, long.MaxValue), canvasSize);
    }

    private static InputScript Parse(ScriptLineReader lines, Vector2 canvasSize)
    {
        var list = new List<ScriptedInput>();
        Vector2 centre = canvasSize / 2;
        long previousFrame = -1;
        int heldSince = 0; // line of the down that holds the pointer, 0 when it is up
        long timedFrame = -1;
        Span<Range> parts = stackalloc Range[7];
        while (lines.Next(out ReadOnlySpan<char> rawLine))
        {
            int lineNumber = lines.LineNumber;
            ReadOnlySpan<char> line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty)
                continue;

            int count = line.SplitAny(parts, " \t", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            bool field = false;
            if (count == 5 && line[parts[4]].Equals("field", StringComparison.OrdinalIgnoreCase))
            {
                field = true;
                count = 4;
            }
            if (count > 4)
                throw new InputScriptException(lineNumber, $"too many words in '{line}' (expected FRAME ACTION [X Y])");
            if (count < 2)
                throw new InputScriptException(lineNumber, $"'{line}' needs a frame and an action");

            ReadOnlySpan<char> frameText = line[parts[0]];
            if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new InputScriptException(lineNumber, $"the frame '{frameText}' is not a whole number from 0");
            if (frame < previousFrame)
                throw new InputScriptException(lineNumber, $"frame {frame} comes after frame {previousFrame}; lines must be in frame order");
            previousFrame = frame;

            string action = line[parts[1]].ToString().ToLowerInvariant();
            int operands = count - 2;
            if (field && action != "down")
                throw new InputScriptException(lineNumber, "only a down can press the field at a point");
            switch (action)
            {
                case "down":
                {
                    if (heldSince != 0)
                        throw new InputScriptException(lineNumber, $"down while the pointer is already held (since line {heldSince})");
                    bool atPoint = ReadPoint(line, parts, operands, lineNumber, canvasSize, optional: true, out Vector2 at);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Event,
                        new InputEvent(InputAction.Down, atPoint ? at : centre, BypassesUi: !atPoint || field), 0));
                    field = false;
                    heldSince = lineNumber;
                    break;
                }
                case "up":
                {
                    if (heldSince == 0)
                        throw new InputScriptException(lineNumber, "up while the pointer is not held");
                    bool atPoint = ReadPoint(line, parts, operands, lineNumber, canvasSize, optional: true, out Vector2 at);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Event, new InputEvent(InputAction.Up, atPoint ? at : centre), 0));
                    heldSince = 0;
                    break;
                }
                case "move":
                {
                    ReadPoint(line, parts, operands, lineNumber, canvasSize, optional: false, out Vector2 at);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Event, new InputEvent(InputAction.Move, at), 0));
                    break;
                }
                case "back":
                    NoOperands(action, operands, lineNumber);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Event, new InputEvent(InputAction.Back, centre), 0));
                    break;
                case "cancel":
                    NoOperands(action, operands, lineNumber);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Cancel, default, 0));
                    heldSince = 0;
                    break;
                case "time":
                {
                    double seconds = ReadSeconds(line, parts, operands, lineNumber, action);
                    if (timedFrame == frame)
                        throw new InputScriptException(lineNumber, $"frame {frame} already has a time");
                    timedFrame = frame;
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.FrameTime, default, seconds));
                    break;
                }
                case "advert":
                {
                    if (timedFrame == frame)
                        throw new InputScriptException(lineNumber, $"frame {frame} already ran; an advert covers the passes before a frame");
                    double seconds = ReadSeconds(line, parts, operands, lineNumber, action);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Covered, default, seconds));
                    break;
                }
                default:
                    if (!NavigationWords.TryParse(action, out InputAction command))
                        throw new InputScriptException(lineNumber, $"unknown action '{line[parts[1]]}' (expected down, up, move, back, cancel, time, advert, {NavigationWords.List})");
                    NoOperands(action, operands, lineNumber);
                    list.Add(new ScriptedInput(frame, ScriptedInputKind.Event, new InputEvent(command, centre), 0));
                    break;
            }
        }
        return new InputScript([.. list]);
    }

    private static void NoOperands(string action, int operands, int lineNumber)
    {
        if (operands != 0)
            throw new InputScriptException(lineNumber, $"{action} takes no point");
    }

    private static double ReadSeconds(ReadOnlySpan<char> line, Span<Range> parts, int operands, int lineNumber, string action)
    {
        if (operands != 1)
            throw new InputScriptException(lineNumber, $"{action} needs one number of seconds");
        ReadOnlySpan<char> secondsText = line[parts[2]];
        if (!double.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            || !double.IsFinite(seconds) || seconds <= 0)
            throw new InputScriptException(lineNumber, $"the {(action == "time" ? "frame" : "advert's pass")} time '{secondsText}' is not a positive number of seconds");
        return seconds;
    }

    private static bool ReadPoint(ReadOnlySpan<char> line, Span<Range> parts, int operands, int lineNumber, Vector2 canvasSize, bool optional, out Vector2 point)
    {
        point = default;
        if (operands == 0)
        {
            if (optional)
                return false;
            throw new InputScriptException(lineNumber, "a point X Y is needed");
        }
        if (operands != 2)
            throw new InputScriptException(lineNumber, "a point needs both X and Y");
        ReadOnlySpan<char> xText = line[parts[2]], yText = line[parts[3]];
        if (!float.TryParse(xText, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x))
            throw new InputScriptException(lineNumber, $"X '{xText}' is not a number");
        if (!float.TryParse(yText, NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
            throw new InputScriptException(lineNumber, $"Y '{yText}' is not a number");
        if (x < 0 || y < 0 || x > canvasSize.X || y > canvasSize.Y)
            throw new InputScriptException(lineNumber,
                string.Create(CultureInfo.InvariantCulture, $"the point ({x}, {y}) is outside the {canvasSize.X}x{canvasSize.Y} canvas"));
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Hands the lines of <paramref name="frame"/> to the sink, starting at <paramref name="cursor"/>
    /// (which moves past them). Returns the frame's own length when the script gives one.
    /// </summary>
    public double? Apply(long frame, ref int cursor, IInputSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        double? seconds = null;
        while (cursor < entries.Length && entries[cursor].Frame < frame)
            cursor++; // lines for frames already gone (a script started late) are skipped
        while (cursor < entries.Length && entries[cursor].Frame == frame)
        {
            ScriptedInput entry = entries[cursor++];
            switch (entry.Kind)
            {
                case ScriptedInputKind.Event:
                    sink.Deliver(entry.Event);
                    break;
                case ScriptedInputKind.Cancel:
                    sink.CancelPress();
                    break;
                case ScriptedInputKind.FrameTime:
                    seconds = entry.Seconds;
                    break;
                case ScriptedInputKind.Covered:
                    // An advert pass the replay did not meet: its length no longer applies.
                    break;
            }
        }
        return seconds;
    }

    /// <summary>
    /// For a pass an advert covers before <paramref name="frame"/>: when the script recorded such a pass
    /// next, hands its input to the sink and returns its length; otherwise takes nothing and returns null.
    /// </summary>
    public double? ApplyCovered(long frame, ref int cursor, IInputSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        int line = CoveredPassLine(frame, cursor);
        if (line < 0)
            return null;
        for (; cursor < line; cursor++)
        {
            if (entries[cursor].Frame < frame)
                continue;
            if (entries[cursor].Kind == ScriptedInputKind.Event)
                sink.Deliver(entries[cursor].Event);
            else
                sink.CancelPress();
        }
        return entries[cursor++].Seconds;
    }

    /// <summary>True when the next pass the script recorded before <paramref name="frame"/> is one an advert covered.</summary>
    public bool CoveredPassNext(long frame, int cursor) => CoveredPassLine(frame, cursor) >= 0;

    /// <summary>The index of the <c>advert</c> line that ends the next recorded pass before the frame, or -1.</summary>
    private int CoveredPassLine(long frame, int cursor)
    {
        while (cursor < entries.Length && entries[cursor].Frame < frame)
            cursor++;
        while (cursor < entries.Length && entries[cursor].Frame == frame && entries[cursor].Kind is ScriptedInputKind.Event or ScriptedInputKind.Cancel)
            cursor++;
        return cursor < entries.Length && entries[cursor].Frame == frame && entries[cursor].Kind == ScriptedInputKind.Covered ? cursor : -1;
    }
}
