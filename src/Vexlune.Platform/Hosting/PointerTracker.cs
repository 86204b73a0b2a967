using System.Numerics;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Turns the desktop's ways of touching the field, the mouse button, the space bar and a gamepad's south
/// button, into the one primary pointer the game knows. Whichever goes down first owns the press; the
/// others are ignored until the owner lets go, so the game never sees a second press while one is held.
/// Losing focus, or the window going out of sight, cancels the press without a release: the ball must
/// not fly because the player switched windows or minimised this one. The keyboard's and the gamepad's
/// navigation commands pass through here too, on their way to the buttons.
/// </summary>
public sealed class PointerTracker
{
    private readonly IInputSink sink;
    private readonly Vector2 centre;
    private Vector2 lastPosition;
    private PressKey heldKey;

    public PointerTracker(IInputSink sink, Vector2 canvasSize)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        centre = canvasSize / 2;
    }

    public PointerOwner Owner { get; private set; }

    public bool Held => Owner != PointerOwner.None;

    /// <summary>The mouse button went down at a canvas point; a press on the bars lands on the field, never a control.</summary>
    public void MouseDown(Vector2 position, bool onBars)
    {
        if (Held)
            return;
        Owner = PointerOwner.Mouse;
        lastPosition = position;
        sink.Deliver(new InputEvent(InputAction.Down, position, onBars));
    }

    public void MouseUp(Vector2 position)
    {
        if (Owner != PointerOwner.Mouse)
            return;
        Owner = PointerOwner.None;
        lastPosition = position;
        sink.Deliver(new InputEvent(InputAction.Up, position));
    }

    /// <summary>Reports where a held mouse press is now (drags); nothing is sent while the pointer is up or still.</summary>
    public void MouseAt(Vector2 position)
    {
        if (Owner != PointerOwner.Mouse || position == lastPosition)
            return;
        lastPosition = position;
        sink.Deliver(new InputEvent(InputAction.Move, position));
    }

    /// <summary>Which key holds the press, when a key does.</summary>
    public PressKey? HeldKey => Owner == PointerOwner.Key ? heldKey : null;

    /// <summary>Enter presses as the space bar does (the loop sets it while the advert card is up, which Enter closes).</summary>
    public bool EnterPresses { get; set; }

    /// <summary>
    /// The space bar (or Enter, when it presses, or a gamepad's south button): a press at the field's centre
    /// that no control takes. False when it took nothing, because another press holds the pointer.
    /// </summary>
    public bool KeyDown(PressKey key = PressKey.Space)
    {
        if (Held || key == PressKey.Enter && !EnterPresses)
            return false;
        Owner = PointerOwner.Key;
        heldKey = key;
        sink.Deliver(new InputEvent(InputAction.Down, centre, BypassesUi: true));
        return true;
    }

    public void KeyUp(PressKey key = PressKey.Space)
    {
        if (Owner != PointerOwner.Key || heldKey != key)
            return;
        Owner = PointerOwner.None;
        sink.Deliver(new InputEvent(InputAction.Up, centre, BypassesUi: true));
    }

    /// <summary>
    /// The key that holds the press went away without a release (a gamepad was unplugged): the press is
    /// dropped as losing focus drops it, so the ball does not fly. Nothing happens when another holds it.
    /// </summary>
    public void KeyLost(PressKey key)
    {
        if (Owner != PointerOwner.Key || heldKey != key)
            return;
        Owner = PointerOwner.None;
        sink.CancelPress();
    }

    public void Back() => sink.Deliver(new InputEvent(InputAction.Back, centre));

    /// <summary>A navigation command (move the focus, press the focused button): it takes no part in the press.</summary>
    public void Navigate(InputAction command)
    {
        if (!NavigationInput.Carries(command))
            throw new ArgumentException($"{command} is not a navigation command", nameof(command));
        sink.Deliver(new InputEvent(command, centre));
    }

    /// <summary>
    /// The window lost the player: the focus went elsewhere, or it was minimised or hidden (a workspace
    /// switch, a screen lock). Any press is dropped without a release, and the release the system sends
    /// for a button still held on the way out is then ignored, because nothing owns the pointer any more.
    /// </summary>
    public void FocusLost()
    {
        Owner = PointerOwner.None;
        sink.CancelPress();
    }
}
