/*
 * Steps iterator routines and delayed calls through two phases of a frame. Start runs a body at
 * once up to its first yield, and Advance files it by the wait it yielded: end-of-frame waits go
 * to endOfFrame or endOfFrameNext, the others to active, which RunFramePhase polls. Stopping only
 * sets IsFinished; the phases skip such entries and remove them after their loops, so a routine
 * may stop others while a list is being walked.
 */
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Runtime;

/// <summary>
/// Runs timed routines. A routine advances one step per resume; its waits are plain values, so a
/// routine costs one allocation when it starts and nothing per frame after that.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Lets a wait end on the intended frame when summed frame times fall a hair short: 10.4999995
    /// passes for a ResumeAt of 10.5.
    /// </summary>
    private const double TimeTolerance = 1e-6;

    private readonly Engine engine;
    private readonly List<Routine> active = [];
    private readonly List<Routine> endOfFrame = [];
    /// <summary>
    /// Takes end-of-frame waits yielded while that phase runs, so the batch being walked does not
    /// grow.
    /// </summary>
    private readonly List<Routine> endOfFrameNext = [];

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Routines not yet finished (waiting on anything); for diagnostics and leak checks.</summary>
    public int Count => active.Count + endOfFrame.Count + endOfFrameNext.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, null);
        // The first step runs inside this call, so the routine may already be finished when it is
        // returned, as it is when the owner is no longer alive.
        Advance(routine);
        return routine;
    }

    public void CallLater(Component owner, Action operation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        // Goes straight into active without Advance, since there is no body to step. Even with
        // zero seconds the call waits for a later frame, because RunFramePhase skips waits begun
        // in the current one.
        var routine = new Routine(owner, null, operation)
        {
            Waiting = WaitKind.Seconds,
            ResumeAt = engine.Clock.Time + seconds,
            WaitBeganFrame = engine.Clock.FrameCount,
            Listed = true,
        };
        active.Add(routine);
    }

    public void StopAll(Component owner)
    {
        foreach (Routine r in active)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.IsFinished = true;
        }
        foreach (Routine r in endOfFrame)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.IsFinished = true;
        }
        foreach (Routine r in endOfFrameNext)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.IsFinished = true;
        }
    }

    /// <summary>Ends every routine whose component has been removed.</summary>
    internal void StopRoutinesOfRemoved()
    {
        MarkRemoved(active);
        MarkRemoved(endOfFrame);
        MarkRemoved(endOfFrameNext);
    }

    private static void MarkRemoved(List<Routine> list)
    {
        foreach (Routine r in list)
        {
            if (!r.Owner.IsAlive())
                r.IsFinished = true;
        }
    }

    /// <summary>The routine phase: resumes what waits for a frame, for time, or for a completion.</summary>
    internal void RunFramePhase()
    {
        long frame = engine.Clock.FrameCount;
        double now = engine.Clock.Time;
        // Routines started by a resumed body are appended behind this count and are first looked
        // at next frame.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (r.IsFinished || r.WaitBeganFrame >= frame)
                continue;
            bool ready = r.Waiting switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => now + TimeTolerance >= r.ResumeAt,
                WaitKind.Completion => r.Completion!.IsDone,
                _ => false,
            };
            if (!ready)
                continue;
            if (r.Call is not null)
            {
                // Marked before the call, so it runs at most once, and is dropped unrun if the
                // owner is gone.
                r.IsFinished = true;
                if (r.Owner.IsAlive())
                    engine.Invoke(r.Owner, r.Call);
                continue;
            }
            r.IsFinished = true; // re-armed by Advance if the body yields again
            Advance(r);
        }
        // Removal waits until the loop is over, so the indices above stay valid.
        active.RemoveAll(UnlistIfFinished);
    }

    /// <summary>Resumes the routines that wait for the end of this frame.</summary>
    internal void RunEndOfFramePhase()
    {
        // What yields EndOfFrame while this phase runs waits for the next frame's end.
        endOfFrame.AddRange(endOfFrameNext);
        endOfFrameNext.Clear();
        List<Routine> batch = endOfFrame;
        int count = batch.Count;
        inEndOfFrame = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Routine r = batch[i];
                if (r.IsFinished)
                    continue;
                // As in the frame phase, Advance clears this if the body yields again.
                r.IsFinished = true;
                Advance(r);
            }
        }
        finally
        {
            // Reset even when an exception escapes, or later end-of-frame waits would keep going
            // to endOfFrameNext.
            inEndOfFrame = false;
        }
        // The batch goes whole, re-armed routines included: by now Advance has filed those in
        // endOfFrameNext or active.
        batch.RemoveRange(0, count);
        batch.RemoveAll(static r => r.IsFinished);
    }

    private bool inEndOfFrame;

    private static readonly Predicate<Routine> UnlistIfFinished = static r =>
    {
        if (!r.IsFinished)
            return false;
        // Must be cleared with the removal, since Advance adds a routine to active only while
        // Listed is false.
        r.Listed = false;
        return true;
    };

    /// <summary>
    /// Runs the body to its next yield and records the new wait. A dead owner, a finished body or
    /// an exception ends the routine; the exception is logged and does not reach the other
    /// routines.
    /// </summary>
    private void Advance(Routine routine)
    {
        if (!routine.Owner.IsAlive())
        {
            routine.IsFinished = true;
            return;
        }
        bool more;
        try
        {
            more = routine.Body!.MoveNext();
        }
        catch (Exception ex)
        {
            engine.Log.Error($"routine of {routine.Owner.GetType().Name} on '{routine.Owner.Owner.Name}' failed: {ex}");
            more = false;
        }
        if (!more)
        {
            routine.IsFinished = true;
            return;
        }

        Wait wait = routine.Body!.Current;
        routine.IsFinished = false;
        routine.Waiting = wait.Kind;
        // Keeps a wait from ending in the frame it began; a next-frame wait needs nothing more
        // than this.
        routine.WaitBeganFrame = engine.Clock.FrameCount;
        switch (wait.Kind)
        {
            // Not added to active, and WaitBeganFrame is not consulted in that phase, so a routine
            // yielding this during the frame phase resumes at the end of the same frame.
            case WaitKind.EndOfFrame:
                (inEndOfFrame ? endOfFrameNext : endOfFrame).Add(routine);
                return;
            case WaitKind.Seconds:
                routine.ResumeAt = engine.Clock.Time + wait.Seconds;
                break;
            case WaitKind.Completion:
                routine.Completion = wait.Completion;
                break;
        }
        // A routine keeps its place in active while it waits for the end of a frame; adding it
        // again would step it twice per frame.
        if (!routine.Listed)
        {
            routine.Listed = true;
            active.Add(routine);
        }
    }
}
