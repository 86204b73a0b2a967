using System.Numerics;

namespace Vexlune.Platform.Input;

/// <summary>
/// The input state of one frame, sampled at its start from the queued events. Each frame carries at
/// most one pointer edge: a press and release that arrive inside one frame (a touchpad tap) reach the
/// game as a press in this frame and a release in the next, so neither is lost.
/// A press that is down when a scene replaces the active one belongs to the scene it began in: the new
/// scene sees the pointer as up, and neither that press's hold nor its release reaches it.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<InputEvent> queue = new();
    private readonly object gate = new();
    private int backlog;

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The primary pointer is down in this frame, on a press that began in this scene.</summary>
    public bool Held => down && !fromEarlierScene;

    /// <summary>
    /// The press in progress was dropped in this frame without a release (the window lost focus): what
    /// it started must be undone, not finished.
    /// </summary>
    public bool Cancelled { get; private set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>The back key went down in this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Where the pointer is, in canvas pixels (origin top left, y down).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The press of this frame (or the held press) bypasses the UI.</summary>
    public bool PressBypassesUi { get; private set; }

    /// <summary>Events still waiting for a later frame.</summary>
    public int Backlog => backlog;

    /// <summary>A press is physically down, whichever scene it began in.</summary>
    public bool Down
    {
        get
        {
            lock (gate)
                return down;
        }
    }

    /// <summary>Copies the events still waiting for a later frame into <paramref name="into"/>, in the order they will be taken.</summary>
    public void CopyWaiting(List<InputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (gate)
            into.AddRange(queue);
    }

    /// <summary>
    /// Takes on a press that is down from before the latest scene load, at <paramref name="position"/>: as
    /// another engine's pointer stood when its scene was replaced, for one that carries on from there.
    /// Neither its hold nor its release reaches the scene.
    /// </summary>
    public void CarryPressFromEarlierScene(Vector2 position, bool bypassesUi)
    {
        lock (gate)
        {
            down = true;
            fromEarlierScene = true;
            Position = position;
            PressBypassesUi = bypassesUi;
        }
    }

    public void Enqueue(InputEvent e)
    {
        lock (gate)
        {
            queue.Enqueue(e);
            backlog = queue.Count;
        }
    }

    /// <summary>
    /// Forgets a press in progress without reporting a release (the window lost focus): the game sees
    /// the pointer as up, and only a fresh press counts again.
    /// </summary>
    public void CancelPress()
    {
        lock (gate)
        {
            var keep = new Queue<InputEvent>();
            foreach (InputEvent e in queue)
            {
                if (e.Action == InputAction.Back)
                    keep.Enqueue(e);
            }
            queue.Clear();
            foreach (InputEvent e in keep)
                queue.Enqueue(e);
            backlog = queue.Count;
            cancelPending = true;
        }
    }

    private bool cancelPending;

    // The pointer is physically down; and if so, whether that press began before the latest scene load.
    private bool down;
    private bool fromEarlierScene;

    /// <summary>A scene replaced the active one: a press still down belongs to the scene it began in.</summary>
    internal void OnSceneLoaded()
    {
        lock (gate)
        {
            if (down)
                fromEarlierScene = true;
        }
    }

    internal void Sample()
    {
        Pressed = false;
        Released = false;
        BackPressed = false;
        Cancelled = false;
        lock (gate)
        {
            if (cancelPending)
            {
                cancelPending = false;
                Cancelled = Held;
                down = false;
                fromEarlierScene = false;
            }
            bool edgeTaken = false;
            while (queue.Count > 0)
            {
                InputEvent e = queue.Peek();
                switch (e.Action)
                {
                    case InputAction.Back:
                        if (BackPressed)
                            goto done; // one back press a frame; the next waits
                        BackPressed = true;
                        break;
                    case InputAction.Move:
                        if (edgeTaken)
                            goto done; // keep the position of the edge for this frame
                        Position = e.Position;
                        break;
                    case InputAction.Down:
                        if (edgeTaken)
                            goto done;
                        if (!down)
                        {
                            Pressed = true;
                            down = true;
                            PressBypassesUi = e.BypassesUi;
                            edgeTaken = true;
                        }
                        Position = e.Position;
                        break;
                    case InputAction.Up:
                        if (edgeTaken)
                            goto done;
                        if (down)
                        {
                            // The release of a press from an earlier scene only ends that press.
                            Released = !fromEarlierScene;
                            down = false;
                            fromEarlierScene = false;
                            edgeTaken = true;
                            Position = e.Position;
                        }
                        break;
                }
                queue.Dequeue();
            }
        done:
            backlog = queue.Count;
        }
    }
}
