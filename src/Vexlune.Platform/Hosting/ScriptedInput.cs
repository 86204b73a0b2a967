using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>One line of an input script: what happens at the start of frame <see cref="Frame"/>.</summary>
public readonly record struct ScriptedInput(long Frame, ScriptedInputKind Kind, InputEvent Event, double Seconds);
