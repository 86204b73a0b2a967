using System.Collections.Concurrent;

namespace Vexlune.Platform.Runtime;

/// <summary>
/// Carries work from other threads onto the main loop. Whatever is posted before a frame begins runs at
/// the start of that frame, one item at a time, in the order it was posted.
/// </summary>
public sealed class MainLoopDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Action<Exception> onError;

    internal MainLoopDispatcher(Action<Exception> onError) => this.onError = onError;

    public int Pending => queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    internal void RunPending()
    {
        // Only what was queued when the frame began; work posted meanwhile waits for the next frame.
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
