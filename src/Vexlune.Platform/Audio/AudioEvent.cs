namespace Vexlune.Platform.Audio;

/// <summary>
/// One thing that happened to a voice of a <see cref="RecordingAudioBackend"/>, at <see cref="Time"/> seconds of
/// the real time given to the backend. <see cref="Volume"/> and <see cref="Loop"/> are set for plays and volume changes.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, int Voice, double Time, float Volume = 0f, bool Loop = false);
