/*
 * Pins down the order of work inside one engine frame and how fixed steps, waits and delayed calls
 * follow game time. Small private components record what the engine calls on them. A test
 * registers a scene that holds one, loads it with LoadNow, steps a headless host of known frame
 * time, and compares the record. Loading only creates the components; their start and their
 * routines come with the first step.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has to be set before the component is added to an object, because OnCreated already
        /// writes to it.
        /// </summary>
        public List<string> Trace = null!;
        public string Label = "";

        protected override void OnCreated() => Trace.Add($"{Label}:created");

        /// <summary>
        /// StartRoutine runs a routine up to its first yield before it returns. EveryFrame
        /// therefore traces its first step right after the start entry, while EndOfFrames reaches
        /// its wait without tracing anything.
        /// </summary>
        protected override void OnStarted()
        {
            Trace.Add($"{Label}:start");
            StartRoutine(EveryFrame());
            StartRoutine(EndOfFrames());
        }

        protected override void OnFixedStep() => Trace.Add($"{Label}:fixed");

        protected override void OnFrame() => Trace.Add($"{Label}:frame");

        private IEnumerator<Wait> EveryFrame()
        {
            Trace.Add($"{Label}:routine-first-step");
            while (true)
            {
                yield return Wait.NextFrame;
                Trace.Add($"{Label}:routine");
            }
        }

        private IEnumerator<Wait> EndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Trace.Add($"{Label}:end-of-frame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_posted_work_fixed_steps_frame_steps_routines_then_end_of_frame()
    {
        // The frame time equals the 0.02 s fixed step, so each frame traced here holds exactly one
        // fixed step.
        using var host = new HeadlessHost(frameTime: 0.02);
        var trace = new List<string>();
        // Add takes a finished instance, so Trace and Label are in place when OnCreated runs
        // during the load.
        host.Engine.Scenes.Register("s", e =>
            e.CreateObject("a").Add(new Recorder { Trace = trace, Label = "a" }));
        host.Engine.Scenes.LoadNow(0);
        Assert.Equal(["a:created"], trace);

        trace.Clear();
        host.Engine.Dispatcher.Post(() => trace.Add("posted"));
        host.Step();
        // The first routine step runs inside the start call; a frame wait resumes next frame.
        Assert.Equal(
            ["posted", "a:start", "a:routine-first-step", "a:fixed", "a:frame", "a:end-of-frame"],
            trace);

        // The second frame has no start and no posted work. The routine, parked on its frame wait
        // since the first frame, now resumes after the frame step.
        trace.Clear();
        host.Step();
        Assert.Equal(["a:fixed", "a:frame", "a:routine", "a:end-of-frame"], trace);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameTime: 1.0 / 60);
        int fixedSteps = 0;
        host.Engine.Scenes.Register("s", e => e.CreateObject("a").Add(new Counter(() => fixedSteps++)));
        host.Engine.Scenes.LoadNow(0);

        host.RunFrames(60);
        Assert.Equal(50, fixedSteps); // one second of 0.02 s steps

        // With no game time passing, sixty more frames must leave the count at 50.
        host.Engine.Clock.TimeScale = 0;
        host.RunFrames(60);
        Assert.Equal(50, fixedSteps);

        // A stall is clamped and its backlog capped, so it cannot run away.
        host.Engine.Clock.TimeScale = 1;
        // Unclamped, 5 s would ask for 250 fixed steps of 0.02 s in one frame. The check wants at
        // least one step and no more than the cap.
        host.FrameTime = 5.0;
        host.Step();
        Assert.InRange(fixedSteps - 50, 1, Clock.MaxFixedStepsPerFrame);
    }

    /// <summary>
    /// Passes each fixed step to the given callback, so the count lives in the test's own local
    /// variable.
    /// </summary>
    private sealed class Counter(Action onFixed) : Component
    {
        protected override void OnFixedStep() => onFixed();
    }

    /// <summary>
    /// Starts one wait on game time and one on real time. Both note the real time at which they
    /// ended, and null means the wait is still running.
    /// </summary>
    private sealed class Waiter : Component
    {
        public double? GameWaitEndedAt;
        public double? RealWaitEndedAt;

        protected override void OnStarted()
        {
            StartRoutine(GameWait());
            StartRoutine(RealWait());
        }

        private IEnumerator<Wait> GameWait()
        {
            yield return Wait.ForSeconds(1f);
            GameWaitEndedAt = Clock.RealTimeSinceStartup;
        }

        /// <summary>
        /// Compares the real clock itself and yields only frame waits, which go on resuming at time
        /// scale zero.
        /// </summary>
        private IEnumerator<Wait> RealWait()
        {
            double end = Clock.RealTimeSinceStartup + 1.0;
            while (Clock.RealTimeSinceStartup < end)
                yield return Wait.NextFrame;
            RealWaitEndedAt = Clock.RealTimeSinceStartup;
        }
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_goes_on()
    {
        using var host = new HeadlessHost(frameTime: 0.1);
        var waiter = new Waiter();
        host.Engine.Scenes.Register("s", e => e.CreateObject("w").Add(waiter));
        host.Engine.Scenes.LoadNow(0);
        host.Step(); // starts the routines
        host.Engine.Clock.TimeScale = 0;
        // Thirty frames of 0.1 s are 3 s of real time, well past the 1 s real wait, yet they add
        // nothing to the game wait.
        host.RunFrames(30);
        Assert.Null(waiter.GameWaitEndedAt);
        Assert.NotNull(waiter.RealWaitEndedAt);

        host.Engine.Clock.TimeScale = 1;
        // Eleven frames give 1.1 s of game time, one frame more than the wait needs, so rounding
        // in the sum cannot decide the result.
        host.RunFrames(11);
        Assert.NotNull(waiter.GameWaitEndedAt);
    }

    private sealed class Delayed : Component
    {
        public int Calls;

        public void Ping() => Calls++;
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.05);
        var d = new Delayed();
        host.Engine.Scenes.Register("s", e => e.CreateObject("d").Add(d));
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        // The call is due after four frames of 0.05 s. Three frames (0.15 s) must be too few and
        // five (0.25 s) enough; the fourth, where rounding could tip it either way, is not checked
        // alone.
        d.CallLater(d.Ping, 0.2f);
        host.RunFrames(3);
        Assert.Equal(0, d.Calls);
        host.RunFrames(2);
        Assert.Equal(1, d.Calls);
        // Half a second more would let a repeating call show itself.
        host.RunFrames(10);
        Assert.Equal(1, d.Calls);
    }

    private sealed class EndOfFrameCounter : Component
    {
        public int Resumed;

        public void Begin() => StartRoutine(Wait());

        private IEnumerator<Wait> Wait()
        {
            while (true)
            {
                // Inside this class the simple name Wait finds the method, so the type has to be
                // reached through its namespace.
                yield return Runtime.Wait.EndOfFrame;
                Resumed++;
            }
        }
    }

    [Fact]
    public void An_object_removed_in_a_frame_is_gone_before_that_frame_ends_so_its_end_of_frame_waits_never_resume()
    {
        using var host = new HeadlessHost();
        var counter = new EndOfFrameCounter();
        host.Engine.Scenes.Register("s", e => e.CreateObject("c").Add(counter));
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        // The routine is parked on its end-of-frame wait before the object is destroyed, so there
        // is a real wait that the removal has to cancel.
        counter.Begin();
        counter.Owner.Destroy(); // in the same frame, as a copy that removes itself does
        host.Step();
        Assert.Equal(0, counter.Resumed);
        // The scheduler must also let go of the routine, not merely skip it.
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}
