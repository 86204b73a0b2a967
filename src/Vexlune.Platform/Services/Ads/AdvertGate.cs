namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// What a host does with the engine's ad network before each frame: advance the network to host time,
/// and while an advert covers the game, run no frame and hold the audio suspended, as a phone suspends
/// the game under a full-screen advert. Both the headless and the windowed host use it.
/// </summary>
public sealed class AdvertGate(Engine engine)
{
    private bool suspendedAudio;

    /// <summary>True while this gate holds the engine's audio suspended for an advert.</summary>
    public bool HoldsAudio => suspendedAudio;

    /// <summary>
    /// Advances the network to <paramref name="hostSeconds"/>. Returns true when the host may run the
    /// engine's frame, false while an advert is on screen.
    /// </summary>
    public bool BeforeFrame(double hostSeconds)
    {
        AdNetwork? ads = engine.Ads;
        if (ads is null)
            return true;
        ads.AdvanceTo(hostSeconds);
        if (ads.IsShowing)
        {
            if (!suspendedAudio && !engine.Audio.Suspended)
            {
                engine.Audio.Suspended = true;
                suspendedAudio = true;
            }
            return false;
        }
        if (suspendedAudio)
        {
            // Only lift what we set: the host may have its own reasons to suspend (a minimised window).
            engine.Audio.Suspended = false;
            suspendedAudio = false;
        }
        return true;
    }
}
