using System.Numerics;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Ui;

/// <summary>
/// A physical button that is the field press, except while a focus is shown, when it presses the focused
/// button instead (a gamepad's south button). What a press was decided when it began: its release ends
/// the field press it started, and a press that went to the focus has no release, so the field is never
/// both held and clicked through by one button.
/// </summary>
public sealed class FieldOrFocusButton(UiEvents ui)
{
    private bool wentToFocus;

    /// <summary>The button went down: the event to deliver for it.</summary>
    /// <param name="fieldPoint">Where a field press lands (the field's centre, in input coordinates).</param>
    public InputEvent Press(Vector2 fieldPoint)
    {
        // A navigation command still in the queue shows the focus before this press is seen.
        wentToFocus = ui.Focus.Shown || ui.Navigation.Backlog > 0;
        return wentToFocus
            ? new InputEvent(InputAction.Submit, fieldPoint)
            : new InputEvent(InputAction.Down, fieldPoint, BypassesUi: true);
    }

    /// <summary>The button went up: true with the field's release to deliver, false when the press went to the focus.</summary>
    public bool Release(Vector2 fieldPoint, out InputEvent e)
    {
        e = new InputEvent(InputAction.Up, fieldPoint);
        bool field = !wentToFocus;
        wentToFocus = false;
        return field;
    }
}
