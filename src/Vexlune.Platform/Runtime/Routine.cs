using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Runtime;

/// <summary>A running timed routine (or a delayed call). It ends with its component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait>? body, Action? call)
    {
        Owner = owner;
        Body = body;
        Call = call;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait>? Body { get; }

    internal Action? Call { get; }

    internal WaitKind Waiting;

    /// <summary>Game time at which a <see cref="WaitKind.Seconds"/> wait is over.</summary>
    internal double ResumeAt;

    /// <summary>The frame in which the current wait began; nothing resumes in that same routine phase.</summary>
    internal long WaitBeganFrame;

    internal ICompletion? Completion;

    /// <summary>Held in the scheduler's main list.</summary>
    internal bool Listed;

    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}
