namespace Vexlune.Platform.Audio;

/// <summary>
/// The game's audio: the sources, the global pause the game switches, and the host's own suspension
/// (an advert on screen, a minimised window), which pauses everything.
/// </summary>
public sealed class AudioSystem
{
    private IAudioBackend backend = new SilentAudioBackend();

    /// <summary>Pauses every source that does not ignore it, as the game's pause does.</summary>
    public bool GlobalPause { get; set; }

    /// <summary>Set by the host while the game is suspended; pauses every source.</summary>
    public bool Suspended { get; set; }

    public IAudioBackend Backend => backend;

    public void UseBackend(IAudioBackend newBackend) => backend = newBackend ?? throw new ArgumentNullException(nameof(newBackend));

    internal void Play(SoundSource source) => throw new NotImplementedException();

    internal void Stop(SoundSource source) => throw new NotImplementedException();

    internal bool IsPlaying(SoundSource source) => throw new NotImplementedException();

    internal void Advance(float realSeconds) => _ = realSeconds;

    internal void Dispose() => backend.Dispose();
}
