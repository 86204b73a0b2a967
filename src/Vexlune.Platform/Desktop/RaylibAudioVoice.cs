using Raylib_cs;

namespace Vexlune.Platform.Desktop;

/// <summary>
/// One voice of the raylib backend: a sound for one-shots and, made the first time the voice loops, a
/// music stream over the same samples kept as a WAV image in native memory (raylib reads it while
/// streaming, so it must not move).
/// </summary>
internal sealed class RaylibAudioVoice
{
    public Sound Sound;
    public Music Music;
    public bool HasMusic;
    public nint WavMemory;
    public int WavBytes;
    public bool Looping;
    public bool Playing;
    public bool Paused;
    public float Volume = 1f;
    public Audio.SoundClip Clip = null!;
}
