/*
 * Wraps the engine's object creation so that a call yields a configured canvas object or the
 * component a caller needs next. Rect is the base the other builders go through, directly or by
 * way of Fill: it creates the object under its parent and gives it a UiRect, and the callers then
 * add images, labels or buttons on top. Because the UiRect is there first, later code can fetch it
 * without a null check. The kit keeps no record of what it builds; the engine is its only state.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// Builds UI pieces in the game's one visual language: rounded panels, round icon buttons, pill buttons
/// with a word, and text in three sizes. Positions are canvas pixels from the anchor, y up.
/// </summary>
internal sealed class UiKit(Engine engine)
{
    /// <summary>
    /// Anchors are fractions of the parent: x runs from 0 at the left to 1 at the right, y from 0
    /// at the bottom to 1 at the top.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public const float TitleSize = 96f;
    public const float HeadingSize = 54f;
    public const float BodySize = 36f;
    public const float SmallSize = 28f;

    public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject obj = engine.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Size = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rectangle the size of its parent's, centred on it.</summary>
    public SceneObject Fill(string name, SceneObject parent)
    {
        // The size is read once, while building, so the parent needs its final size before this
        // call. A parent without a UiRect, such as a plain scene object, gets the canvas size
        // instead.
        Vector2 size = parent.GetComponent<UiRect>() is { } rect ? rect.Size : engine.CanvasSize;
        return Rect(name, parent, Centre, Vector2.Zero, size);
    }

    public SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba colour, float cornerRadius = 36f, bool outline = true)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        // Set here and not in Rect, so a panel stops presses while a Veil or Label built from the
        // same base is left at the default.
        obj.GetComponent<UiRect>()!.BlocksPointer = true;
        var image = obj.AddComponent<UiImage>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        if (outline)
        {
            image.OutlineWidth = 3f;
            image.OutlineColor = Palette.PanelEdge;
        }
        return obj;
    }

    /// <summary>A full-canvas veil that dims what is behind it; it takes no presses.</summary>
    public SceneObject Veil(string name, SceneObject parent, Rgba colour)
    {
        SceneObject obj = Fill(name, parent);
        obj.AddComponent<UiImage>().Color = colour;
        return obj;
    }

    public TextLabel Label(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Rgba colour, TextAlign align = TextAlign.Centre)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Align = align;
        return label;
    }

    /// <summary>
    /// Always centred on the parent; a caller that wants it elsewhere moves it through the returned
    /// image's Owner, as WordButton does.
    /// </summary>
    public UiImage Icon(string name, SceneObject parent, Sprite sprite, float size)
    {
        SceneObject obj = Rect(name, parent, Centre, Vector2.Zero, new Vector2(size, size));
        var image = obj.AddComponent<UiImage>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A round button with an icon; its click sound sits on the button itself.</summary>
    public UiButton IconButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Sprite? icon, float size = 104f)
    {
        SceneObject obj = Rect(name, parent, anchor, position, new Vector2(size, size));
        var face = obj.AddComponent<UiImage>();
        face.Color = Palette.ButtonFace;
        // Half the side as corner radius turns the square into a circle: 104 gives 52.
        face.CornerRadius = size / 2f;
        face.OutlineWidth = 3f;
        face.OutlineColor = Palette.PanelEdge;
        var button = obj.AddComponent<UiButton>();
        // Without an icon the button is a bare face. The 0.82 leaves a rim around the picture:
        // about 85 pixels on a 104 pixel button.
        if (icon is not null)
            Icon("Icon", obj, icon, size * 0.82f);
        return button;
    }

    /// <summary>A pill-shaped button with a word (and an optional icon before it).</summary>
    public UiButton WordButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string word, Rgba face, Rgba ink, Sprite? icon = null)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        var image = obj.AddComponent<UiImage>();
        image.Color = face;
        // Half the height rounds the short ends into semicircles, as long as the button is at
        // least as wide as it is high.
        image.CornerRadius = size.Y / 2f;
        var button = obj.AddComponent<UiButton>();
        float textShift = 0f;
        if (icon is not null)
        {
            UiImage iconImage = Icon("Icon", obj, icon, size.Y * 0.8f);
            // Measured from the button's centre. On a 400 by 100 button the icon is 80 wide and
            // centred at -200 + 62 = -138, which leaves 22 pixels to the left edge.
            iconImage.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-size.X / 2f + size.Y * 0.62f, 0f);
            textShift = size.Y * 0.3f;
        }
        // The label loses twice the shift in width, so its right edge stays on the button's: at
        // 400 by 100 with an icon it is 340 wide and centred at 30, and 30 + 170 = 200. Without an
        // icon the shift is 0 and it covers the whole button.
        Label("Word", obj, Centre, new Vector2(textShift, 0f), new Vector2(size.X - textShift * 2f, size.Y), word, BodySize, ink);
        return button;
    }
}
