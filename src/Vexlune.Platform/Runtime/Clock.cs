namespace Vexlune.Platform.Runtime;

/// <summary>
/// The engine's clocks. Game time runs at the time scale (the game only uses 0 and 1); real time is the
/// host's own and keeps running while the game is frozen.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedStepLength = 0.02f;

    /// <summary>A frame longer than this (a stall, a debugger break) counts as this long.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>At most this many physics steps run in one frame; any further backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 6;

    private float timeScale = 1f;
    private float pace = 1f;

    /// <summary>Seconds of game time this frame took: the real frame time, clamped, times the time scale.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Seconds of real time this frame took, clamped like <see cref="FrameTime"/> but not scaled.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Length of a physics step; what a fixed-step behaviour multiplies its rates by.</summary>
    public float FixedStep => FixedStepLength;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            timeScale = value;
        }
    }

    /// <summary>
    /// How fast the whole game runs against real time, apart from the time scale its pauses set: below 1
    /// everything that moves by game time (the physics, the spins, the timers) slows alike, so the
    /// timing stays fair. Real time, and so the sound, is not touched.
    /// </summary>
    public float Pace
    {
        get => pace;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the pace must be positive");
            pace = value;
        }
    }

    /// <summary>Game time since the engine started, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the application started.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun since the engine started; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the engine runs the fixed steps of a frame.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>Game time banked towards the next physics step (less than one step, after a frame).</summary>
    public double FixedTimeBanked => FixedAccumulator;

    /// <summary>How many physics steps a coming frame of <paramref name="frameTime"/> game time will run.</summary>
    public int FixedStepsIn(double banked, double frameTime)
    {
        int steps = (int)Math.Floor((banked + frameTime + 1e-7) / FixedStepLength);
        return Math.Clamp(steps, 0, MaxFixedStepsPerFrame);
    }

    /// <summary>What the clocks hold now, between two frames.</summary>
    public ClockReading Reading => new(Time, RealTimeSinceStartup, FrameCount, FixedAccumulator, timeScale, pace);

    /// <summary>Sets the clocks to <paramref name="reading"/>, taken from this engine or another between two frames.</summary>
    public void Resume(ClockReading reading)
    {
        TimeScale = reading.TimeScale;
        Pace = reading.Pace;
        Time = reading.Time;
        RealTimeSinceStartup = reading.RealTimeSinceStartup;
        FrameCount = reading.FrameCount;
        FixedAccumulator = reading.FixedAccumulator;
    }

    internal void BeginFrame(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0)
            realSeconds = 0;
        RealTimeSinceStartup += realSeconds;
        UnscaledFrameTime = (float)Math.Min(realSeconds, MaxFrameTime);
        FrameTime = UnscaledFrameTime * timeScale * pace;
        Time += FrameTime;
        FrameCount++;
    }
}
