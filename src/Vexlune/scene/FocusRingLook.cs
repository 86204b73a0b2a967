using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// The ring that marks the button the keyboard or the gamepad would press: a bright band between two
/// dark ones, so it reads on the dark panels, on the bright pill buttons and over the field alike.
/// It sits on a canvas of its own above every other, and the UI places it over the focused button.
/// </summary>
internal static class FocusRingLook
{
    /// <summary>Above the game's canvases (the UI, the thank-you panel), so nothing is drawn over the ring.</summary>
    public const int SortOrder = 1000;

    public static void Build(Engine engine)
    {
        SceneObject root = engine.CreateObject("FocusRing");
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        Band(engine, root, "Shadow", padding: 18f, width: 15f, Palette.Night.WithAlpha(0.85f));
        Band(engine, root, "Band", padding: 12f, width: 6f, Palette.Text);
    }

    private static void Band(Engine engine, SceneObject root, string name, float padding, float width, Rgba colour)
    {
        SceneObject band = engine.CreateObject(name, root);
        band.AddComponent<UiRect>();
        var image = band.AddComponent<UiImage>();
        image.Color = Rgba.Clear;
        image.OutlineWidth = width;
        image.OutlineColor = colour;
        band.AddComponent<UiFocusRing>().Padding = padding;
    }
}
