namespace Vexlune.Platform.Input;

/// <summary>
/// The navigation commands of the keyboard and the gamepad (move the focus, press the focused button),
/// queued beside the pointer's events and sampled at the start of each frame in the same way: at most
/// one command a frame, so a burst of key repeats reaches the UI one step at a time and none is lost.
/// A command that found no button on screen to take it is offered again in the next frames, up to
/// <see cref="RetryFrames"/> of them: just after a scene load the loading panel covers every button
/// for a frame, and a key pressed then must not be used up on nothing.
/// </summary>
public sealed class NavigationInput
{
    /// <summary>Frames a command waits for a button to take it before it is dropped (a tenth of a second).</summary>
    public const int RetryFrames = 6;

    private readonly Queue<InputAction> queue = new();
    private readonly object gate = new();
    private InputAction? retrying;
    private int retries;
    private int backlog;

    /// <summary>The actions this queue carries; every other action belongs to the pointer.</summary>
    public static bool Carries(InputAction action) => action is >= InputAction.FocusNext and <= InputAction.Submit;

    /// <summary>The command of this frame, or null.</summary>
    public InputAction? Command { get; private set; }

    /// <summary>Commands still waiting for a later frame (one being offered again included).</summary>
    public int Backlog => backlog;

    public void Enqueue(InputEvent e)
    {
        if (!Carries(e.Action))
            throw new ArgumentException($"{e.Action} is not a navigation command", nameof(e));
        lock (gate)
        {
            queue.Enqueue(e.Action);
            backlog = Count;
        }
    }

    public void Enqueue(InputAction command) => Enqueue(new InputEvent(command, default));

    private int Count => queue.Count + (retrying is null ? 0 : 1);

    /// <summary>The frame's command found no button to take it: offer it again next frame, while it may wait.</summary>
    internal void Retry(InputAction command)
    {
        lock (gate)
        {
            if (++retries <= RetryFrames)
                retrying = command;
            backlog = Count;
        }
    }

    internal void Sample()
    {
        lock (gate)
        {
            if (retrying is { } again)
            {
                Command = again;
                retrying = null;
            }
            else
            {
                Command = queue.Count > 0 ? queue.Dequeue() : null;
                retries = 0;
            }
            backlog = Count;
        }
    }
}
