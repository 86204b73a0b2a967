namespace Vexlune.Platform.Audio;

/// <summary>
/// The game's audio: the sources, the global pause the game switches, and the host's own suspension
/// (an advert on screen, a minimised window), which pauses everything.
/// </summary>
/// <remarks>
/// Each source gets one backend voice, made when it first plays and remade when its clip changes. Whether a
/// voice is paused is worked out from the two pauses every time either changes, never toggled, so lifting a
/// suspension leaves every source exactly as the game's own pause wants it.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly List<SoundSource> voiced = [];
    private IAudioBackend backend = new SilentAudioBackend();
    private bool globalPause;
    private bool suspended;
    private float masterVolume = 1f;
    private bool disposed;

    /// <summary>Pauses every source that does not ignore it, as the game's pause does.</summary>
    public bool GlobalPause
    {
        get => globalPause;
        set
        {
            if (globalPause == value)
                return;
            globalPause = value;
            ApplyPauses();
        }
    }

    /// <summary>Set by the host while the game is suspended; pauses every source.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value)
                return;
            suspended = value;
            ApplyPauses();
        }
    }

    /// <summary>Scales every source's volume (the game's sound setting), 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Level(value);
            ApplyVolumes();
        }
    }

    public IAudioBackend Backend => backend;

    /// <summary>Sources that hold a backend voice now.</summary>
    public int VoiceCount => voiced.Count;

    /// <summary>
    /// Switches to another backend; voices of the old one are let go and sources start afresh. The old backend
    /// stays the caller's; the one in use when the engine is disposed is disposed with it.
    /// </summary>
    public void UseBackend(IAudioBackend newBackend)
    {
        ArgumentNullException.ThrowIfNull(newBackend);
        if (ReferenceEquals(newBackend, backend))
            return;
        for (int i = voiced.Count - 1; i >= 0; i--)
            ReleaseVoice(voiced[i]);
        voiced.Clear();
        backend = newBackend;
    }

    private bool ShouldPause(SoundSource source) => suspended || (globalPause && !source.IgnoresGlobalPause);

    internal void Play(SoundSource source)
    {
        SoundClip? clip = source.Clip;
        if (clip is null)
        {
            Stop(source);
            return;
        }
        if (source.Voice < 0 || !ReferenceEquals(source.VoiceClip, clip))
        {
            ReleaseVoice(source);
            // At the device's own rate: made once per clip, then shared by every source and scene load.
            int voice = backend.CreateVoice(backend.SampleRate > 0 ? clip.At(backend.SampleRate) : clip);
            if (voice < 0)
                return; // no device, or the clip cannot be played: the game goes on silent
            source.Voice = voice;
            source.VoiceClip = clip;
            voiced.Add(source);
        }
        float volume = EffectiveVolume(source);
        backend.Play(source.Voice, volume, source.Loop);
        source.VolumeInBackend = volume;
        source.Playing = true;
        source.PausedInBackend = false;
        if (ShouldPause(source))
        {
            backend.SetPaused(source.Voice, true);
            source.PausedInBackend = true;
        }
    }

    internal void Stop(SoundSource source)
    {
        if (!source.Playing)
            return;
        source.Playing = false;
        source.PausedInBackend = false;
        if (source.Voice >= 0)
            backend.Stop(source.Voice);
    }

    internal bool IsPlaying(SoundSource source)
    {
        if (!source.Playing)
            return false;
        // A paused voice is still under way; an unpaused one is asked, as it may just have ended.
        return source.PausedInBackend || backend.IsPlaying(source.Voice);
    }

    /// <summary>A removed source gives its voice back.</summary>
    internal void Release(SoundSource source)
    {
        Stop(source);
        ReleaseVoice(source);
    }

    private void ReleaseVoice(SoundSource source)
    {
        if (source.Voice < 0)
            return;
        if (source.Playing)
            backend.Stop(source.Voice);
        backend.ReleaseVoice(source.Voice);
        voiced.Remove(source);
        source.Voice = -1;
        source.VoiceClip = null;
        source.Playing = false;
        source.PausedInBackend = false;
        source.VolumeInBackend = -1f;
    }

    internal void Advance(float realSeconds)
    {
        backend.Update(realSeconds);
        for (int i = 0; i < voiced.Count; i++)
        {
            SoundSource source = voiced[i];
            if (!source.Playing)
                continue;
            if (!source.PausedInBackend && !backend.IsPlaying(source.Voice))
            {
                source.Playing = false; // the clip came to its end
                continue;
            }
            float volume = EffectiveVolume(source);
            if (volume != source.VolumeInBackend)
            {
                backend.SetVolume(source.Voice, volume);
                source.VolumeInBackend = volume;
            }
            // A source may change whether it ignores the global pause while playing.
            bool pause = ShouldPause(source);
            if (pause != source.PausedInBackend)
            {
                backend.SetPaused(source.Voice, pause);
                source.PausedInBackend = pause;
            }
        }
    }

    private void ApplyPauses()
    {
        for (int i = 0; i < voiced.Count; i++)
        {
            SoundSource source = voiced[i];
            if (!source.Playing)
                continue;
            bool pause = ShouldPause(source);
            if (pause == source.PausedInBackend)
                continue;
            if (!pause || backend.IsPlaying(source.Voice))
            {
                backend.SetPaused(source.Voice, pause);
                source.PausedInBackend = pause;
            }
            else
            {
                source.Playing = false; // it had already ended: nothing to pause
            }
        }
    }

    private void ApplyVolumes()
    {
        for (int i = 0; i < voiced.Count; i++)
        {
            SoundSource source = voiced[i];
            if (!source.Playing)
                continue;
            float volume = EffectiveVolume(source);
            if (volume == source.VolumeInBackend)
                continue;
            backend.SetVolume(source.Voice, volume);
            source.VolumeInBackend = volume;
        }
    }

    private float EffectiveVolume(SoundSource source) => Level(source.Volume) * masterVolume;

    /// <summary>A volume as every part of the sound plays it: from 0 to 1, and silence for one that is not a number.</summary>
    internal static float Level(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Lets go of every voice and disposes the backend in use (the engine does this as it ends).</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = voiced.Count - 1; i >= 0; i--)
            ReleaseVoice(voiced[i]);
        voiced.Clear();
        backend.Dispose();
    }
}
