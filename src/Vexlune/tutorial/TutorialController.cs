using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Tutorial;

/// <summary>
/// The first-run lesson. It freezes time when the ball's circle turns into its angle window and asks the
/// player to hold; while held, it freezes again when the next circle reaches its own window and asks for
/// the release, which fires. 1.5 s of game time after the release the lesson is stored as seen; a player
/// who skips it has it stored so at once. Presses on buttons (the skip itself, the pause card's) are not
/// the lesson's holds, and behind the pause card the lesson waits.
/// </summary>
public sealed class TutorialController : Component
{
    public SceneObject FirstCircle;
    public SceneObject SecondCircle;
    public bool ReleaseTouch;
    public bool FirstTouch;
    public bool FirstTouchUp;
    public SceneObject TapToHoldObj;
    public SceneObject ReleaseTouchObj;
    public bool TutorialOver;
    public float Waittime;

    /// <summary>Stored inverted: "IsFirstTime" 0 (or missing) means the lesson is still due.</summary>
    public bool IsFirstTime
    {
        get => Prefs.GetInt(PreferenceKeys.IsFirstTime) == 0;
        set => Prefs.SetInt(PreferenceKeys.IsFirstTime, value ? 0 : 1);
    }

    protected override void OnStarted()
    {
        Gamecontroller.Instance!.ShowTutorial = IsFirstTime;
        StartRoutine(FindSecondCircle());
    }

    private IEnumerator<Wait> FindSecondCircle()
    {
        // By now the game controller has built the first chain at its own start.
        yield return Wait.ForSeconds(0.2f);
        SecondCircle = Gamecontroller.Instance!.Circles_Type_1[0];
    }

    protected override void OnFrame()
    {
        if (!IsFirstTime)
        {
            Owner.Destroy();
            return;
        }

        Gamecontroller game = Gamecontroller.Instance!;
        bool onField = Ui.CurrentSelection is null;
        if (game.gameRunning && !game.Pause_Box.ActiveInHierarchy && InWindow(FirstCircle.Rotation, 10f, 20f))
        {
            TapToHoldObj.SetActive(true);
            if (!FirstTouch)
                Clock.TimeScale = 0f;
            if (Input.Held && onField)
            {
                FirstTouch = true;
                Clock.TimeScale = 1f;
                game.HoldingPlayer();
                // The second circle is looked up 0.2 s into the scene; a player quicker than that
                // simply has not reached the second window yet.
                if (SecondCircle.IsAlive() && InWindow(SecondCircle.Rotation, 75f, 90f))
                {
                    if (!FirstTouchUp)
                    {
                        TapToHoldObj.SetActive(false);
                        ReleaseTouchObj.SetActive(true);
                        Clock.TimeScale = 0f;
                        TutorialOver = true;
                    }
                    ReleaseTouch = true;
                }
            }
            if (Input.Released && onField && ReleaseTouch)
            {
                FirstTouchUp = true;
                Clock.TimeScale = 1f;
                game.FirePlayer();
            }
        }

        if (TutorialOver)
        {
            Waittime += Clock.FrameTime;
            if (Waittime > 1.5f)
                End(game);
        }
    }

    /// <summary>Bound to the lesson's skip button: the lesson ends as a finished one does, and time runs again.</summary>
    public void SkipLesson()
    {
        if (!IsFirstTime || Owner.IsDestroyed)
            return;
        Gamecontroller game = Gamecontroller.Instance!;
        Log.Info("tutorial skipped");
        // Frozen by the lesson, time runs again; frozen by the pause card, it stays so until the resume.
        if (!game.Pause_Box.ActiveInHierarchy)
            Clock.TimeScale = 1f;
        End(game);
    }

    private void End(Gamecontroller game)
    {
        IsFirstTime = false;
        game.ShowTutorial = false;
        Owner.Destroy();
    }

    private static bool InWindow(float angle, float from, float to) => angle >= from && angle <= to;
}
