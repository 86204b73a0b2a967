using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>A second sound switch: it always clicks and leaves saving to the store's next flush.</summary>
public sealed class soundButton2 : Component
{
    public SceneObject soundOn;
    public SceneObject soundOff;
    public SoundSource buttonSound;

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void soundToggle()
    {
        buttonSound.Play();
        Log.Info("[BEFORE] Sound : " + Prefs.GetInt("Sound"));
        int value = Prefs.GetInt("Sound");
        if (value == 1)
        {
            Prefs.SetInt("Sound", 0);
            soundOn.SetActive(false);
            soundOff.SetActive(true);
        }
        else if (value == 0)
        {
            Prefs.SetInt("Sound", 1);
            soundOn.SetActive(true);
            soundOff.SetActive(false);
        }
        Log.Info("[AFTER] Sound : " + Prefs.GetInt("Sound"));
    }
}
