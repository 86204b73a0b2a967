using Vexlune.Platform;
using Vexlune.Replay;

namespace Vexlune.Scenes;

/// <summary>The scenes of the game, by build index: the game scene first, then the end screen.</summary>
public static class GameScenes
{
    public const string Game = "Game";
    public const string End = "End";

    /// <summary>The address the availability check asks unless a run gives its own.</summary>
    public const string DefaultProbeUrl = SceneSettings.ConnectivityProbeUrl;

    /// <param name="probeUrl">The connectivity probe's address; null keeps the scene's own.</param>
    /// <param name="phoneContinues">A death offers the continue as a phone does, even on the desktop.</param>
    public static void RegisterAll(Engine engine, string? probeUrl = null, bool phoneContinues = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Records only improve: when another window of the game saved a better score, or finished the
        // lesson, a save of this one keeps that.
        engine.Prefs.KeepHighest(PreferenceKeys.HighScore);
        engine.Prefs.KeepHighest(PreferenceKeys.IsFirstTime);
        string probe = probeUrl ?? DefaultProbeUrl;
        RunStarts starts = RunStarts.For(engine);
        engine.Scenes.Register(Game, e =>
        {
            // Each load of the game scene begins a run's start, written down whole before anything is built.
            starts.Begin(e);
            new GameSceneBuilder(e, probe, phoneContinues).Build();
        });
        engine.Scenes.Register(End, e => new EndSceneBuilder(e).Build());
    }
}
