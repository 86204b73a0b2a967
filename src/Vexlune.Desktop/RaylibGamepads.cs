using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Ui;

namespace Vexlune.Desktop;

/// <summary>
/// raylib's gamepad slots, read every pass so a pad that comes or goes is noticed whenever it happens (with
/// a line in the log), each turned into the game's input by a <see cref="GamepadReader"/> of its own.
/// </summary>
internal sealed class RaylibGamepads
{
    /// <summary>The gamepads raylib follows at once.</summary>
    private const int Slots = 4;

    /// <summary>raylib's name for each button the game listens to.</summary>
    private static readonly (GamepadButton Raylib, GamepadButtons Ours)[] Buttons =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.South),
        (GamepadButton.RightFaceRight, GamepadButtons.East),
        (GamepadButton.MiddleLeft, GamepadButtons.Back),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.LeftFaceUp, GamepadButtons.Up),
        (GamepadButton.LeftFaceDown, GamepadButtons.Down),
        (GamepadButton.LeftFaceLeft, GamepadButtons.Left),
        (GamepadButton.LeftFaceRight, GamepadButtons.Right),
    ];

    private readonly GamepadReader[] readers = new GamepadReader[Slots];
    private readonly GameLog log;

    public RaylibGamepads(UiEvents ui, GameLog log)
    {
        this.log = log;
        for (int i = 0; i < readers.Length; i++)
            readers[i] = new GamepadReader(ui);
    }

    /// <summary>Reads every slot; <paramref name="live"/> false follows the pads without delivering anything.</summary>
    public void Update(PointerTracker pointer, bool live)
    {
        double now = Raylib.GetTime();
        for (int i = 0; i < readers.Length; i++)
        {
            GamepadState state = Read(i);
            if (state.Connected != readers[i].Connected)
            {
                if (state.Connected)
                    log.Info($"gamepad {i + 1} connected: {Raylib.GetGamepadName_(i)}");
                else
                    log.Info($"gamepad {i + 1} disconnected");
            }
            readers[i].Update(state, now, pointer, live);
        }
    }

    private static GamepadState Read(int slot)
    {
        if (!Raylib.IsGamepadAvailable(slot))
            return GamepadState.Absent;
        GamepadButtons held = GamepadButtons.None;
        foreach ((GamepadButton button, GamepadButtons ours) in Buttons)
        {
            if (Raylib.IsGamepadButtonDown(slot, button))
                held |= ours;
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        return new GamepadState(true, held, stick);
    }
}
