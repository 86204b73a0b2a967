namespace Vexlune.Platform.Hosting;

/// <summary>
/// Reads a script a line at a time with limits on a line's length and on the whole text, so a file that
/// is not a script (one endless line, a file still growing) ends with a reason instead of filling memory.
/// </summary>
internal sealed class ScriptLineReader(TextReader reader, int maxLineLength, long maxChars)
{
    private readonly char[] block = new char[64 * 1024];
    private readonly char[] line = new char[maxLineLength];
    private int at;
    private int end;
    private long total;

    /// <summary>Lines read so far (the number of the line <see cref="Next"/> last returned).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line without its line break, or false at the end of the text.</summary>
    public bool Next(out ReadOnlySpan<char> text)
    {
        int length = 0;
        bool any = false;
        while (true)
        {
            if (at == end)
            {
                end = reader.Read(block, 0, block.Length);
                at = 0;
                if (end == 0)
                    break;
                total += end;
                if (total > maxChars)
                    throw new InputScriptException($"the script is longer than {maxChars} characters");
            }
            any = true;
            int newline = Array.IndexOf(block, '\n', at, end - at);
            int stop = newline < 0 ? end : newline;
            int take = stop - at;
            if (length + take > line.Length)
                throw new InputScriptException(LineNumber + 1, $"the line is longer than {line.Length} characters");
            block.AsSpan(at, take).CopyTo(line.AsSpan(length));
            length += take;
            at = stop;
            if (newline >= 0)
            {
                at++;
                break;
            }
        }
        if (!any)
        {
            text = default;
            return false;
        }
        LineNumber++;
        text = line.AsSpan(0, length);
        return true;
    }
}
