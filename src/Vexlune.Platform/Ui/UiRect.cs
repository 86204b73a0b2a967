using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// Places a UI element inside its parent's rectangle. Canvas coordinates have their origin at the
/// bottom left with y up. The anchored position is the pivot's offset from the anchor point, and it is
/// the object's local position, so moving one moves the other.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Point of the parent rectangle (0..1 on each axis) the element hangs from.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Point of the element itself (0..1) that sits at the anchored position.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size in canvas pixels before scaling.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Presses that land here stop here (a panel's background), even without a button.</summary>
    public bool BlocksPointer;

    public Vector2 AnchoredPosition
    {
        get => Owner.LocalPosition;
        set => Owner.LocalPosition = value;
    }

    /// <summary>The element's rectangle in canvas coordinates (y up), with scales applied.</summary>
    public void GetCanvasRect(out Vector2 min, out Vector2 size)
    {
        ParentRect(out Vector2 parentMin, out Vector2 parentSize, out Vector2 parentScale);
        Vector2 scale = parentScale * Owner.LocalScale;
        Vector2 anchorPoint = parentMin + Anchor * parentSize;
        Vector2 pivotPoint = anchorPoint + AnchoredPosition * parentScale;
        size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        min = pivotPoint - Pivot * size;
    }

    /// <summary>Scale of this element relative to its canvas.</summary>
    public Vector2 CanvasScale
    {
        get
        {
            ParentRect(out _, out _, out Vector2 parentScale);
            return parentScale * Owner.LocalScale;
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        GetCanvasRect(out Vector2 min, out Vector2 size);
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y
            && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }

    private void ParentRect(out Vector2 min, out Vector2 size, out Vector2 scale)
    {
        UiRect? parentRect = Owner.Parent?.GetComponent<UiRect>();
        if (parentRect is not null)
        {
            parentRect.GetCanvasRect(out min, out size);
            scale = parentRect.CanvasScale;
            return;
        }
        // Directly under the canvas: the whole canvas, unscaled.
        min = Vector2.Zero;
        size = Owner.Engine.CanvasSize;
        scale = Vector2.One;
    }

    /// <summary>The canvas this element belongs to, or null.</summary>
    public UiCanvas? Canvas => Owner.GetComponentInParents<UiCanvas>();

    protected override void OnEnabled() => Owner.Engine.Ui.AddTarget(this);

    protected override void OnDisabled() => Owner.Engine.Ui.RemoveTarget(this);
}
