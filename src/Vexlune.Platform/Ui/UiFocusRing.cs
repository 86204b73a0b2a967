using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// A piece of the focus ring. While a focus is shown the UI turns the object on and, each frame, places
/// its <see cref="UiRect"/> over the focused button as drawn, <see cref="Padding"/> wider on every side,
/// and gives its <see cref="UiImage"/> (if any) the button's corner rounding widened by the padding;
/// otherwise it keeps the object off. Its look (colours, outline, order on screen) is the scene's:
/// several pieces make a ring of several bands. Build it active, on a screen canvas drawn above the
/// buttons: the UI switches it off before the first frame is drawn.
/// </summary>
public sealed class UiFocusRing : Component
{
    /// <summary>Canvas pixels between the button's edge and the piece's edge, on every side.</summary>
    public float Padding = 8f;

    protected override void OnCreated() => Owner.Engine.Ui.Focus.AddRing(this);

    protected override void OnRemoved() => Owner.Engine.Ui.Focus.RemoveRing(this);
}
