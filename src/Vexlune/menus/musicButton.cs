/*
 * Keeps the stored Music value and the two icons in step: startup writes 1 when the key is
 * missing, a press flips the value, and each frame redraws the icons from it. A press does not
 * touch the player itself; music reads the same value in its own frame step and enables or
 * disables its source.
 */
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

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
        if (!Prefs.HasKey(PreferenceKeys.Music))
            Prefs.SetInt(PreferenceKeys.Music, 1);
        SwitchIcons.Show(Prefs.GetInt(PreferenceKeys.Music), musicOn, musicOff);
    }

    protected override void OnFrame()
    {
        Gamecontroller? game = Gamecontroller.Instance;
        // This class only clears checker2, so one raise restores a missing default once.
        if (game.IsAlive() && game.checker2)
        {
            if (!Prefs.HasKey(PreferenceKeys.Music))
                Prefs.SetInt(PreferenceKeys.Music, 1);
            SwitchIcons.Show(Prefs.GetInt(PreferenceKeys.Music), musicOn, musicOff);
            game.checker2 = false;
        }
        SwitchIcons.Show(Prefs.GetInt(PreferenceKeys.Music), musicOn, musicOff);
    }

    public void musicToggle()
    {
        buttonSound.PlayIfSoundOn(Prefs);
        SwitchIcons.Flip(Prefs, PreferenceKeys.Music, musicOn, musicOff);
    }
}
