namespace Vexlune.Platform.Audio;

/// <summary>
/// Mixes the game's voices for a device, on the device's own thread, while the game starts, stops, pauses
/// and turns them up or down from its own. A backend hands it the device's buffer (<see cref="MixInto"/>);
/// the clips must be at the device's rate, so mixing is a plain sum.
/// </summary>
/// <remarks>
/// Nothing here waits on the device: every call takes one short lock, and the device thread holds it only
/// while it sums one buffer. A change of level (a pause, a resume, a new volume) and a stop or restart ramp
/// over <see cref="RampSeconds"/> instead of jumping, so none of them clicks. Played, a clip starts at its
/// own first sample at full level: the synthesiser's clips fade in on their own.
/// </remarks>
public sealed class VoiceMixer
{
    /// <summary>How long a change of level takes: short enough to feel instant, long enough not to click.</summary>
    public const float RampSeconds = 0.005f;

    private readonly Lock gate = new();
    private readonly List<MixerVoice?> voices = [];
    private readonly Stack<int> free = new();
    // Voices let go while still sounding, finishing their fade.
    private readonly List<MixerVoice> fading = new(8);
    private readonly float step;
    private float[] mono = new float[2048];

    public VoiceMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        step = 1f / (RampSeconds * sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Voices made and not yet removed.</summary>
    public int VoiceCount
    {
        get
        {
            lock (gate)
                return voices.Count - free.Count;
        }
    }

    /// <summary>A voice for the clip (converted to the mixer's rate if it is not at it); returns its handle.</summary>
    public int Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new MixerVoice(clip.At(SampleRate).Samples);
        lock (gate)
        {
            if (free.TryPop(out int slot))
            {
                voices[slot] = voice;
                return slot;
            }
            voices.Add(voice);
            return voices.Count - 1;
        }
    }

    public void Remove(int voice)
    {
        lock (gate)
        {
            MixerVoice? v = Find(voice);
            if (v is null)
                return;
            v.Halt();
            if (v.TailActive)
                fading.Add(v);
            voices[voice] = null;
            free.Push(voice);
        }
    }

    /// <summary>Plays the voice from its start; if it was sounding, what it played fades out under the new start.</summary>
    public void Play(int voice, float volume, bool loop)
    {
        lock (gate)
            Find(voice)?.Start(AudioSystem.Level(volume), loop);
    }

    public void Stop(int voice)
    {
        lock (gate)
            Find(voice)?.Halt();
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (gate)
        {
            MixerVoice? v = Find(voice);
            if (v is null || !v.Playing || v.Paused == paused)
                return;
            v.Paused = paused;
            if (paused && v.Position == 0)
                v.Gain = 0f; // paused before a sample of it was heard: nothing to fade
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
        {
            if (Find(voice) is { } v)
                v.Volume = AudioSystem.Level(volume);
        }
    }

    /// <summary>Audibly under way: started, not run out, not stopped, not paused.</summary>
    public bool IsPlaying(int voice)
    {
        lock (gate)
        {
            MixerVoice? v = Find(voice);
            return v is not null && v.Playing && !v.Paused;
        }
    }

    /// <summary>Lets every voice go at once (the device is closing).</summary>
    public void Clear()
    {
        lock (gate)
        {
            voices.Clear();
            free.Clear();
            fading.Clear();
        }
    }

    /// <summary>
    /// Adds the mix into interleaved <paramref name="frames"/> of <paramref name="channels"/> channels, each
    /// voice's mono sample times <paramref name="level"/> into every channel. Called on the device's thread.
    /// </summary>
    public void MixInto(Span<float> frames, int channels, float level)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        int count = frames.Length / channels;
        lock (gate)
        {
            if (mono.Length < count)
                mono = new float[count];
            Span<float> mix = mono.AsSpan(0, count);
            mix.Clear();
            bool any = false;
            for (int i = 0; i < voices.Count; i++)
            {
                MixerVoice? v = voices[i];
                if (v is null || v.Silent)
                    continue;
                any = true;
                v.MixTail(mix, step);
                v.MixHead(mix, step);
            }
            for (int i = fading.Count - 1; i >= 0; i--)
            {
                any = true;
                fading[i].MixTail(mix, step);
                if (!fading[i].TailActive)
                    fading.RemoveAt(i);
            }
            if (!any)
                return;
            for (int i = 0, at = 0; i < count; i++)
            {
                float sample = mix[i] * level;
                for (int c = 0; c < channels; c++)
                    frames[at++] += sample;
            }
        }
    }

    private MixerVoice? Find(int voice) => voice >= 0 && voice < voices.Count ? voices[voice] : null;
}
