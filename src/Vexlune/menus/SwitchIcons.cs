using Vexlune.Platform.Scene;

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
}
