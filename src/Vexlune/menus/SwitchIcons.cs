using Vexlune.Platform.Scene;
using Vexlune.Platform.Storage;

namespace Vexlune.Menus;

/// <summary>The on/off icon rule the switch buttons share.</summary>
internal static class SwitchIcons
{
    /// <summary>1 shows the on icon, 0 the off icon; any other value leaves both as they are. On is set first.</summary>
    public static void Show(int value, SceneObject on, SceneObject off)
    {
        if (value == 1)
        {
            on.SetActive(true);
            off.SetActive(false);
        }
        else if (value == 0)
        {
            on.SetActive(false);
            off.SetActive(true);
        }
    }

    /// <summary>
    /// Flips a switch's stored 0 or 1 and its icons to match; any other value is left alone, icons and all.
    /// Returns whether it flipped.
    /// </summary>
    public static bool Flip(PreferenceStore prefs, string key, SceneObject on, SceneObject off)
    {
        int value = prefs.GetInt(key);
        if (value is not (0 or 1))
            return false;
        prefs.SetInt(key, 1 - value);
        Show(1 - value, on, off);
        return true;
    }
}
