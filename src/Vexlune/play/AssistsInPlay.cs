using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Play;

/// <summary>
/// Puts the assist options into effect each frame: the game's pace from the speed option, and whether
/// the run under way has been eased (a slower speed or no automatic fire at any moment of it), which sends
/// its score to the assisted best, shown under the best score once there is one.
/// </summary>
public sealed class AssistsInPlay : Component
{
    public TextLabel AssistedBest = null!;

    private int shownBest = -1;

    /// <summary>The run under way was played with an assist that eases it.</summary>
    public bool RunAssisted { get; private set; }

    protected override void OnFrame()
    {
        Clock.Pace = Prefs.SpeedPercent() / 100f;
        if (Gamecontroller.Instance is { gameRunning: true } && Prefs.EaseRuns())
            RunAssisted = true;
        int best = Prefs.GetInt(PreferenceKeys.AssistedHighScore);
        if (best == shownBest)
            return;
        shownBest = best;
        AssistedBest.Owner.SetActive(best > 0);
        AssistedBest.SetNumber(ScoreTexts.AssistedBest, best);
    }
}
