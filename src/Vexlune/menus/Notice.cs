using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// A short line on the menu that says what a button could not show by itself (the desktop has no share
/// sheet; a store page may fail to open). Its box and its text are one object, so they fade as one; its
/// animation fades it in, holds it a moment and fades it out. The object needs no behaviour of its own:
/// the buttons show it through this.
/// </summary>
public static class Notice
{
    /// <summary>Shows <paramref name="text"/> on the notice object, from the start of its animation.</summary>
    public static void Show(SceneObject? notice, string text)
    {
        if (notice is null)
            return;
        TextLabel? label = notice.GetComponent<TextLabel>();
        if (label is not null)
            label.Text = text;
        notice.SetActive(true);
        notice.GetComponent<AnimationController>()?.SetTrigger(AnimationParameters.Go);
    }
}
