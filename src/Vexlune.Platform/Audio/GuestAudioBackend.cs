namespace Vexlune.Platform.Audio;

/// <summary>
/// A second engine's sound on the device of the engine it plays over (a replay over the player's game):
/// its voices are made on the host's backend and mixed with the host's, and disposing it stops and lets go
/// of every voice it made at once, leaving the device and the host's own voices as they were.
/// </summary>
/// <remarks>
/// It starts quiet, for the stretch its engine plays through out of sight: nothing reaches the device then,
/// a clip that plays once is over as soon as it starts, and a loop (the music) is only noted, with its
/// volume and pause, so that <see cref="GoLive"/> starts it where the guest becomes heard, as the sound
/// that was going on at that moment. From then on every call goes straight through.
/// </remarks>
public sealed class GuestAudioBackend : IAudioBackend
{
    private readonly IAudioBackend host;
    private readonly List<int> made = [];
    private readonly List<QuietLoop> loops = [];
    private bool live;
    private bool disposed;

    /// <summary>A loop played while quiet: what it will start with once the guest is heard.</summary>
    private struct QuietLoop(int voice, float volume)
    {
        public readonly int Voice = voice;
        public float Volume = volume;
        public bool Paused;
    }

    public GuestAudioBackend(IAudioBackend host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>True once <see cref="GoLive"/> was called: calls reach the device.</summary>
    public bool Live => live;

    public bool IsAvailable => !disposed && host.IsAvailable;

    public int SampleRate => host.SampleRate;

    /// <summary>Voices made on the host's backend and not yet let go.</summary>
    public int VoiceCount => made.Count;

    /// <summary>From now on the guest is heard: the loops it played while quiet start, as they were left.</summary>
    public void GoLive()
    {
        if (live || disposed)
            return;
        live = true;
        for (int i = 0; i < loops.Count; i++)
        {
            QuietLoop loop = loops[i];
            host.Play(loop.Voice, loop.Volume, loop: true);
            if (loop.Paused)
                host.SetPaused(loop.Voice, true);
        }
        loops.Clear();
    }

    public int CreateVoice(SoundClip clip)
    {
        if (disposed)
            return -1;
        int voice = host.CreateVoice(clip);
        if (voice >= 0)
            made.Add(voice);
        return voice;
    }

    public void ReleaseVoice(int voice)
    {
        // Only a voice of its own: the host's voices are none of its business.
        if (!made.Remove(voice))
            return;
        ForgetLoop(voice);
        host.ReleaseVoice(voice);
    }

    public void Play(int voice, float volume, bool loop)
    {
        if (disposed)
            return;
        if (live)
        {
            host.Play(voice, volume, loop);
            return;
        }
        ForgetLoop(voice);
        if (loop)
            loops.Add(new QuietLoop(voice, volume));
    }

    public void Stop(int voice)
    {
        if (disposed)
            return;
        if (live)
            host.Stop(voice);
        else
            ForgetLoop(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (disposed)
            return;
        if (live)
        {
            host.SetPaused(voice, paused);
            return;
        }
        int at = LoopOf(voice);
        if (at >= 0)
            loops[at] = loops[at] with { Paused = paused };
    }

    public void SetVolume(int voice, float volume)
    {
        if (disposed)
            return;
        if (live)
        {
            host.SetVolume(voice, volume);
            return;
        }
        int at = LoopOf(voice);
        if (at >= 0)
            loops[at] = loops[at] with { Volume = volume };
    }

    public bool IsPlaying(int voice)
    {
        if (disposed)
            return false;
        if (live)
            return host.IsPlaying(voice);
        int at = LoopOf(voice);
        return at >= 0 && !loops[at].Paused;
    }

    /// <summary>Heard, it passes the time on (a recorder ages its voices); quiet, no time passes for the device.</summary>
    public void Update(double realSeconds)
    {
        if (live && !disposed)
            host.Update(realSeconds);
    }

    /// <summary>Stops and lets go of every voice it made; the host's backend stays open, the host's.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = made.Count - 1; i >= 0; i--)
        {
            host.Stop(made[i]);
            host.ReleaseVoice(made[i]);
        }
        made.Clear();
        loops.Clear();
    }

    private int LoopOf(int voice)
    {
        for (int i = 0; i < loops.Count; i++)
        {
            if (loops[i].Voice == voice)
                return i;
        }
        return -1;
    }

    private void ForgetLoop(int voice)
    {
        int at = LoopOf(voice);
        if (at >= 0)
            loops.RemoveAt(at);
    }
}
