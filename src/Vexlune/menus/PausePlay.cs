using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>The in-game pause button.</summary>
public sealed class PausePlay : Component
{
    public SceneObject PauseBox;
    public SoundSource buttonSound;

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void PausePlayGame()
    {
        if (Prefs.SoundIsOn())
        {
            Log.Info("SOUND Kine");
            buttonSound.Play();
        }
        // Exact comparison: pressing pause while time is already frozen changes nothing.
        if (Clock.TimeScale == 1f)
        {
            Audio.GlobalPause = true;
            PauseBox.SetActive(true);
            Clock.TimeScale = 0f;
        }
    }
}
