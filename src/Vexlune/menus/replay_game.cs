using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>Loads the game scene afresh.</summary>
public sealed class replay_game : Component
{
    public void EndGame() => Scenes.Load(0);
}
