using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// Dims the field while a menu or a panel is up, so no wall or circle runs through its words. It sits
/// under the HUD and every panel and takes no presses. The main menu's own black image dims the field
/// too, and while it shows the scrim stands aside, so the field is never dimmed twice. Behind a screen
/// that is read rather than played over (the end menu) it all but covers the field: a red wall or a
/// bright ring passing behind "Game Over" or the score would still cut through a dimming.
/// </summary>
internal sealed class Scrim : Component
{
    /// <summary>While any of these is up, the field behind it is dimmed.</summary>
    public SceneObject[] Panels = [];

    /// <summary>While any of these is up, the field is covered (<see cref="Cover"/>) rather than dimmed.</summary>
    public SceneObject[] CoveringPanels = [];

    /// <summary>The veil's colour while it dims.</summary>
    public Rgba Dim;

    /// <summary>The veil's colour while it covers.</summary>
    public Rgba Cover;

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
        bool covering = AnyUp(CoveringPanels);
        bool wanted = covering || AnyUp(Panels);
        if (MenuVeil is not null && MenuVeil.ActiveInHierarchy)
            wanted = false;
        if (veil.Enabled != wanted)
            veil.Enabled = wanted;
        Rgba colour = covering ? Cover : Dim;
        if (wanted && veil.Color != colour)
            veil.Color = colour;
    }

    private static bool AnyUp(SceneObject[] panels)
    {
        for (int i = 0; i < panels.Length; i++)
        {
            if (panels[i].ActiveInHierarchy)
                return true;
        }
        return false;
    }
}
