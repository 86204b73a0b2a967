namespace Vexlune.Platform.Services.Sharing;

/// <summary>
/// A clipboard inside the process: what tests read back, and what a run without a desktop uses. It can be
/// told to refuse, as a clipboard without a display does.
/// </summary>
public sealed class MemoryClipboard : IClipboard
{
    private readonly List<string> history = [];

    /// <summary>The text last set, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Every text set, oldest first.</summary>
    public IReadOnlyList<string> History => history;

    /// <summary>Makes every <see cref="SetText"/> fail.</summary>
    public bool Refuses { get; set; }

    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Refuses)
            return false;
        Text = text;
        history.Add(text);
        return true;
    }
}
