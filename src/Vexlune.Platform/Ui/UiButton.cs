using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// A control that fires its actions when a press that began on it is released over it. Needs a
/// <see cref="UiRect"/> on the same object for its area.
/// </summary>
public sealed class UiButton : Component
{
    private List<Action> actions = [];

    /// <summary>A non-interactable button takes presses (they stop here) but is never selected or fired.</summary>
    public bool Interactable = true;

    /// <summary>
    /// False for a button the keyboard and the gamepad pass over: one that only stops presses, whose click
    /// shows nothing a player could want (it still takes clicks as ever).
    /// </summary>
    public bool Focusable = true;

    /// <summary>
    /// Where the focus goes first when it shows on a screen it has not been on yet: the screen's main or
    /// safest choice rather than whatever comes first in reading order.
    /// </summary>
    public bool FocusFirst;

    public IReadOnlyList<Action> Actions => actions;

    public void AddAction(Action action) => actions.Add(action ?? throw new ArgumentNullException(nameof(action)));

    public void ClearActions() => actions.Clear();

    /// <summary>Runs the actions as a click would (for tests and tools).</summary>
    public void Click()
    {
        foreach (Action action in actions)
            Owner.Engine.Invoke(this, action);
    }

    protected override void OnCloned(CloneMap map) => actions = [.. actions];
}
