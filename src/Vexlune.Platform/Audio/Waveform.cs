namespace Vexlune.Platform.Audio;

public enum Waveform : byte
{
    Sine,

    /// <summary>Hollow and bright: the classic chip sound.</summary>
    Square,

    Triangle,

    Saw,

    /// <summary>Random values held for half a cycle of the tone's frequency, so the pitch colours the hiss.</summary>
    Noise,
}
