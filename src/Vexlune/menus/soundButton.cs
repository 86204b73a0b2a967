using Vexlune.Play;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>The sound-effects switch; every change it makes is saved at once.</summary>
public sealed class soundButton : Component
{
    public SceneObject soundOn;
    public SceneObject soundOff;
    public SoundSource buttonSound;

    protected override void OnStarted()
    {
        buttonSound = GetComponent<SoundSource>()!;
        Log.Info("Sound : " + Prefs.GetInt("Sound"));
        WriteDefault();
        SwitchIcons.Show(Prefs.GetInt("Sound"), soundOn, soundOff);
    }

    protected override void OnFrame()
    {
        Gamecontroller? game = Gamecontroller.Instance;
        if (!game.IsAlive() || !game.checker)
            return;
        WriteDefault();
        SwitchIcons.Show(Prefs.GetInt("Sound"), soundOn, soundOff);
        game.checker = false;
    }

    private void WriteDefault()
    {
        if (Prefs.HasKey("Sound"))
            return;
        Prefs.SetInt("Sound", 1);
        Prefs.Save();
        Log.Info("NotKey");
    }

    public void soundToggle()
    {
        // Read before the flip: switching sound off clicks, switching it on is silent.
        if (Prefs.GetInt("Sound") == 1)
            buttonSound.Play();
        if (SwitchIcons.Flip(Prefs, "Sound", soundOn, soundOff))
            Prefs.Save();
    }
}
