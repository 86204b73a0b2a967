namespace Vexlune.Platform.Audio;

/// <summary>
/// Keeps the sound thread from running flat out on a device that takes sound faster than it can play it.
/// A real device makes its thread wait while it plays what it has; a null device, and some sound servers'
/// plugins, never do, and then the thread mixes as fast as the processor allows, a whole core for nothing.
/// Told how many frames the device asks for each time and when, the pacer says how long to wait first.
/// </summary>
/// <remarks>
/// A device that waits by itself is never paced: over any <see cref="WindowSeconds"/> it takes about real
/// time's worth of sound, plus at most its buffer. One that takes more than that plus <see cref="SlackSeconds"/>
/// within a window does not wait, and from then on the pacer hands it sound a little faster than real time
/// (<see cref="PacedSpeed"/>), at most <see cref="LeadSeconds"/> ahead of that. The judgement is made window
/// by window, never over the whole run, so the small drift between a sound card's clock and the system's
/// cannot add up to a false verdict over hours. A paced device that then needs no waiting for a whole window
/// waits by itself again and is let go; the little extra speed is what lets a real device that was paced
/// while its buffer ran low fill it up again, and so be seen to wait.
/// </remarks>
public sealed class DevicePacer
{
    /// <summary>How often the device's appetite is judged afresh.</summary>
    public const double WindowSeconds = 1.0;

    /// <summary>
    /// Sound a device may take beyond real time within a window: its buffer filling up, a burst after a late
    /// wake-up, its clock running a little fast. Taking more, it is not playing what it takes.
    /// </summary>
    public const double SlackSeconds = 0.5;

    /// <summary>How much sound a paced device may take at once beyond its pace.</summary>
    public const double LeadSeconds = 0.1;

    /// <summary>A paced device is handed sound this much faster than real time.</summary>
    public const double PacedSpeed = 1.05;

    private readonly int sampleRate;
    private readonly double leadFrames;
    private bool started;
    private double windowStart;
    private double windowFrames;
    private bool waitedInWindow;
    private double credit; // frames a paced device may take now without waiting
    private double creditAt;
    private volatile bool pacing;

    public DevicePacer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.sampleRate = sampleRate;
        leadFrames = LeadSeconds * sampleRate;
    }

    /// <summary>True while the device is paced (it was found not to wait). Safe to read from any thread.</summary>
    public bool Pacing => pacing;

    /// <summary>
    /// The device asks for <paramref name="frames"/> at <paramref name="now"/> (seconds on a steady clock);
    /// returns how many seconds to wait before handing them over, 0 for a device that waits by itself.
    /// Called on the device's thread only.
    /// </summary>
    public double SecondsToWait(int frames, double now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!started)
        {
            started = true;
            StartWindow(now);
        }
        if (!pacing)
        {
            // Judged on what it took before this ask: a device asks for a whole period before it plays any.
            double elapsed = now - windowStart;
            bool waits = windowFrames / sampleRate <= elapsed + SlackSeconds;
            windowFrames += frames;
            if (waits)
            {
                if (elapsed >= WindowSeconds)
                    StartWindow(now);
                return 0;
            }
            pacing = true;
            credit = leadFrames;
            creditAt = now;
            StartWindow(now);
        }
        else if (now - windowStart >= WindowSeconds)
        {
            // A whole window without a wait: the device held the pace by itself.
            if (!waitedInWindow)
            {
                pacing = false;
                StartWindow(now);
                windowFrames = frames;
                return 0;
            }
            StartWindow(now);
        }

        // A device asking for more than the lead at a time may have it once its pace allows.
        credit = Math.Min(Math.Max(leadFrames, frames), credit + Math.Max(0, now - creditAt) * sampleRate * PacedSpeed);
        creditAt = now;
        if (credit >= frames)
        {
            credit -= frames;
            return 0;
        }
        double wait = (frames - credit) / (sampleRate * PacedSpeed);
        credit = 0;
        creditAt = now + wait; // the frames due while waiting are the ones handed over
        waitedInWindow = true;
        return wait;
    }

    private void StartWindow(double now)
    {
        windowStart = now;
        windowFrames = 0;
        waitedInWindow = false;
    }
}
