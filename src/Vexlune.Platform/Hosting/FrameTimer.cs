using System.Diagnostics;

namespace Vexlune.Platform.Hosting;

/// <summary>The measured length of each pass: the real time since the previous one began.</summary>
internal sealed class FrameTimer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastStart;
    private bool started;

    /// <summary>Seconds since the previous pass began; the very first pass counts as one frame at 60 per second.</summary>
    public double Lap()
    {
        double now = clock.Elapsed.TotalSeconds;
        double seconds = started ? now - lastStart : FramePacer.TargetSeconds;
        started = true;
        lastStart = now;
        return seconds;
    }

    /// <summary>The time since the last pass was not play (loading, a minimised window): the next pass counts from now, plus <paramref name="credit"/>.</summary>
    public void Restart(double credit = 0) => lastStart = clock.Elapsed.TotalSeconds - credit;
}
