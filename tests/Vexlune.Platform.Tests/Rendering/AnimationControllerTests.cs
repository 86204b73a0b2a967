/*
 * Drives an animation state machine through a headless host and checks its states, triggers,
 * blends and outputs. Make builds a one-object scene, the tests set triggers or bools, step the
 * host and look at the controller. A parameter set between steps takes effect in the next step,
 * and the step that enters a state leaves its time at 0, so the counting starts one frame later.
 * With frames of 1/16 s most expected values follow from counting frames.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class AnimationControllerTests
{
    // 1/16 s is exact in binary, so a clip of 1 s ends on a frame boundary and counts are exact.
    private const double Frame = 1.0 / 16;

    /// <summary>
    /// Registers one scene and loads it at once, which runs the callback and so assigns the
    /// controller before the return. The caller owns the host and must dispose it, which the tests
    /// do with a using block.
    /// </summary>
    private static (HeadlessHost Host, AnimationController Anim) Make(Action<AnimationController> build)
    {
        var host = new HeadlessHost(frameTime: Frame);
        AnimationController? anim = null;
        host.Engine.Scenes.Register("s", e =>
        {
            anim = e.CreateObject("thing").AddComponent<AnimationController>();
            build(anim);
        });
        host.Engine.Scenes.LoadNow(0);
        return (host, anim!);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_an_exit_time_brings_the_state_back()
    {
        var (host, anim) = Make(a =>
        {
            a.AddState("idle", AnimationClips.Rest());
            a.AddState("pulse", AnimationClips.Pulse(2f, 1f, loop: false));
            a.AddTransition("idle", "pulse").OnTrigger("hit");
            a.AddTransition("pulse", "idle").AtExitTime(1f);
        });
        using (host)
        {
            host.RunFrames(3);
            Assert.True(anim.IsInState("idle"));

            anim.SetTrigger("hit");
            // This step enters the pulse at time 0, so the 8 frames after it reach 8/16 s, the
            // middle of the 1 s clip.
            host.Step();
            Assert.True(anim.IsInState("pulse"));
            Assert.False(anim.IsTriggerSet("hit")); // consumed by the transition

            host.RunFrames(8); // half the clip: the peak of the pulse
            Assert.Equal(new Vector2(2f, 2f), anim.ScaleFactor);

            host.RunFrames(7);
            Assert.True(anim.IsInState("pulse")); // 15/16 of the clip: not yet
            // The 16th frame after entry reaches exit time 1, and the idle look applies at once
            // because the transition has no blend.
            host.Step();
            Assert.True(anim.IsInState("idle"));
            Assert.Equal(Vector2.One, anim.ScaleFactor);
            host.RunFrames(5);
            Assert.True(anim.IsInState("idle")); // the trigger was used up: no second pulse
        }
    }

    [Fact]
    public void A_finish_event_fires_once_each_time_its_state_plays_through()
    {
        int finished = 0;
        var (host, anim) = Make(a =>
        {
            a.AddState("idle", AnimationClips.Rest());
            a.AddState("pulse", AnimationClips.Pulse(2f, 1f, loop: true));
            a.AddTransition("idle", "pulse").OnTrigger("hit");
            a.OnFinished("pulse", () => finished++);
        });
        using (host)
        {
            // Twenty frames run past the end of the 1 s resting clip, so an event tied to the
            // wrong state would show up here.
            host.RunFrames(20);
            Assert.Equal(0, finished); // the resting state has no event
            anim.SetTrigger("hit");
            // One frame enters the state and 14 advance it, which is 14/16 of the clip. The two
            // frames after that bring it to 16/16, where the event fires.
            host.RunFrames(15);
            Assert.Equal(0, finished);
            host.RunFrames(2);
            Assert.Equal(1, finished);
            // Another 40 frames are two and a half more rounds of the loop.
            host.RunFrames(40); // a looping clip plays through only once per entry
            Assert.Equal(1, finished);
        }
    }

    [Fact]
    public void A_bool_condition_with_an_exit_time_waits_for_both()
    {
        var (host, anim) = Make(a =>
        {
            a.AddState("idle", AnimationClips.Rest()); // a 1 s loop
            a.AddState("run", AnimationClips.Rest("run"));
            a.AddTransition("idle", "run").When("moving").AtExitTime(0.5f);
            a.AddTransition("run", "idle").When("moving", false);
        });
        using (host)
        {
            host.RunFrames(4);
            Assert.False(anim.GetBool("moving")); // unknown names read as false
            anim.SetBool("moving", true);
            // With the 4 frames before, idle is at 7/16, just short of exit time 0.5. The next
            // step reaches 8/16 and both conditions hold.
            host.RunFrames(3); // 7/16 through the idle clip
            Assert.True(anim.IsInState("idle"));
            host.Step();
            Assert.True(anim.IsInState("run"));

            host.RunFrames(5);
            Assert.True(anim.IsInState("run")); // a bool is not used up
            anim.SetBool("moving", false);
            // The way back has no exit time, so one step is enough.
            host.Step();
            Assert.True(anim.IsInState("idle"));
        }
    }

    [Fact]
    public void A_trigger_waits_for_a_state_that_tests_it_unless_it_is_reset()
    {
        var (host, anim) = Make(a =>
        {
            a.AddState("hidden", AnimationClips.Rest("hidden"));
            a.AddState("shown", AnimationClips.Rest("shown"));
            a.AddState("flash", AnimationClips.Flash(Rgba.Black, 0.5f));
            a.AddTransition("hidden", "shown").When("visible");
            a.AddTransition("shown", "flash").OnTrigger("flash");
            a.AddTransition("flash", "shown").AtExitTime(1f);
        });
        using (host)
        {
            anim.SetTrigger("flash"); // nothing in "hidden" tests it
            host.RunFrames(4);
            Assert.True(anim.IsInState("hidden"));
            Assert.True(anim.IsTriggerSet("flash"));

            anim.SetBool("visible", true);
            // One step takes one transition: the trigger is already set, yet the machine stops in
            // "shown" and moves on only in the next step.
            host.Step();
            Assert.True(anim.IsInState("shown"));
            host.Step();
            Assert.True(anim.IsInState("flash")); // the waiting trigger fires now

            // The flash lasts 0.5 s, or 8 frames, so 10 are enough to return. The machine then
            // stays in "shown" because the trigger was consumed.
            host.RunFrames(10);
            Assert.True(anim.IsInState("shown"));
            anim.SetTrigger("flash");
            // Set and reset fall between two steps, so the machine never sees the trigger.
            anim.ResetTrigger("flash");
            host.RunFrames(3);
            Assert.True(anim.IsInState("shown"));
        }
    }

    /// <summary>
    /// The state "hit" is reached through an any-state transition, which is also tested while "hit"
    /// itself is playing. Only AllowReenter lets it fire then.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_any_state_transition_restarts_its_own_target_only_when_allowed(bool allowReenter)
    {
        var (host, anim) = Make(a =>
        {
            a.AddState("idle", AnimationClips.Rest());
            a.AddState("hit", AnimationClips.Rest("hit"));
            AnimationTransition t = a.AnyState("hit").OnTrigger("hit");
            if (allowReenter)
                t.AllowReenter();
        });
        using (host)
        {
            host.Step();
            anim.SetTrigger("hit");
            host.Step();
            Assert.True(anim.IsInState("hit"));
            host.RunFrames(4);
            // Four frames after the entering step: 4/16 s, which a float holds exactly, so no
            // tolerance is needed.
            Assert.Equal(0.25f, anim.StateTime);

            anim.SetTrigger("hit");
            host.Step();
            Assert.True(anim.IsInState("hit"));
            // A restart sets the time back to 0; otherwise the state simply goes on to 5/16, or
            // 0.3125.
            Assert.Equal(allowReenter ? 0f : 0.3125f, anim.StateTime);
            Assert.Equal(!allowReenter, anim.IsTriggerSet("hit")); // only a firing consumes it
        }
    }

    [Fact]
    public void A_blend_mixes_the_old_look_into_the_new_and_alpha_folds_into_the_tint()
    {
        var (host, anim) = Make(a =>
        {
            // A single key holds its value for the whole clip, so the offsets stay at -4 and 4 and
            // a movement in between can only come from the blend.
            a.AddState("left", new AnimationClip("left", 1f, loop: true).OffsetAt(0f, new Vector2(-4, 0)));
            a.AddState("right", new AnimationClip("right", 1f).OffsetAt(0f, new Vector2(4, 0))
                .AlphaAt(0f, 1f).AlphaAt(1f, 0f)
                .TintAt(0f, new Rgba(1f, 0.5f, 0f)));
            a.AddTransition("left", "right").When("go").Blend(0.5f);
        });
        using (host)
        {
            host.Step();
            Assert.Equal(new Vector2(-4, 0), anim.Offset);
            anim.SetBool("go", true);
            host.Step();
            Assert.True(anim.IsBlending);
            host.RunFrames(4); // a quarter second into a half-second blend
            // Half of the blend gives the middle between -4 and 4, which is 0.
            Assert.Equal(0f, anim.Offset.X, 5);
            host.RunFrames(4);
            Assert.False(anim.IsBlending);
            Assert.Equal(new Vector2(4, 0), anim.Offset);
            // The new state's clock runs during the blend, so after 8 frames alpha has gone from 1
            // to 0.5. It ends up in the tint's fourth component.
            Assert.Equal(new Rgba(1f, 0.5f, 0f, 0.5f), anim.Tint); // half way through the fade
        }
    }

    /// <summary>
    /// Eight frames of 1/16 s are half of the 1 s slide in real time, so progress is 0.5 and the
    /// offset 5 of 10. On the game's clock, scaled to 0, both stay at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void A_frozen_game_holds_the_animation_unless_it_runs_in_real_time(bool realTime, float progress)
    {
        var (host, anim) = Make(a =>
        {
            a.RunsInRealTime = realTime;
            a.AddState("slide", AnimationClips.Slide(Vector2.Zero, new Vector2(0, 10), 1f, Ease.Linear));
        });
        using (host)
        {
            host.Engine.Clock.TimeScale = 0;
            host.RunFrames(8);
            Assert.Equal(progress, anim.Progress);
            Assert.Equal(10f * progress, anim.Offset.Y, 4);
        }
    }

    [Fact]
    public void Clones_run_apart_and_a_disable_starts_the_machine_over()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        SceneObject? template = null;
        host.Engine.Scenes.Register("s", e =>
        {
            template = e.CreateTemplate("badge");
            var a = template.AddComponent<AnimationController>();
            a.AddState("idle", AnimationClips.Rest());
            a.AddState("pop", AnimationClips.Pop(0.25f));
            a.AddTransition("idle", "pop").OnTrigger("pop");
        });
        host.Engine.Scenes.LoadNow(0);
        // Both copies take the states and transitions from the template, but each must keep its
        // own current state and parameters.
        var one = host.Engine.Clone(template!, Vector2.Zero, 0).RequireComponent<AnimationController>();
        var two = host.Engine.Clone(template!, Vector2.Zero, 0).RequireComponent<AnimationController>();
        host.Step();

        one.SetTrigger("pop");
        host.Step();
        Assert.True(one.IsInState("pop"));
        Assert.True(two.IsInState("idle"));
        Assert.False(two.IsTriggerSet("pop"));
        one.SetBool("extra", true); // a new name on one copy
        Assert.False(two.GetBool("extra"));

        // No transition leads out of "pop", so the return to "idle" below can only come from the
        // restart. The bool is already cleared before the next step.
        one.Owner.SetActive(false);
        one.Owner.SetActive(true);
        Assert.False(one.GetBool("extra"));
        host.Step();
        Assert.True(one.IsInState("idle"));
    }

    [Fact]
    public void Outputs_read_every_frame_or_seldom_come_out_the_same_and_finish_events_fire_on_the_same_frames()
    {
        // Two machines alike; one is looked at every frame, as a drawn run does, the other only now and then,
        // as a headless run never looks at all. A blend interrupted by another takes its pose from outputs
        // nobody read in between.
        var finished = new List<(string Who, long Frame)>();
        var host = new HeadlessHost(frameTime: Frame);
        AnimationController watched = null!, unseen = null!;
        host.Engine.Scenes.Register("s", e =>
        {
            watched = e.CreateObject("watched").AddComponent<AnimationController>();
            unseen = e.CreateObject("unseen").AddComponent<AnimationController>();
            foreach (AnimationController a in new[] { watched, unseen })
            {
                a.AddState("a", new AnimationClip("a", 1f, loop: true).OffsetAt(0f, new Vector2(-3, 1)).OffsetAt(1f, new Vector2(3, -1), Ease.InOutQuad));
                a.AddState("b", new AnimationClip("b", 0.75f).ScaleAt(0f, 0.5f).ScaleAt(0.75f, 2f, Ease.OutBack).TintAt(0f, new Rgba(1f, 0f, 0.5f)));
                // At speed 1.5 the 0.5 s clip lasts a third of a second, so it ends between two
                // frames, after 5 and before 6.
                a.AddState("c", new AnimationClip("c", 0.5f).AlphaAt(0f, 1f).AlphaAt(0.5f, 0.2f).OffsetAt(0.25f, new Vector2(0, 5)), speed: 1.5f);
                a.AddTransition("a", "b").OnTrigger("x").Blend(0.5f);
                a.AnyState("c").OnTrigger("y").Blend(0.5f);
                a.AddTransition("c", "a").AtExitTime(1f).Blend(0.25f);
                a.AddTransition("b", "a").AtExitTime(1f);
                // Declared inside the loop, so each callback keeps the name of its own controller.
                string who = a == watched ? "watched" : "unseen";
                a.OnFinished("c", () => finished.Add((who, host.Frame)));
            }
        });
        host.Engine.Scenes.LoadNow(0);
        using (host)
        {
            var looks = new List<(Vector2, Vector2, Rgba)>();
            int seldomReads = 0;
            for (int i = 0; i < 240; i++)
            {
                foreach (AnimationController a in new[] { watched, unseen })
                {
                    // Both machines get the same triggers before the same step. In each round of
                    // 40 frames, "x" starts a blend of 8 frames and "y" comes 4 frames later, so
                    // it interrupts that blend halfway.
                    if (i % 40 == 3)
                        a.SetTrigger("x");
                    if (i % 40 == 7 || i % 40 == 30)
                        a.SetTrigger("y"); // the first lands in the blend towards "b"
                }
                host.Step();
                looks.Add((watched.Offset, watched.ScaleFactor, watched.Tint));
                // Reads the second machine at frames 36, 73, 110, 147, 184 and 221, six times in
                // all. As 37 does not match the 40-frame rhythm, each read hits another point of
                // the cycle.
                if (i % 37 == 36)
                {
                    // Exact equality: catching up after 36 unread frames must give the same floats
                    // as reading each frame.
                    Assert.Equal(looks[^1], (unseen.Offset, unseen.ScaleFactor, unseen.Tint));
                    seldomReads++;
                }
            }
            Assert.Equal(looks[^1], (unseen.Offset, unseen.ScaleFactor, unseen.Tint));
            Assert.True(seldomReads >= 6);
            long[] watchedFrames = [.. finished.Where(f => f.Who == "watched").Select(f => f.Frame)];
            Assert.Equal(watchedFrames, finished.Where(f => f.Who == "unseen").Select(f => f.Frame));
            // Without a minimum, two empty lists would count as equal.
            Assert.True(watchedFrames.Length >= 6);
        }
    }

    [Fact]
    public void Running_the_machine_allocates_nothing()
    {
        var (host, anim) = Make(a =>
        {
            a.AddState("idle", AnimationClips.Rest());
            a.AddState("pulse", AnimationClips.Pulse(1.5f, 0.25f, loop: false));
            a.AddTransition("idle", "pulse").OnTrigger("beat").Blend(0.05f);
            a.AddTransition("pulse", "idle").AtExitTime(1f).Blend(0.05f);
            a.AnyState("pulse").When("hold");
        });
        using (host)
        {
            // Plays the cycle first so that the costs of first use fall outside the measurement.
            for (int i = 0; i < 50; i++)
            {
                anim.SetTrigger("beat");
                anim.Advance(0.02f);
            }
            // Calls Advance directly instead of stepping the host, so that only the controller's
            // own work is counted.
            Assert.Equal(0, ThreadAllocations.During(() =>
            {
                for (int i = 0; i < 2000; i++)
                {
                    // Twenty advances make 0.4 s, longer than the 0.25 s pulse, so without "hold"
                    // each beat finds the machine idle again.
                    if (i % 20 == 0)
                        anim.SetTrigger("beat");
                    // True for 19 advances out of 300, so the any-state transition is exercised
                    // along with the trigger.
                    anim.SetBool("hold", i % 300 > 280);
                    anim.Advance(0.02f);
                }
            }));
        }
    }
}
