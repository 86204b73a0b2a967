using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>Shows the pause panel's sound and music icons as the switches are stored.</summary>
public sealed class PauseBox : Component
{
    public SceneObject soundOn;
    public SceneObject soundOff;
    public SceneObject musicOn;
    public SceneObject musicOff;

    public void Pause()
    {
        Log.Info("From Pause");
        bool sound = Prefs.SoundIsOn();
        soundOn.SetActive(sound);
        soundOff.SetActive(!sound);
        bool musicIsOn = Prefs.GetInt(PreferenceKeys.Music) == 1;
        musicOn.SetActive(musicIsOn);
        musicOff.SetActive(!musicIsOn);
    }
}
