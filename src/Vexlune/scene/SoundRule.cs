using Vexlune.Platform.Audio;
using Vexlune.Platform.Storage;

namespace Vexlune.Scenes;

/// <summary>
/// The sound switch's rule: a sound effect plays only while the stored switch reads 1. (The second sound
/// switch's own click is the one sound that ignores it.)
/// </summary>
internal static class SoundRule
{
    public static bool SoundIsOn(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.Sound) == 1;

    public static void PlayIfSoundOn(this SoundSource sound, PreferenceStore prefs)
    {
        if (prefs.SoundIsOn())
            sound.Play();
    }
}
