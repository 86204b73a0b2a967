namespace Vexlune.Platform.Audio;

/// <summary>What plays sound: raylib's device, a recorder for tests, or silence.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device: every call then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// The rate the device plays at, or 0 when the backend takes clips at any rate (no device, a recorder).
    /// The engine hands every clip over at this rate (<see cref="SoundClip.At"/>), so the device never resamples.
    /// </summary>
    int SampleRate { get; }

    /// <summary>Makes a voice able to play the clip; returns its handle, or -1 when none can be made.</summary>
    int CreateVoice(SoundClip clip);

    void ReleaseVoice(int voice);

    /// <summary>Plays the voice's clip from its start (restarting it if it plays, unpausing it if paused).</summary>
    void Play(int voice, float volume, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is audibly playing: false once its clip ended, after a stop, and while paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once a frame with the real time that passed (streams refill, recorders age their voices).</summary>
    void Update(double realSeconds);
}
