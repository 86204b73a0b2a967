using System.Numerics;

namespace Vexlune.Platform.Input;

/// <summary>
/// One input event as a backend or a script delivers it. <see cref="Position"/> is in canvas pixels,
/// origin at the top left, y down. A press that <see cref="BypassesUi"/> (the space bar) never lands
/// on a control: it acts as a press on the open field.
/// </summary>
public readonly record struct InputEvent(InputAction Action, Vector2 Position, bool BypassesUi = false);
