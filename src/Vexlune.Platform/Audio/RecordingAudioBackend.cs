namespace Vexlune.Platform.Audio;

/// <summary>
/// A backend with no device that keeps a log of every call (for tests and headless runs). Voices age by the
/// real time given to <see cref="Update"/>: one that does not loop stops once its clip's duration has played,
/// and a paused one does not age.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private sealed class VoiceState(SoundClip clip)
    {
        public readonly SoundClip Clip = clip;
        public bool Playing;
        public bool Paused;
        public bool Loop;
        public float Volume;
        public double Position;
    }

    private readonly Dictionary<int, VoiceState> voices = [];
    private readonly List<AudioEvent> events = [];
    private readonly int maxEvents;
    private int nextVoice = 1;

    /// <param name="maxEvents">A long headless run keeps only about the latest this many events.</param>
    /// <param name="sampleRate">The rate of the device it stands for; 0 takes clips at any rate.</param>
    public RecordingAudioBackend(int maxEvents = 100_000, int sampleRate = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEvents, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleRate);
        this.maxEvents = maxEvents;
        SampleRate = sampleRate;
    }

    public bool IsAvailable => true;

    public int SampleRate { get; }

    /// <summary>Seconds of real time given to <see cref="Update"/> so far.</summary>
    public double Time { get; private set; }

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Voices made and not yet released.</summary>
    public int VoiceCount => voices.Count;

    public void ClearEvents() => events.Clear();

    /// <summary>How many events of a kind were recorded for a clip (any clip when null).</summary>
    public int Count(AudioEventKind kind, string? clip = null)
    {
        int n = 0;
        foreach (AudioEvent e in events)
        {
            if (e.Kind == kind && (clip is null || e.Clip == clip))
                n++;
        }
        return n;
    }

    public bool IsPaused(int voice) => voices.TryGetValue(voice, out VoiceState? v) && v.Playing && v.Paused;

    /// <summary>Seconds of its clip a voice has played.</summary>
    public double PositionOf(int voice) => voices.TryGetValue(voice, out VoiceState? v) ? v.Position : 0;

    public float VolumeOf(int voice) => voices.TryGetValue(voice, out VoiceState? v) ? v.Volume : 0f;

    /// <summary>The clip a voice was made for, as the engine handed it over.</summary>
    public SoundClip? ClipOf(int voice) => voices.TryGetValue(voice, out VoiceState? v) ? v.Clip : null;

    public int CreateVoice(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int voice = nextVoice++;
        voices.Add(voice, new VoiceState(clip));
        Record(AudioEventKind.VoiceCreated, clip.Name, voice);
        return voice;
    }

    public void ReleaseVoice(int voice)
    {
        if (voices.Remove(voice, out VoiceState? v))
            Record(AudioEventKind.VoiceReleased, v.Clip.Name, voice);
    }

    public void Play(int voice, float volume, bool loop)
    {
        if (!voices.TryGetValue(voice, out VoiceState? v))
            return;
        v.Playing = true;
        v.Paused = false;
        v.Loop = loop;
        v.Volume = volume;
        v.Position = 0;
        Record(AudioEventKind.Played, v.Clip.Name, voice, volume, loop);
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out VoiceState? v))
            return;
        v.Playing = false;
        v.Paused = false;
        v.Position = 0;
        Record(AudioEventKind.Stopped, v.Clip.Name, voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out VoiceState? v) || !v.Playing || v.Paused == paused)
            return;
        v.Paused = paused;
        Record(paused ? AudioEventKind.Paused : AudioEventKind.Resumed, v.Clip.Name, voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out VoiceState? v))
            return;
        v.Volume = volume;
        Record(AudioEventKind.VolumeSet, v.Clip.Name, voice, volume);
    }

    /// <summary>Audibly playing: started, not ended, not paused (as a device reports it).</summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out VoiceState? v) && v.Playing && !v.Paused;

    public void Update(double realSeconds)
    {
        if (!(realSeconds > 0))
            return;
        Time += realSeconds;
        foreach (KeyValuePair<int, VoiceState> pair in voices)
        {
            VoiceState v = pair.Value;
            if (!v.Playing || v.Paused)
                continue;
            v.Position += realSeconds;
            double length = v.Clip.Duration;
            if (v.Position < length)
                continue;
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            v.Playing = false;
            v.Position = length;
            Record(AudioEventKind.Ended, v.Clip.Name, pair.Key);
        }
    }

    public void Dispose()
    {
        voices.Clear();
    }

    private void Record(AudioEventKind kind, string clip, int voice, float volume = 0f, bool loop = false)
    {
        if (events.Count >= maxEvents)
            events.RemoveRange(0, events.Count / 2);
        events.Add(new AudioEvent(kind, clip, voice, Time, volume, loop));
    }
}
