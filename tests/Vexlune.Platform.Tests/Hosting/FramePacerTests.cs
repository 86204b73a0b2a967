/*
 * Checks when a FramePacer asks for a frame limiter, by feeding it made-up frame lengths in
 * seconds instead of running a window. The pacer passes over WarmUpFrames frames, judges a run of
 * MeasuredFrames, and AddFrame returns true on the frame that brings the decision. Fast frames
 * settle it for good, while slow ones leave it undecided.
 */
using Vexlune.Platform.Hosting;

namespace Vexlune.Platform.Tests;

public class FramePacerTests
{
    private static FramePacer Feed(double first, double steady, int count = FramePacer.WarmUpFrames + FramePacer.MeasuredFrames)
    {
        // With the default count the steady length fills exactly one measured run, so a decision
        // can fall on the last frame fed.
        var pacer = new FramePacer();
        for (int i = 0; i < count; i++)
            pacer.AddFrame(i < FramePacer.WarmUpFrames ? first : steady);
        return pacer;
    }

    [Theory]
    [InlineData(1.0 / 60, false)] // vsync at 60 Hz holds
    [InlineData(1.0 / 59.5, false)]
    [InlineData(1.0 / 75, true)] // a 75 Hz display runs too fast
    [InlineData(1.0 / 144, true)]
    [InlineData(0.002, true)] // vsync ignored
    [InlineData(1.0 / 30, false)] // a slow machine: the limiter cannot help
    public void The_limiter_is_switched_on_only_when_frames_run_clearly_faster_than_60_per_second(double frame, bool limiter)
    {
        FramePacer pacer = Feed(0.5, frame);
        Assert.Equal(limiter, pacer.Decided);
        Assert.Equal(limiter, pacer.LimiterNeeded);
    }

    [Fact]
    public void Frames_slow_to_make_leave_the_question_open_until_a_lighter_scene_runs_fast()
    {
        // A software renderer draws the busy start at 30 per second, then a still menu far faster.
        FramePacer pacer = Feed(0.5, 1.0 / 30, FramePacer.WarmUpFrames + 5 * FramePacer.MeasuredFrames);
        Assert.False(pacer.LimiterNeeded);
        // Counts the true results of AddFrame, so a decision announced twice would show as 2.
        int decisions = 0;
        for (int i = 0; i < 3 * FramePacer.MeasuredFrames; i++)
            decisions += pacer.AddFrame(0.004) ? 1 : 0;
        Assert.Equal(1, decisions);
        Assert.True(pacer.LimiterNeeded);
        Assert.InRange(pacer.MedianSeconds, 0.003, 0.005);
    }

    [Fact]
    public void Slow_warm_up_frames_and_a_few_stalls_do_not_sway_the_decision()
    {
        var pacer = new FramePacer();
        // One frame in seven stalls for 0.25 s, which lifts the mean to about 0.037 s, slower than
        // 1/60, while the median stays at 0.001.
        for (int i = 0; i < FramePacer.WarmUpFrames + FramePacer.MeasuredFrames; i++)
            pacer.AddFrame(i < FramePacer.WarmUpFrames || i % 7 == 0 ? 0.25 : 0.001);
        Assert.True(pacer.LimiterNeeded);
    }

    [Fact]
    public void The_decision_waits_for_enough_frames_and_is_made_once()
    {
        var pacer = new FramePacer();
        int decisions = 0;
        // Stops one frame short; the first frame of the next loop completes the run, and the slow
        // ones after it must not undo the decision.
        for (int i = 0; i < FramePacer.WarmUpFrames + FramePacer.MeasuredFrames - 1; i++)
            decisions += pacer.AddFrame(0.001) ? 1 : 0;
        Assert.False(pacer.Decided);
        for (int i = 0; i < 100; i++)
            decisions += pacer.AddFrame(1.0 / 60) ? 1 : 0;
        Assert.Equal(1, decisions);
        Assert.True(pacer.LimiterNeeded);
    }
}
