using System.Numerics;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// What one gamepad slot shows in a pass: whether a pad is there, the buttons held and where its left
/// stick points (each axis from -1 to 1, x to the right and y downwards, as the pads report it).
/// </summary>
public readonly record struct GamepadState(bool Connected, GamepadButtons Buttons, Vector2 Stick)
{
    /// <summary>No pad in the slot: the default state.</summary>
    public static readonly GamepadState Absent;
}
