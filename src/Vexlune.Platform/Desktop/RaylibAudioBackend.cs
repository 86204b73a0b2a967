/*
 * Gives the game integer voice handles over raylib sounds and music streams. Open starts the
 * device, CreateVoice turns a clip into a voice, and the playback calls look the handle up through
 * Find, which yields nothing for a bad handle or a closed device, so those calls do nothing.
 * Update must be called regularly while voices play: it feeds looping streams and notices
 * one-shots that have ended. Dispose unloads the voices and then closes the device. The voice
 * list, the free slots and the flags are shared without a lock.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Desktop;

/// <summary>
/// Plays the game's clips through raylib's audio device. One-shots are raylib sounds made from the
/// clip's samples; a looping voice plays a music stream over the same samples, which loops without a
/// gap. Without a device (no sound card, no server) raylib only warns, and some of its calls then crash
/// on an invalid sound, so every call here is guarded: the game plays silent after one log line.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceMessage = "no audio device could be opened; the game plays silent";

    /// <summary>
    /// A handle is an index into this list. A released slot holds null and its index waits in the
    /// free stack, so other handles keep their meaning.
    /// </summary>
    private readonly List<RaylibAudioVoice?> voices = [];
    private readonly Stack<int> free = new();
    private readonly GameLog log;
    private bool available;
    private bool disposed;

    private RaylibAudioBackend(GameLog log, bool available)
    {
        this.log = log;
        this.available = available;
    }

    /// <summary>Opens the default audio device; the backend works silently when there is none.</summary>
    public static RaylibAudioBackend Open(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // raylib's own warnings about the device would only repeat the one line below.
        RaylibLog.Quiet(true);
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            // In a finally block so that raylib's log is turned back on even if opening the device
            // throws.
            RaylibLog.Quiet(false);
        }
        if (!ready)
            log.Error(NoDeviceMessage);
        // A backend is returned even without a device; CreateVoice then gives -1 and the other
        // calls find no voice.
        return new RaylibAudioBackend(log, ready);
    }

    public bool IsAvailable => available && !disposed;

    /// <summary>Voices alive now.</summary>
    public int VoiceCount => voices.Count - free.Count;

    public int CreateVoice(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The handle -1 is accepted by the other methods and ignored, so callers need no check of
        // their own.
        if (!IsAvailable || clip.Samples.Length == 0)
            return -1;
        Sound sound;
        // The array is pinned only for this block, which is enough because raylib keeps its own
        // copy.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Error($"the sound '{clip.Name}' could not be made; it stays silent");
            return -1;
        }
        var voice = new RaylibAudioVoice { Sound = sound, Clip = clip };
        // Reuses a released slot before growing the list, so a handle can come back for another
        // clip; a caller must forget its handle once it has released it.
        if (free.TryPop(out int slot))
        {
            voices[slot] = voice;
            return slot;
        }
        voices.Add(voice);
        return voices.Count - 1;
    }

    /// <summary>
    /// The common guard for calls that take a handle: null for a negative, too large or released
    /// one, and whenever the device is unavailable or disposed.
    /// </summary>
    private RaylibAudioVoice? Find(int handle) =>
        IsAvailable && handle >= 0 && handle < voices.Count ? voices[handle] : null;

    public void ReleaseVoice(int voice)
    {
        RaylibAudioVoice? v = Find(voice);
        // A second release of the same handle ends here, so its slot is not pushed on the free
        // stack twice and then given to two voices.
        if (v is null)
            return;
        Unload(v);
        voices[voice] = null;
        free.Push(voice);
    }

    private static void Unload(RaylibAudioVoice v)
    {
        if (Raylib.IsSoundValid(v.Sound))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSound(v.Sound);
        }
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.HasMusic = false;
        }
        // Freed only after the stream is unloaded, since raylib reads from this memory while the
        // stream exists.
        if (v.WavMemory != 0)
        {
            NativeMemory.Free((void*)v.WavMemory);
            v.WavMemory = 0;
        }
    }

    public void Play(int voice, float volume, bool loop)
    {
        RaylibAudioVoice? v = Find(voice);
        if (v is null)
            return;
        // Silences both the sound and the stream first, because the voice may have last played the
        // other way; a replay therefore starts from the beginning.
        StopRaw(v);
        v.Volume = Math.Clamp(volume, 0, 1);
        v.Looping = loop;
        v.Paused = false;
        // EnsureMusic runs only for a looping request, so a voice that never loops has no WAV
        // image built.
        if (loop && EnsureMusic(v))
        {
            Raylib.SetMusicVolume(v.Music, v.Volume);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            // Reached for a one-shot and also when the stream could not be made. Clearing the flag
            // makes Update and SetPaused treat the voice as a sound, not a stream.
            v.Looping = false;
            Raylib.SetSoundVolume(v.Sound, v.Volume);
            Raylib.PlaySound(v.Sound);
        }
        v.Playing = true;
    }

    /// <summary>
    /// Builds the stream on the first loop and keeps it until the voice is unloaded. On failure
    /// nothing is stored, so the next looping Play tries again.
    /// </summary>
    private bool EnsureMusic(RaylibAudioVoice v)
    {
        if (v.HasMusic)
            return true;
        byte[] wav = WavImage(v.Clip);
        // Native memory is not moved by the garbage collector, so the pointer raylib keeps stays
        // good after this method returns.
        nint memory = (nint)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)memory, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)memory, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)memory);
            log.Error($"the sound '{v.Clip.Name}' cannot loop; it plays once");
            return false;
        }
        // Set before the struct is copied into the voice; Music is a value type, so changing this
        // local afterwards would not reach the stored one.
        music.Looping = true;
        v.Music = music;
        v.HasMusic = true;
        v.WavMemory = memory;
        v.WavBytes = wav.Length;
        return true;
    }

    /// <summary>The clip as a 16-bit mono WAV file, which every raylib build can stream.</summary>
    public static byte[] WavImage(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Two bytes a sample after a 44-byte header: 1000 samples give 2000 data bytes and a
        // 2044-byte file.
        int dataBytes = clip.Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        Span<byte> s = wav;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file, so 44 - 8 = 36 header bytes are
        // counted with the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: one channel of 2-byte samples at the clip's rate.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Clamping keeps the cast within 16 bits: 1 becomes 32767, -1 becomes -32767, and 1.5
            // is held at 32767 where it would otherwise overflow.
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }

    public void Stop(int voice)
    {
        RaylibAudioVoice? v = Find(voice);
        if (v is null)
            return;
        StopRaw(v);
    }

    /// <summary>
    /// Leaves the sound and stream loaded for another Play. Clearing Paused matters too, or a later
    /// check could take a stopped voice for a paused one.
    /// </summary>
    private static void StopRaw(RaylibAudioVoice v)
    {
        if (v.HasMusic)
            Raylib.StopMusicStream(v.Music);
        Raylib.StopSound(v.Sound);
        v.Playing = false;
        v.Paused = false;
    }

    public void SetPaused(int voice, bool paused)
    {
        RaylibAudioVoice? v = Find(voice);
        // Only a started voice can be paused, and repeating the current state sends nothing to
        // raylib.
        if (v is null || !v.Playing || v.Paused == paused)
            return;
        v.Paused = paused;
        if (v.Looping && v.HasMusic)
        {
            if (paused)
                Raylib.PauseMusicStream(v.Music);
            else
                Raylib.ResumeMusicStream(v.Music);
        }
        else if (paused)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        RaylibAudioVoice? v = Find(voice);
        if (v is null)
            return;
        v.Volume = Math.Clamp(volume, 0, 1);
        // Both outputs get the level, whichever is sounding, so they stay in step.
        if (v.HasMusic)
            Raylib.SetMusicVolume(v.Music, v.Volume);
        Raylib.SetSoundVolume(v.Sound, v.Volume);
    }

    /// <summary>A paused voice still counts as playing: it resumes where it was.</summary>
    public bool IsPlaying(int voice)
    {
        RaylibAudioVoice? v = Find(voice);
        return v is not null && v.Playing;
    }

    /// <summary>
    /// Without these calls a looping stream would run out of buffered audio, and a finished
    /// one-shot would go on reporting that it plays. Paused voices are skipped, so a silent paused
    /// sound is not taken for an ended one.
    /// </summary>
    public void Update(double realSeconds)
    {
        if (!IsAvailable)
            return;
        for (int i = 0; i < voices.Count; i++)
        {
            RaylibAudioVoice? v = voices[i];
            if (v is null || !v.Playing || v.Paused)
                continue;
            if (v.Looping)
                Raylib.UpdateMusicStream(v.Music);
            else if (!Raylib.IsSoundPlaying(v.Sound))
                v.Playing = false; // the one-shot ran out
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        // Remembered because the flag is cleared before the device is closed, and a device that
        // was never opened must not be closed. Voices are unloaded first, while the device they
        // belong to still exists.
        bool wasAvailable = available;
        foreach (RaylibAudioVoice? v in voices)
        {
            if (v is not null && wasAvailable)
                Unload(v);
        }
        voices.Clear();
        free.Clear();
        disposed = true;
        available = false;
        if (wasAvailable)
            Raylib.CloseAudioDevice();
    }
}
