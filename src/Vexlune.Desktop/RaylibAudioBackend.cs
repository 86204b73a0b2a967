using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop;

/// <summary>
/// Plays the game's clips through raylib's audio device. raylib only opens the device: the voices are mixed
/// by our own <see cref="VoiceMixer"/>, straight into the buffer the device is about to play (raylib's mixed
/// processor), at the device's own rate. So nothing is resampled while it plays, a looping clip needs no
/// refill from the game's frames, and after it is open the game thread never calls into raylib's audio
/// (whose every call takes the lock its device thread holds while it mixes). Without a device (no sound card,
/// no server) raylib only warns: the game plays silent after one log line.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceMessage = "no audio device could be opened; the game plays silent";

    public const string PacedMessage = "the audio device takes sound faster than it plays it (a null device?); the game now hands it sound at real time";

    /// <summary>raylib opens the device for stereo 32-bit float, and its mixed processor gets those frames.</summary>
    private const int DeviceChannels = 2;

    /// <summary>
    /// raylib's own mixer scales a centred sound by this much in each channel (its pan law); every sound used
    /// to reach the device through it, so ours does the same and the game is as loud as it always was.
    /// </summary>
    private const float CentreLevel = 0.6875f;

    /// <summary>The rate most devices run at: the opening device is held back by it until its own is known.</summary>
    private const int UsualRate = 48000;

    // raylib's processor callback carries no user data: the one open backend is found here.
    private static RaylibAudioBackend? open;

    // raylib keeps its processors across a close of the device, so one attach serves every device this
    // process opens. Attaching (or detaching) again would wait for raylib's audio lock, which a device that
    // never waits hardly lets go of: tens of milliseconds under load, hundreds of seconds of silence taken.
    private static bool processorAttached;

    private GameLog log;
    private readonly VoiceMixer? mixer;
    private readonly DevicePacer? pacer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool toldPaced;
    private volatile bool disposed;

    private RaylibAudioBackend(GameLog log, int sampleRate)
    {
        this.log = log;
        SampleRate = sampleRate;
        if (sampleRate > 0)
        {
            mixer = new VoiceMixer(sampleRate);
            pacer = new DevicePacer(sampleRate);
        }
    }

    /// <summary>Opens the default audio device; the backend works silently when there is none.</summary>
    public static RaylibAudioBackend Open(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // raylib's own warnings about the device would only repeat the one line below.
        RaylibLog.Quiet(true);
        int rate;
        try
        {
            open = null;
            // The first call of each native function prepares its stub; this one is safe before the device
            // is open, so its cost comes before the moment every millisecond counts.
            _ = Raylib.IsAudioDeviceReady();
            // Without a sound card the line below says so once; ALSA would print a dozen of its own.
            AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                // The device runs from here on: a device that never waits takes raylib's silence flat out,
                // hundreds of seconds of it a second, until the processor holds it back, so the processor
                // goes on first and holds it back provisionally while the rate is found.
                if (!processorAttached)
                {
                    Raylib.AttachAudioMixedProcessor(&MixDevice);
                    processorAttached = true;
                }
                rate = DeviceRate();
            }
            else
            {
                rate = 0;
            }
        }
        finally
        {
            RaylibLog.Quiet(false);
        }
        if (rate <= 0)
        {
            if (Raylib.IsAudioDeviceReady())
                Raylib.CloseAudioDevice();
            log.Warning(NoDeviceMessage);
            return new RaylibAudioBackend(log, 0);
        }
        var backend = new RaylibAudioBackend(log, rate);
        open = backend;
        return backend;
    }

    /// <summary>
    /// raylib does not say the rate it opened the device at, but it converts every sound it loads to that
    /// rate and says the rate of the result: a one-frame sound tells.
    /// </summary>
    private static int DeviceRate()
    {
        float silence = 0f;
        var wave = new Wave { SampleCount = 1, SampleRate = 1000, SampleSize = 32, Channels = 1, Data = &silence };
        Sound probe = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(probe))
            return 0;
        int rate = (int)probe.Stream.SampleRate;
        Raylib.UnloadSound(probe);
        return rate;
    }

    /// <summary>Where the backend's later lines go (it may have been opened before the game's log was there).</summary>
    public void ReportTo(GameLog log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public bool IsAvailable => mixer is not null && !disposed;

    /// <summary>The device's rate (0 without a device): clips come at it, so the device plays them as they are.</summary>
    public int SampleRate { get; }

    /// <summary>Voices alive now.</summary>
    public int VoiceCount => IsAvailable ? mixer!.VoiceCount : 0;

    public int CreateVoice(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || clip.Samples.Length == 0)
            return -1;
        return mixer!.Add(clip);
    }

    public void ReleaseVoice(int voice)
    {
        if (IsAvailable)
            mixer!.Remove(voice);
    }

    public void Play(int voice, float volume, bool loop)
    {
        if (IsAvailable)
            mixer!.Play(voice, volume, loop);
    }

    public void Stop(int voice)
    {
        if (IsAvailable)
            mixer!.Stop(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (IsAvailable)
            mixer!.SetPaused(voice, paused);
    }

    public void SetVolume(int voice, float volume)
    {
        if (IsAvailable)
            mixer!.SetVolume(voice, volume);
    }

    /// <summary>A paused voice is not playing here; the engine keeps it as under way and resumes it where it was.</summary>
    public bool IsPlaying(int voice) => IsAvailable && mixer!.IsPlaying(voice);

    /// <summary>The device's thread does the mixing; the game's frame only reports a device found not to wait.</summary>
    public void Update(double realSeconds)
    {
        if (!toldPaced && IsAvailable && pacer!.Pacing)
        {
            toldPaced = true;
            log.Info(PacedMessage);
        }
    }

    /// <summary>
    /// raylib's mixed processor, on the device's thread inside raylib's audio lock: the frames it is about to
    /// send hold raylib's own (silent) mix. A device that does not wait is made to here, before the mix, and
    /// still while it closes.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MixDevice(void* buffer, uint frames)
    {
        try
        {
            RaylibAudioBackend? backend = open;
            if (backend is null)
            {
                // The device is opening and its rate is not known yet: half of what the frames would last at
                // a usual rate. A real device, which waits by itself anyway, still gets its frames in time.
                Thread.Sleep(TimeSpan.FromSeconds(frames / (2.0 * UsualRate)));
                return;
            }
            if (backend.mixer is not { } mixer)
                return;
            double wait = backend.pacer!.SecondsToWait((int)frames, backend.clock.Elapsed.TotalSeconds);
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            if (!backend.disposed)
                mixer.MixInto(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels, CentreLevel);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; this buffer plays what raylib put in it.
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (mixer is null)
            return;
        // The processor stays attached, so a device that does not wait stays paced while it stops (raylib
        // keeps it in its list, and a later device in this process finds it there).
        mixer.Clear();
        Raylib.CloseAudioDevice();
        if (ReferenceEquals(open, this))
            open = null;
    }
}
