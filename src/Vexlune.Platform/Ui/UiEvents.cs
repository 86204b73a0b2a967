using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// Routes the primary pointer and the navigation commands to the UI. A press on an interactable button
/// selects it; a press anywhere else clears the selection. A button fires when the press that began on
/// it is released over it, or when it has the focus and a submit comes.
/// </summary>
public sealed class UiEvents
{
    private readonly List<UiRect> targets = [];
    private SceneObject? selection;
    private UiButton? pressedButton;

    public UiEvents() => Focus = new UiFocus(this);

    /// <summary>Where the keyboard's and the gamepad's navigation commands wait for their frame.</summary>
    public NavigationInput Navigation { get; } = new();

    /// <summary>
    /// One-switch play: the host makes every key and button the one button, a press on the focused button
    /// while the ring shows; the game steps the ring on by itself.
    /// </summary>
    public bool OneSwitch { get; set; }

    /// <summary>The keyboard and gamepad focus among the buttons on screen.</summary>
    public UiFocus Focus { get; }

    internal List<UiRect> Targets => targets;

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
        Navigation.Sample();
        if (input.Pressed)
        {
            Focus.Hide();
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
            UiRect? hit = HitTest(ToCanvas(input.Position, canvasSize));
            if (hit is not null && ReferenceEquals(hit.Owner, button.Owner))
                Fire(button);
        }

        if (Navigation.Command is { } command && !Focus.Apply(command, canvasSize))
            Navigation.Retry(command);
    }

    /// <summary>The one way a button is pressed, by a click or by a submit on its focus.</summary>
    internal static void Fire(UiButton button)
    {
        if (button.IsAlive() && button.IsActiveAndEnabled && button.Interactable)
            button.Click();
    }

    /// <summary>Called once the frame's work and any scene load are done, before the frame is drawn.</summary>
    internal void EndFrame(Vector2 canvasSize) => Focus.EndFrame(canvasSize);

    /// <summary>From input coordinates (origin top left, y down) to canvas coordinates (origin bottom left, y up).</summary>
    public static Vector2 ToCanvas(Vector2 inputPosition, Vector2 canvasSize) =>
        new(inputPosition.X, canvasSize.Y - inputPosition.Y);
}
