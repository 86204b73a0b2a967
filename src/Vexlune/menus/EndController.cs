using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>The end screen: the last score and the high score; a tap starts a new run.</summary>
public sealed class EndController : Component
{
    public TextLabel Score;
    public TextLabel HighScore;
    public SceneObject Exit_Box;

    protected override void OnStarted()
    {
        Score.SetNumber(ScoreTexts.Score, Prefs.GetInt(PreferenceKeys.Score));
        HighScore.SetNumber(ScoreTexts.BestOnEndScreen, Prefs.GetInt(PreferenceKeys.HighScore));
        music.Instance!.Times = 1;
    }

    protected override void OnFrame()
    {
        if (Input.Pressed && Ui.CurrentSelection is null && !Exit_Box.ActiveInHierarchy)
            Scenes.Load(0);
        if (Input.BackPressed)
            Exit_Box.SetActive(!Exit_Box.ActiveInHierarchy);
    }
}
