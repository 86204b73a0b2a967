using System.Text;

namespace Vexlune.Soak.Tests;

/// <summary>Stands in for standard output: counts error lines and keeps the first few, nothing else.</summary>
internal sealed class ErrorCountingWriter : TextWriter
{
    private readonly object gate = new();

    public int Errors { get; private set; }

    public List<string> FirstErrors { get; } = [];

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        if (value is null || !value.StartsWith("error: ", StringComparison.Ordinal))
            return;
        lock (gate)
        {
            Errors++;
            if (FirstErrors.Count < 5)
                FirstErrors.Add(value);
        }
    }
}
