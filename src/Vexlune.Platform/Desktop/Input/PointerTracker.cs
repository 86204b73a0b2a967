using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Desktop.Input;

/// <summary>
/// Turns the desktop's two ways of touching the field, the mouse button and the space bar, into the one
/// primary pointer the game knows. Whichever goes down first owns the press; the other is ignored until
/// the owner lets go, so the game never sees a second press while one is held. Losing focus cancels the
/// press without a release: the ball must not fly because the player switched windows.
/// </summary>
public sealed class PointerTracker
{
    private readonly IInputSink sink;
    private Vector2 centre;
    private Vector2 lastPosition;

    public PointerTracker(IInputSink sink, Vector2 canvasSize)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        centre = canvasSize / 2;
    }

    public PointerOwner Owner { get; private set; }

    public bool Held => Owner != PointerOwner.None;

    public void SetCanvasSize(Vector2 canvasSize) => centre = canvasSize / 2;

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

    /// <summary>The space bar: a press at the field's centre that no control takes.</summary>
    public void KeyDown()
    {
        if (Held)
            return;
        Owner = PointerOwner.Key;
        sink.Deliver(new InputEvent(InputAction.Down, centre, BypassesUi: true));
    }

    public void KeyUp()
    {
        if (Owner != PointerOwner.Key)
            return;
        Owner = PointerOwner.None;
        sink.Deliver(new InputEvent(InputAction.Up, centre, BypassesUi: true));
    }

    public void Back() => sink.Deliver(new InputEvent(InputAction.Back, centre));

    /// <summary>
    /// The window lost focus. Any press is dropped without a release, and the release the system sends
    /// for a button still held on the way out is then ignored, because nothing owns the pointer any more.
    /// </summary>
    public void FocusLost()
    {
        Owner = PointerOwner.None;
        sink.CancelPress();
    }
}
