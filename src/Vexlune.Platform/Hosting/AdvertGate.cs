using System.Numerics;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Input;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// What the host loop does with the engine's ad network on every pass: advance the network to host time,
/// and while an advert covers the game, run no frame and hold the audio suspended, as a phone suspends the
/// game under a full-screen advert. Meanwhile the card takes the player's input by the same path as the
/// field: a press on its close button, the back key, a key press (Space, Enter) or a submit (the
/// gamepad's south button while a focus shows; its close button is the card's only button) closes it once
/// the network allows, however short the press. The other navigation commands find nothing to move to.
/// </summary>
public sealed class AdvertGate : IInputSink
{
    private readonly Engine engine;
    private readonly Vector2 centre;
    private readonly bool closesItself;
    private readonly AudioHold audio;
    private bool replayingAdvert;

    public AdvertGate(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        centre = engine.CanvasSize / 2;
        closesItself = engine.Ads?.AutoClose ?? false;
        audio = new AudioHold(engine.Audio);
    }

    /// <summary>True from the pass an advert was found on screen until the pass it is found gone.</summary>
    public bool Covering { get; private set; }

    /// <summary>What the network shows now; an empty card when nothing covers the game.</summary>
    public AdCard Card => engine.Ads?.Card ?? default;

    /// <summary>
    /// Advances the network to <paramref name="hostSeconds"/>. Returns true while an advert is on screen:
    /// the pass then runs no game frame.
    /// </summary>
    public bool Advance(double hostSeconds)
    {
        AdNetwork? ads = engine.Ads;
        if (ads is null)
            return false;
        ads.AdvanceTo(hostSeconds);
        Covering = ads.IsShowing;
        if (!Covering)
            replayingAdvert = false;
        // The host may have its own reasons to suspend (a minimised window): the hold lifts only its own.
        audio.Set(Covering);
        return Covering;
    }

    /// <summary>
    /// Before the advance of a pass that replays a script: an advert the script recorded closes as it did
    /// in the recording, whatever this run would do. While its recorded passes last, only their input can
    /// close it (a close by hand); when they end with the advert still up, it closed itself there, at the end
    /// of its countdown, and does so again.
    /// </summary>
    public void FollowScript(bool recordedPassNext)
    {
        if (engine.Ads is not { } ads)
            return;
        if (recordedPassNext)
        {
            replayingAdvert = true;
            ads.AutoClose = false;
        }
        else
        {
            ads.AutoClose = replayingAdvert && ads.IsShowing || closesItself;
        }
    }

    /// <summary>The script ended: adverts close as this run's settings say.</summary>
    public void StopFollowingScript()
    {
        replayingAdvert = false;
        if (engine.Ads is { } ads)
            ads.AutoClose = closesItself;
    }

    /// <summary>Input that reached the card: each closing gesture asks the network, which refuses until closing is allowed.</summary>
    public void Deliver(InputEvent e)
    {
        if (!Covering || engine.Ads is not { } ads)
            return;
        bool close = e.Action switch
        {
            InputAction.Back or InputAction.Submit => true,
            // A press with no point of its own is a key (Space, Enter, a script's bare down).
            InputAction.Down when e.BypassesUi && e.Position == centre => true,
            InputAction.Down => AdCardLayout.HitsCloseButton(engine.CanvasSize, new Vector2(e.Position.X, engine.CanvasSize.Y - e.Position.Y)),
            _ => false,
        };
        if (close)
            ads.RequestClose();
    }

    public void CancelPress()
    {
        // The card holds no press of its own: it acts on the press edge.
    }
}
