namespace Vexlune.Platform.Audio;

/// <summary>The game's audio: the global pause and the backend that plays.</summary>
public sealed class AudioSystem
{
    public bool GlobalPause { get; set; }

    internal void Advance(float realSeconds) => _ = realSeconds;

    internal void Dispose()
    {
    }
}
