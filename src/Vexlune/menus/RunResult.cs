using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The end menu's payoff: the run's final score in large type and, when the run raised the stored best,
/// a short "New best!" moment with a burst of sparks. It keeps the best as it stood when the scene
/// started, so a run that only equals it is no new best.
/// </summary>
public sealed class RunResult : Component
{
    public SceneObject EndMenu = null!;

    /// <summary>The large number; empty until the end menu shows.</summary>
    public TextLabel FinalScore = null!;

    public SceneObject NewBest = null!;

    /// <summary>The sparks of the burst; each flies out on "Go".</summary>
    public AnimationController[] Sparks = [];

    private int bestBefore;
    private bool shown;

    /// <summary>The run raised the stored best (known once the end menu has shown).</summary>
    public bool IsNewBest { get; private set; }

    protected override void OnStarted() => bestBefore = Prefs.GetInt(PreferenceKeys.HighScore);

    protected override void OnFrame()
    {
        bool up = EndMenu.ActiveInHierarchy;
        if (up && !shown)
            Show();
        shown = up;
    }

    private void Show()
    {
        FinalScore.SetNumber(Gamecontroller.Instance!.FinalScore);
        FinalScore.Owner.GetComponent<AnimationController>()?.SetTrigger(AnimationParameters.Go);
        IsNewBest = Prefs.GetInt(PreferenceKeys.HighScore) > bestBefore;
        NewBest.SetActive(IsNewBest);
        if (!IsNewBest)
            return;
        NewBest.GetComponent<AnimationController>()?.SetTrigger(AnimationParameters.Go);
        for (int i = 0; i < Sparks.Length; i++)
            Sparks[i].SetTrigger(AnimationParameters.Go);
    }
}
