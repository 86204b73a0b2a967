/*
 * Holds the stored Sound value that other buttons consult before they click. Startup fills in a
 * missing value and sets the icons; after that they change only on a press or when the game
 * controller's checker flag is up, which is cleared once handled.
 */
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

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
        Log.Info("Sound : " + Prefs.GetInt(PreferenceKeys.Sound));
        WriteDefault();
        SwitchIcons.Show(Prefs.GetInt(PreferenceKeys.Sound), soundOn, soundOff);
    }

    protected override void OnFrame()
    {
        Gamecontroller? game = Gamecontroller.Instance;
        if (!game.IsAlive() || !game.checker)
            return;
        WriteDefault();
        SwitchIcons.Show(Prefs.GetInt(PreferenceKeys.Sound), soundOn, soundOff);
        game.checker = false;
    }

    private void WriteDefault()
    {
        // Tests for the key, not its value, so a stored 0 (sound off) is kept.
        if (Prefs.HasKey(PreferenceKeys.Sound))
            return;
        Prefs.SetInt(PreferenceKeys.Sound, 1);
        Prefs.Save();
        Log.Info("NotKey");
    }

    public void soundToggle()
    {
        // Read before the flip: switching sound off clicks, switching it on is silent.
        buttonSound.PlayIfSoundOn(Prefs);
        // Flip turns 1 into 0 or 0 into 1; for other values it returns false and no save follows.
        if (SwitchIcons.Flip(Prefs, PreferenceKeys.Sound, soundOn, soundOff))
            Prefs.Save();
    }
}
