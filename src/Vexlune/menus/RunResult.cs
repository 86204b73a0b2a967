using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The end menu's payoff: the run's final score in large type and, when the run raised the best it
/// scores towards, a short moment with a burst of sparks: "New best!", or "New assisted best!" for a run
/// played with an assist that eases it (which never says "New best!"). It keeps both bests as they stood
/// when the scene started, so a run that only equals one is no new best.
/// </summary>
public sealed class RunResult : Component
{
    public SceneObject EndMenu = null!;

    /// <summary>The large number; empty until the end menu shows.</summary>
    public TextLabel FinalScore = null!;

    public SceneObject NewBest = null!;

    /// <summary>The sparks of the burst; each flies out on "Go".</summary>
    public AnimationController[] Sparks = [];

    public const string NewBestWord = "New best!";
    public const string NewAssistedBestWord = "New assisted best!";

    private int bestBefore;
    private int assistedBefore;
    private bool shown;

    /// <summary>The run, played without easing assists, raised the stored best (known once the end menu has shown).</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The run, played with an assist that eases it, raised the assisted best (known once the end menu has shown).</summary>
    public bool IsNewAssistedBest { get; private set; }

    protected override void OnStarted()
    {
        bestBefore = Prefs.GetInt(PreferenceKeys.HighScore);
        assistedBefore = Prefs.GetInt(PreferenceKeys.AssistedHighScore);
    }

    protected override void OnFrame()
    {
        bool up = EndMenu.ActiveInHierarchy;
        if (up && !shown)
            Show();
        shown = up;
    }

    private void Show()
    {
        Gamecontroller game = Gamecontroller.Instance!;
        FinalScore.SetNumber(game.FinalScore);
        FinalScore.Owner.GetComponent<AnimationController>()?.SetTrigger(AnimationParameters.Go);
        // A run eased at any moment is an assisted run as a whole, even when its score raised the best
        // before the assist came on.
        bool assisted = game.Owner.GetComponent<AssistsInPlay>()?.RunAssisted == true;
        IsNewBest = !assisted && Prefs.GetInt(PreferenceKeys.HighScore) > bestBefore;
        IsNewAssistedBest = assisted && Prefs.GetInt(PreferenceKeys.AssistedHighScore) > assistedBefore;
        NewBest.SetActive(IsNewBest || IsNewAssistedBest);
        if (!NewBest.ActiveSelf)
            return;
        NewBest.GetComponent<TextLabel>()!.Text = IsNewBest ? NewBestWord : NewAssistedBestWord;
        NewBest.GetComponent<AnimationController>()?.SetTrigger(AnimationParameters.Go);
        for (int i = 0; i < Sparks.Length; i++)
            Sparks[i].SetTrigger(AnimationParameters.Go);
    }
}
