using Vexlune.Platform.Scene;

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
        bool sound = Prefs.GetInt("Sound") == 1;
        soundOn.SetActive(sound);
        soundOff.SetActive(!sound);
        bool musicIsOn = Prefs.GetInt("Music") == 1;
        musicOn.SetActive(musicIsOn);
        musicOff.SetActive(!musicIsOn);
    }
}
