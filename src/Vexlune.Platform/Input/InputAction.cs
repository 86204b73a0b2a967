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

    // Navigation among the buttons on screen (keyboard and gamepad). They go to the navigation queue,
    // never to the pointer: see NavigationInput.

    /// <summary>The focus moves to the next button in reading order (Tab).</summary>
    FocusNext,

    /// <summary>The focus moves to the previous button in reading order (Shift+Tab).</summary>
    FocusPrevious,

    /// <summary>The focus moves to the nearest button above (arrow, D-pad, left stick).</summary>
    FocusUp,

    FocusDown,

    FocusLeft,

    FocusRight,

    /// <summary>The focused button is pressed, as a click on it would (Enter; a pad's south button while a focus shows).</summary>
    Submit,
}
