namespace Vexlune.Platform.Hosting;

/// <summary>
/// Decides whether vsync keeps frames near 1/60 s or the frame limiter has to. Vsync is asked for first;
/// some drivers (and virtual screens) ignore it, and fast monitors refresh above 60 Hz, so frames are
/// measured in windows and the limiter is switched on once a window's typical frame is clearly shorter. A
/// window of frames at 1/60 s or longer settles nothing: vsync holds them, or they simply take that long
/// to make (a software renderer drawing a busy start), and a lighter scene later may run far faster.
/// </summary>
public sealed class FramePacer
{
    public const double TargetSeconds = 1.0 / 60.0;

    /// <summary>Frames skipped before measuring (the first ones compile shaders and settle the swap chain).</summary>
    public const int WarmUpFrames = 10;

    public const int MeasuredFrames = 30;

    private readonly double[] samples = new double[MeasuredFrames];
    private int seen;

    /// <summary>True once the limiter was found needed; until then the frames are measured on.</summary>
    public bool Decided { get; private set; }

    /// <summary>True when frames run clearly faster than 60 per second without the limiter.</summary>
    public bool LimiterNeeded { get; private set; }

    /// <summary>The median frame time of the last window measured.</summary>
    public double MedianSeconds { get; private set; }

    /// <summary>Feeds one frame's length; returns true on the frame the limiter is found needed.</summary>
    public bool AddFrame(double seconds)
    {
        if (Decided)
            return false;
        seen++;
        if (seen <= WarmUpFrames)
            return false;
        samples[seen - WarmUpFrames - 1] = seconds;
        if (seen - WarmUpFrames < MeasuredFrames)
            return false;
        Array.Sort(samples);
        MedianSeconds = (samples[MeasuredFrames / 2 - 1] + samples[MeasuredFrames / 2]) / 2;
        // 15% slack: a 60 Hz display measures 16.7 ms, 75 Hz 13.3 ms, no vsync a millisecond or two.
        LimiterNeeded = MedianSeconds < TargetSeconds * 0.85;
        Decided = LimiterNeeded;
        if (!Decided)
            seen = WarmUpFrames; // the next window, without a second warm-up
        return Decided;
    }
}
