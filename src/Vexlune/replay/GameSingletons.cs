using Vexlune.Ads;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Play;

namespace Vexlune.Replay;

/// <summary>
/// The game's one-of-a-kind behaviours are reached through static slots, which one engine at a time may
/// hold. A replay's engine runs only while the player's is held still between frames: its slots are put
/// aside for the replay and handed back when it ends.
/// </summary>
internal readonly record struct GameSingletons(Gamecontroller? Game, Player? Ball, music? Music, AdsDemoScript? Ads, Admanager? AdManager)
{
    public static GameSingletons Current => new(Gamecontroller.Instance, Player.Instance, music.Instance, AdsDemoScript.instance, Admanager.Instance);

    public static GameSingletons Empty => default;

    /// <summary>Makes these the slots' holders, and returns the ones they replace.</summary>
    public GameSingletons Install()
    {
        GameSingletons before = Current;
        Gamecontroller.Instance = Game;
        Player.Instance = Ball;
        music.Instance = Music;
        AdsDemoScript.instance = Ads;
        Admanager.Instance = AdManager;
        return before;
    }
}
