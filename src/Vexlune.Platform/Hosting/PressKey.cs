namespace Vexlune.Platform.Hosting;

/// <summary>The keys that press as a finger does, at the field's centre where no control takes it.</summary>
public enum PressKey : byte
{
    /// <summary>The space bar: always the field press.</summary>
    Space,

    /// <summary>Enter: a press only while <see cref="PointerTracker.EnterPresses"/> (the advert card is up, and it closes it).</summary>
    Enter,

    /// <summary>A gamepad's south button, while no focus is shown (otherwise it presses the focused button).</summary>
    Gamepad,
}
