namespace Vexlune.Platform.Hosting;

/// <summary>An input script that cannot be read; the message names the line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int line, string problem)
        : base($"line {line}: {problem}")
    {
        Line = line;
        Problem = problem;
    }

    public InputScriptException()
    {
    }

    public InputScriptException(string message)
        : base(message)
    {
    }

    public InputScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The line (from 1) the problem is on.</summary>
    public int Line { get; }

    public string Problem { get; } = "";
}
