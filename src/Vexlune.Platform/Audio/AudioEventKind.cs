namespace Vexlune.Platform.Audio;

public enum AudioEventKind : byte
{
    VoiceCreated,
    VoiceReleased,
    Played,
    Stopped,
    Paused,
    Resumed,
    VolumeSet,

    /// <summary>Not a call: a voice that does not loop reached the end of its clip.</summary>
    Ended,
}
