using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Turns the states one gamepad slot shows pass after pass into the game's input, through the same
/// pointer tracker as the mouse and the keys:
/// <list type="bullet">
/// <item>the south button is the field press, or, while a focus shows, presses the focused button (what a
/// press was is decided as it begins, see <see cref="FieldOrFocusButton"/>);</item>
/// <item>the east, Back and Start buttons are the back key, once for each press;</item>
/// <item>the D-pad and the left stick move the focus, one move for each push or tilt and then repeats
/// while held (<see cref="DirectionRepeat"/>), but only while the focus shows: a push that moved it off the
/// last button hid it, and the repeats of that push must not bring it back and hide it again, over and
/// over, flipping what the south button does. The stick counts past a dead zone and lets go only well
/// inside it, so a stick resting near the edge does not chatter, and it changes direction only when the
/// new way clearly dominates.</item>
/// </list>
/// Only edges count: a button or a tilt already held when the pad appears (or while the game did not listen)
/// starts nothing until it is let go. A pad that goes away in the middle of a field press drops that press
/// without a release, so the ball does not fly because a cable came out.
/// </summary>
public sealed class GamepadReader
{
    /// <summary>How far the stick must tilt (of its full travel) to move the focus.</summary>
    public const float StickEngage = 0.5f;

    /// <summary>How far back the stick must come before a new tilt counts.</summary>
    public const float StickRelease = 0.3f;

    /// <summary>How much a new direction must outweigh the held one to take over while the stick stays tilted.</summary>
    public const float TurnMargin = 1.25f;

    private const GamepadButtons BackButtons = GamepadButtons.East | GamepadButtons.Back | GamepadButtons.Start;
    private const GamepadButtons Pad = GamepadButtons.Up | GamepadButtons.Down | GamepadButtons.Left | GamepadButtons.Right;

    private readonly UiEvents ui;
    private readonly FieldOrFocusButton south;
    private readonly DirectionRepeat repeat = new();
    private GamepadButtons previous;
    private InputAction? padDirection;
    private InputAction? stickDirection;
    private bool southHeld;
    private bool fieldPress;
    private bool awaitNeutral;

    public GamepadReader(UiEvents ui)
    {
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        south = new FieldOrFocusButton(ui);
    }

    /// <summary>A pad was in the slot at the last update.</summary>
    public bool Connected { get; private set; }

    /// <summary>
    /// Takes the slot's state in this pass, at <paramref name="now"/> seconds on a steady clock. While the
    /// game does not listen (<paramref name="live"/> false: a script replays, the window is in the
    /// background) the state is followed but nothing is delivered.
    /// </summary>
    public void Update(in GamepadState state, double now, PointerTracker pointer, bool live)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        if (!state.Connected)
        {
            if (Connected)
                Lost(pointer);
            return;
        }
        if (!Connected)
        {
            // What is held as the pad appears was not pressed for this game.
            Connected = true;
            previous = state.Buttons;
            awaitNeutral = true;
        }

        GamepadButtons down = state.Buttons;
        GamepadButtons pressed = down & ~previous;
        GamepadButtons released = previous & ~down;
        previous = down;
        InputAction? direction = Direction(down, pressed, state.Stick);

        if (!live)
        {
            EndSouth(pointer, cancel: true);
            repeat.Reset();
            awaitNeutral = true;
            return;
        }

        if ((released & GamepadButtons.South) != 0)
            EndSouth(pointer, cancel: false);
        if ((pressed & GamepadButtons.South) != 0)
        {
            southHeld = true;
            if (south.Press(default).Action == InputAction.Submit)
                pointer.Navigate(InputAction.Submit);
            else
                fieldPress = pointer.KeyDown(PressKey.Gamepad);
        }
        if ((pressed & BackButtons) != 0)
            pointer.Back(); // two of them at once are still one press of the back key

        if (awaitNeutral)
        {
            if (direction is not null)
                return;
            awaitNeutral = false;
        }
        if (repeat.Update(direction, now, out bool repeated) is { } move && (!repeated || ui.Focus.Shown))
            pointer.Navigate(move);
    }

    /// <summary>The pad went away: a field press it held is dropped without a release, and nothing of it lingers.</summary>
    private void Lost(PointerTracker pointer)
    {
        Connected = false;
        EndSouth(pointer, cancel: true);
        previous = GamepadButtons.None;
        padDirection = null;
        stickDirection = null;
        repeat.Reset();
    }

    private void EndSouth(PointerTracker pointer, bool cancel)
    {
        if (!southHeld)
            return;
        southHeld = false;
        bool field = south.Release(default, out _);
        if (field && fieldPress)
        {
            if (cancel)
                pointer.KeyLost(PressKey.Gamepad);
            else
                pointer.KeyUp(PressKey.Gamepad);
        }
        fieldPress = false;
    }

    /// <summary>The way the pad points in this pass: the D-pad if it is held, else the stick.</summary>
    private InputAction? Direction(GamepadButtons down, GamepadButtons pressed, Vector2 stick)
    {
        GamepadButtons pad = down & Pad;
        if (pad == GamepadButtons.None)
            padDirection = null;
        else if (padDirection is not { } held || (pad & ButtonOf(held)) == 0)
            padDirection = ActionOf((pressed & pad) != 0 ? pressed & pad : pad);
        stickDirection = StickDirection(stick);
        return padDirection ?? stickDirection;
    }

    private InputAction? StickDirection(Vector2 stick)
    {
        float tilt = stick.Length();
        if (!(tilt >= StickRelease))
            return null; // inside the dead zone (or not a number at all)
        InputAction way = Dominant(stick);
        if (stickDirection is not { } held)
            return tilt >= StickEngage ? way : null;
        if (way == held)
            return held;
        return tilt >= StickEngage && Along(stick, way) >= TurnMargin * MathF.Max(Along(stick, held), 0f) ? way : held;
    }

    private static InputAction Dominant(Vector2 stick) =>
        MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X > 0 ? InputAction.FocusRight : InputAction.FocusLeft
            : stick.Y > 0 ? InputAction.FocusDown : InputAction.FocusUp;

    /// <summary>How far the stick points along a direction (y down).</summary>
    private static float Along(Vector2 stick, InputAction way) => way switch
    {
        InputAction.FocusRight => stick.X,
        InputAction.FocusLeft => -stick.X,
        InputAction.FocusDown => stick.Y,
        _ => -stick.Y,
    };

    /// <summary>The first of the D-pad's directions among <paramref name="buttons"/>: up, down, left, right.</summary>
    private static InputAction ActionOf(GamepadButtons buttons) =>
        (buttons & GamepadButtons.Up) != 0 ? InputAction.FocusUp
        : (buttons & GamepadButtons.Down) != 0 ? InputAction.FocusDown
        : (buttons & GamepadButtons.Left) != 0 ? InputAction.FocusLeft
        : InputAction.FocusRight;

    private static GamepadButtons ButtonOf(InputAction way) => way switch
    {
        InputAction.FocusUp => GamepadButtons.Up,
        InputAction.FocusDown => GamepadButtons.Down,
        InputAction.FocusLeft => GamepadButtons.Left,
        _ => GamepadButtons.Right,
    };
}
