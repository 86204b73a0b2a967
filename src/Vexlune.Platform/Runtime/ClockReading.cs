namespace Vexlune.Platform.Runtime;

/// <summary>
/// Everything the engine's clocks hold between two frames, to the bit: what a fresh engine needs to carry
/// on from a moment of another one's play as though it had been running all along.
/// </summary>
public readonly record struct ClockReading(double Time, double RealTimeSinceStartup, long FrameCount, double FixedAccumulator, float TimeScale, float Pace);
