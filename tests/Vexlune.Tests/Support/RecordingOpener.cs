using Vexlune.Platform.Services;

namespace Vexlune.Tests;

/// <summary>Keeps every address the game hands to the opener, as one argument each.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
