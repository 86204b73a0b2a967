using Raylib_cs;
using Vexlune.Desktop.Input;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Ui;

namespace Vexlune.Desktop;

/// <summary>
/// One-switch play, for a switch-access device or a player with one button: every key, mouse button and
/// gamepad button is the one button. Pressed while the focus ring shows (the game steps it on by itself
/// over the menus), it presses the ringed button; otherwise it is the press on the field, held for as long
/// as any of them is held. A tap shorter than a frame still counts. F11 keeps its own meaning.
/// </summary>
internal sealed class OneSwitchInput
{
    private static readonly KeyboardKey[] Keys = WatchedKeys();
    private static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra];
    private const int PadSlots = 4;

    private bool held;
    private bool chose;

    private static KeyboardKey[] WatchedKeys()
    {
        var keys = new List<KeyboardKey>();
        foreach (KeyboardKey key in Enum.GetValues<KeyboardKey>())
        {
            if (key is not (KeyboardKey.Null or KeyboardKey.F11))
                keys.Add(key);
        }
        return [.. keys];
    }

    /// <param name="tapped">A press came and went since the last pass (a key in raylib's queue, a click the window system reported).</param>
    public void Gather(PointerTracker pointer, UiFocus focus, bool focused, bool tapped)
    {
        bool down = focused && AnyDown();
        if (!focused && held)
        {
            held = false;
            chose = false;
            pointer.FocusLost();
            return;
        }
        if ((down || tapped) && !held)
        {
            held = true;
            chose = focus.Shown;
            if (chose)
                pointer.Navigate(InputAction.Submit);
            else
                pointer.KeyDown(PressKey.Space);
        }
        if (!down && held)
        {
            held = false;
            if (!chose)
                pointer.KeyUp(PressKey.Space);
            chose = false;
        }
    }

    /// <summary>Drains the pass's key presses; true when any came (F11 is handed to <paramref name="function"/>).</summary>
    public static bool DrainKeys(Action function)
    {
        bool any = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key == KeyboardKey.F11)
                function();
            else
                any = true;
        }
        return any;
    }

    /// <summary>Drains the window system's clicks, if it reports them; true when any press came.</summary>
    public static bool DrainClicks(MouseEdgeHook? hook)
    {
        bool any = false;
        if (hook is { Installed: true })
        {
            Span<bool> edges = stackalloc bool[MouseEdgeHook.Capacity];
            int count = hook.Drain(edges);
            for (int i = 0; i < count; i++)
                any |= edges[i];
        }
        foreach (MouseButton button in MouseButtons)
            any |= Raylib.IsMouseButtonPressed(button);
        return any;
    }

    private static bool AnyDown()
    {
        foreach (KeyboardKey key in Keys)
        {
            if (Raylib.IsKeyDown(key))
                return true;
        }
        foreach (MouseButton button in MouseButtons)
        {
            if (Raylib.IsMouseButtonDown(button))
                return true;
        }
        for (int slot = 0; slot < PadSlots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot))
                continue;
            for (int b = (int)GamepadButton.LeftFaceUp; b <= (int)GamepadButton.RightThumb; b++)
            {
                if (Raylib.IsGamepadButtonDown(slot, (GamepadButton)b))
                    return true;
            }
        }
        return false;
    }
}
