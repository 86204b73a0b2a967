namespace Vexlune.Replay;

/// <summary>
/// What a seed and an input recording turn into. Raise it with every change that plays the same
/// recording out differently (the physics, a tuning number, how the course is built, the flow of a
/// menu), so runs kept by an earlier build are refused instead of being shown wrong.
/// </summary>
public static class SimulationVersion
{
    public const int Number = 3;
}
