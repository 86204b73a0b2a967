using Vexlune.Platform;

namespace Vexlune.Scenes;

/// <summary>The scenes of the game, by build index: the game scene first, then the end screen.</summary>
public static class GameScenes
{
    public const string Game = "Game";
    public const string End = "End";

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Game, e => new GameSceneBuilder(e).Build());
        engine.Scenes.Register(End, e => new EndSceneBuilder(e).Build());
    }
}
