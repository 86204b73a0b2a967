using Vexlune.Play;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>The background-music switch. Its icons follow the stored "Music" every frame.</summary>
public sealed class musicButton : Component
{
    public SceneObject musicOn;
    public SceneObject musicOff;
    public SoundSource buttonSound;

    protected override void OnStarted()
    {
        buttonSound = GetComponent<SoundSource>()!;
        if (!Prefs.HasKey("Music"))
            Prefs.SetInt("Music", 1);
        SwitchIcons.Show(Prefs.GetInt("Music"), musicOn, musicOff);
    }

    protected override void OnFrame()
    {
        Gamecontroller? game = Gamecontroller.Instance;
        if (game.IsAlive() && game.checker2)
        {
            if (!Prefs.HasKey("Music"))
                Prefs.SetInt("Music", 1);
            SwitchIcons.Show(Prefs.GetInt("Music"), musicOn, musicOff);
            game.checker2 = false;
        }
        SwitchIcons.Show(Prefs.GetInt("Music"), musicOn, musicOff);
    }

    public void musicToggle()
    {
        if (Prefs.GetInt("Sound") == 1)
            buttonSound.Play();
        SwitchIcons.Flip(Prefs, "Music", musicOn, musicOff);
    }
}
