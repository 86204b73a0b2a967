using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Scenes;

namespace Vexlune.Replay;

/// <summary>
/// How a replay in the window is heard: through the player's own device (so a muted game, or one without
/// a device, replays silent too), mixed with the player's game, which the cover holds paused meanwhile, and
/// by the player's sound and music switches as they are now, whatever the kept session had or switches
/// during it. Only the replay's own preferences are pinned to them; the player's are only read.
/// </summary>
/// <remarks>
/// Sounds play as they fire, at any speed: each source of the game has one voice, so a sound fired again
/// before it ended restarts rather than stacking, and at 4× no more than the game's few sources can sound at
/// once, nothing queued behind them to lag.
/// </remarks>
internal sealed class ReplaySound : IDisposable
{
    private readonly GuestAudioBackend output;
    private readonly int sound;
    private readonly int music;

    /// <summary>The sound of a replay over <paramref name="player"/>'s game.</summary>
    public ReplaySound(Engine player)
    {
        ArgumentNullException.ThrowIfNull(player);
        output = new GuestAudioBackend(player.Audio.Backend);
        sound = player.Prefs.GetInt(PreferenceKeys.Sound);
        music = player.Prefs.GetInt(PreferenceKeys.Music);
    }

    /// <summary>
    /// Has the replay's engine, before its scene loads, decide its sounds by the player's switches and play
    /// them on the player's device; the engine's audio disposes the output with it, so its sounds end with it.
    /// </summary>
    public void Dress(Engine replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        replay.Prefs.Pin(PreferenceKeys.Sound, sound);
        replay.Prefs.Pin(PreferenceKeys.Music, music);
        replay.Audio.UseBackend(output);
    }

    /// <summary>The replay is now seen, so heard: what it played through out of sight stays unheard, its music goes on.</summary>
    public void Heard() => output.GoLive();

    /// <summary>Every sound of the replay ends at once (its engine's end does this too).</summary>
    public void Dispose() => output.Dispose();
}
