using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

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
        Log.Info("[BEFORE] Sound : " + Prefs.GetInt(PreferenceKeys.Sound));
        SwitchIcons.Flip(Prefs, PreferenceKeys.Sound, soundOn, soundOff);
        Log.Info("[AFTER] Sound : " + Prefs.GetInt(PreferenceKeys.Sound));
    }
}
