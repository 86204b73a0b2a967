namespace Vexlune.Platform.Hosting;

/// <summary>The gamepad buttons the game listens to, by where they sit rather than what they are called on one make of pad.</summary>
[Flags]
public enum GamepadButtons : ushort
{
    None = 0,

    /// <summary>The lower face button (A, Cross): the field press, or the focused button while a focus shows.</summary>
    South = 1 << 0,

    /// <summary>The right face button (B, Circle): the back key.</summary>
    East = 1 << 1,

    /// <summary>The left middle button (Back, Select, View): the back key.</summary>
    Back = 1 << 2,

    /// <summary>The right middle button (Start, Options, Menu): the back key.</summary>
    Start = 1 << 3,

    /// <summary>The D-pad: moves the focus.</summary>
    Up = 1 << 4,

    Down = 1 << 5,

    Left = 1 << 6,

    Right = 1 << 7,
}
