namespace Vexlune.Platform.Input;

public enum InputAction : byte
{
    /// <summary>The primary pointer went down.</summary>
    Down,

    /// <summary>The primary pointer went up.</summary>
    Up,

    /// <summary>The primary pointer moved (no edge).</summary>
    Move,

    /// <summary>The phone's back key (Escape on the desktop).</summary>
    Back,
}
