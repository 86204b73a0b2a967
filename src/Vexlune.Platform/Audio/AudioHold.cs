namespace Vexlune.Platform.Audio;

/// <summary>
/// One reason to keep the engine's audio suspended (an advert over the game, a window in the background).
/// It suspends only when nothing else has, and lifts only what it set, so two reasons that overlap never
/// let the sound back while the other still holds it.
/// </summary>
internal sealed class AudioHold(AudioSystem audio)
{
    private bool holding;

    /// <summary>Holds the audio suspended while <paramref name="hold"/> is true; false lets go of this hold.</summary>
    public void Set(bool hold)
    {
        if (hold && !holding && !audio.Suspended)
        {
            audio.Suspended = true;
            holding = true;
        }
        else if (!hold && holding)
        {
            audio.Suspended = false;
            holding = false;
        }
    }
}
