using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// Routes the primary pointer to the UI. A press on an interactable button selects it; a press anywhere
/// else clears the selection. A button fires when the press that began on it is released over it.
/// </summary>
public sealed class UiEvents
{
    private readonly List<UiRect> targets = [];
    private SceneObject? selection;
    private UiButton? pressedButton;

    /// <summary>The selected control; null when there is none or it has been removed.</summary>
    public SceneObject? CurrentSelection => selection.IsAlive() ? selection : null;

    public void SetSelection(SceneObject? obj) => selection = obj;

    internal void AddTarget(UiRect rect)
    {
        if (!targets.Contains(rect))
            targets.Add(rect);
    }

    internal void RemoveTarget(UiRect rect) => targets.Remove(rect);

    /// <summary>The topmost pointer target at a canvas point (y up), or null.</summary>
    public UiRect? HitTest(Vector2 canvasPoint)
    {
        UiRect? best = null;
        foreach (UiRect rect in targets)
        {
            if (!rect.IsActiveAndEnabled || rect.Canvas is not { Space: CanvasSpace.Screen })
                continue;
            if (!rect.BlocksPointer && rect.Owner.GetComponent<UiButton>() is null)
                continue;
            if (!rect.Contains(canvasPoint))
                continue;
            if (best is null || DrawOrder.Compare(rect.Owner, best.Owner) > 0)
                best = rect;
        }
        return best;
    }

    internal void Process(PointerInput input, Vector2 canvasSize)
    {
        if (input.Pressed)
        {
            pressedButton = null;
            UiRect? hit = input.PressBypassesUi ? null : HitTest(ToCanvas(input.Position, canvasSize));
            UiButton? button = hit?.Owner.GetComponent<UiButton>();
            if (button is { Interactable: true, Enabled: true })
            {
                selection = button.Owner;
                pressedButton = button;
            }
            else
            {
                selection = null;
            }
        }

        if (input.Released && pressedButton is not null)
        {
            UiButton button = pressedButton;
            pressedButton = null;
            if (button.IsAlive() && button.IsActiveAndEnabled && button.Interactable)
            {
                UiRect? hit = HitTest(ToCanvas(input.Position, canvasSize));
                if (hit is not null && ReferenceEquals(hit.Owner, button.Owner))
                    button.Click();
            }
        }
    }

    /// <summary>From input coordinates (origin top left, y down) to canvas coordinates (origin bottom left, y up).</summary>
    public static Vector2 ToCanvas(Vector2 inputPosition, Vector2 canvasSize) =>
        new(inputPosition.X, canvasSize.Y - inputPosition.Y);
}
