/*
 * Holds no state and answers with constants, so calls may come in any order, even after Dispose.
 */
namespace Vexlune.Platform.Audio;

/// <summary>No device: the game plays silent.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    /// <summary>
    /// Zero accepts clips at any rate; it must not be passed to SoundClip.At, which throws on it.
    /// </summary>
    public int SampleRate => 0;

    /// <summary>
    /// No voice is made, so nothing needs releasing.
    /// </summary>
    public int CreateVoice(SoundClip clip) => -1;

    public void ReleaseVoice(int voice)
    {
    }

    public void Play(int voice, float volume, bool loop)
    {
    }

    public void Stop(int voice)
    {
    }

    public void SetPaused(int voice, bool paused)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void Update(double realSeconds)
    {
    }

    public void Dispose()
    {
    }
}
