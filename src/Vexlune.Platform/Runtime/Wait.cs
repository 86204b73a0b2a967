namespace Vexlune.Platform.Runtime;

public enum WaitKind : byte
{
    /// <summary>Resume in the next frame's routine phase.</summary>
    NextFrame,

    /// <summary>Resume once the given seconds of game time have passed.</summary>
    Seconds,

    /// <summary>Resume at the end of the current frame, after deferred removals.</summary>
    EndOfFrame,

    /// <summary>Resume once an asynchronous operation (a web request, a scene load) has completed.</summary>
    Completion,
}

/// <summary>Something a routine can wait for.</summary>
public interface ICompletion
{
    bool IsDone { get; }
}

/// <summary>
/// What a timed routine yields. A plain struct, so the common waits allocate nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, ICompletion? completion)
    {
        Kind = kind;
        Seconds = seconds;
        Completion = completion;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public ICompletion? Completion { get; }

    public static Wait NextFrame => default;

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    public static Wait Until(ICompletion completion) =>
        new(WaitKind.Completion, 0f, completion ?? throw new ArgumentNullException(nameof(completion)));
}
