using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Turns a direction held on a pad (the D-pad or the stick) into focus moves as a key held on a keyboard
/// repeats: one move as it is first held, then, after <see cref="Delay"/>, one every <see cref="Interval"/>
/// while it stays held. A new direction moves at once. A long gap between passes gives one move, never a burst.
/// </summary>
public sealed class DirectionRepeat
{
    /// <summary>Seconds a direction is held before it starts to repeat.</summary>
    public const double Delay = 0.4;

    /// <summary>Seconds between repeats.</summary>
    public const double Interval = 0.15;

    private InputAction? current;
    private double nextAt;

    /// <summary>
    /// The move to make in this pass for the direction held at <paramref name="now"/> (seconds), or null;
    /// <paramref name="repeated"/> tells a repeat from the first move of a push.
    /// </summary>
    public InputAction? Update(InputAction? held, double now, out bool repeated)
    {
        repeated = false;
        if (held is not { } direction)
        {
            current = null;
            return null;
        }
        if (direction != current)
        {
            current = direction;
            nextAt = now + Delay;
            return direction;
        }
        if (now < nextAt)
            return null;
        nextAt = now + Interval;
        repeated = true;
        return direction;
    }

    public void Reset() => current = null;
}
