/*
 * Undoes a pause: the panel, the pause button and the clock change only while the time scale is
 * exactly 0, but any press lifts the audio pause and schedules the click.
 */
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>The pause panel's resume button; its click follows 0.2 s after the audio comes back.</summary>
public sealed class resume : Component
{
    public SoundSource buttonSound;
    public SceneObject PauseBox;
    public SceneObject PauseButton;

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void ResumeGame()
    {
        if (Clock.TimeScale == 0f)
        {
            PauseButton.SetActive(true);
            PauseBox.SetActive(false);
            Clock.TimeScale = 1f;
        }
        Audio.GlobalPause = false;
        CallLater(PlayAudio, 0.2f);
    }

    public void PlayAudio()
    {
        // Read when the delayed call lands, so switching sound off meanwhile silences the click.
        if (!Prefs.SoundIsOn())
            return;
        Log.Info("SOUND");
        buttonSound.Play();
    }
}
