using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// Dims the field while a menu or a panel is up, so no wall or circle runs through its words. It sits
/// under the HUD and every panel and takes no presses. The main menu's own black image dims the field
/// too, and while it shows the scrim stands aside, so the field is never dimmed twice.
/// </summary>
internal sealed class Scrim : Component
{
    /// <summary>While any of these is up, the field behind it is dimmed.</summary>
    public SceneObject[] Panels = [];

    /// <summary>The menu's black image; it does the dimming whenever it is shown.</summary>
    public SceneObject? MenuVeil;

    private UiImage veil = null!;

    protected override void OnStarted()
    {
        veil = GetComponent<UiImage>()!;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        bool wanted = false;
        for (int i = 0; i < Panels.Length && !wanted; i++)
            wanted = Panels[i].ActiveInHierarchy;
        if (MenuVeil is not null && MenuVeil.ActiveInHierarchy)
            wanted = false;
        if (veil.Enabled != wanted)
            veil.Enabled = wanted;
    }
}
