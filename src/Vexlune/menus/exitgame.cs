using System.Globalization;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The pause panel's way back to the main menu: the screen fades to night and the scene reloads a
/// quarter of a real-time second later, as soon as the fade is through (a whole second of a loading
/// screen said nothing the fade does not).
/// </summary>
public sealed class exitgame : Component
{
    public SoundSource buttonSound;
    public SceneObject Buttons_Panel;
    public SceneObject MainMenu_Panel;
    public SceneObject Black_Image;

    /// <summary>Wired by the scene; nothing here reads them.</summary>
    public SceneObject Pause_Panel;

    public SceneObject Exit_Panel;

    public SceneObject LoadingPannel;

    /// <summary>Real seconds from the press to the reload.</summary>
    public const float TransitionSeconds = 0.25f;

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void Exit_Game()
    {
        Audio.GlobalPause = false;
        buttonSound.PlayIfSoundOn(Prefs);
        Buttons_Panel.SetActive(true);
        MainMenu_Panel.SetActive(true);
        Black_Image.SetActive(true);
        music.Instance!.Times = 0;
        LoadingPannel.SetActive(true);
        StartRoutine(WaitForRealTime(TransitionSeconds));
        Log.Info("Exit game ----->>>>>");
    }

    /// <summary>Counts real time, so it runs out while the game is paused too.</summary>
    public IEnumerator<Wait> WaitForRealTime(float delay)
    {
        double pauseEndTime = Clock.RealTimeSinceStartup + delay;
        Log.Info(" pauseEndTime --->> " + pauseEndTime.ToString(CultureInfo.InvariantCulture));
        while (Clock.RealTimeSinceStartup < pauseEndTime)
            yield return Wait.NextFrame;
        Scenes.LoadInBackground(Scenes.ActiveScene!.Name);
        Clock.TimeScale = 1f;
    }
}
