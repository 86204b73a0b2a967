/*
 * Checks that the engine steps a component only if its type, or a base of it, overrides the frame
 * or fixed-step hook. The private component types are different shapes of the same question: no
 * override, a direct one, an inherited one, and a method that merely shares the name. The theory
 * asks Overrides about each type without running anything. The last test puts the stepping shapes
 * on one object in a running host and counts the calls.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>Overriding a step hook is what makes a component step, however the override reaches the type.</summary>
public class StepOptInTests
{
    /// <summary>
    /// Overrides a hook that is not a step hook, which must not count as opting in.
    /// </summary>
    private sealed class NoHooks : Component
    {
        protected override void OnEnabled()
        {
        }
    }

    /// <summary>
    /// Holds the counts for the shapes below and overrides nothing, so it is itself a case that
    /// must not step.
    /// </summary>
    private class Counter : Component
    {
        public int Frames;
        public int FixedSteps;
    }

    private sealed class FrameOnly : Counter
    {
        protected override void OnFrame() => Frames++;
    }

    private sealed class FixedOnly : Counter
    {
        protected override void OnFixedStep() => FixedSteps++;
    }

    private sealed class Both : Counter
    {
        protected override void OnFrame() => Frames++;

        protected override void OnFixedStep() => FixedSteps++;
    }

    private abstract class SteppingBase : Counter
    {
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Declares nothing of its own; the override is found only by looking at its base.
    /// </summary>
    private sealed class InheritsItsStep : SteppingBase
    {
    }

    // A same-named method that is no override: it neither opts in nor confuses the look-up.
    private sealed class OverloadOnly : Counter
    {
        private void OnFrame(int frames) => Frames += frames;
    }

    /// <summary>
    /// Has two methods called OnFrame, and the look-up has to settle on the parameterless override.
    /// If the overload confused it, this type would fail to step.
    /// </summary>
    private sealed class OverrideBesideAnOverload : Counter
    {
        private void OnFrame(int frames) => Frames += frames;

        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Each row gives a type, whether it takes frame steps and whether it takes fixed steps. The
    /// last two rows are the platform's own components rather than test shapes.
    /// </summary>
    public static TheoryData<Type, bool, bool> Shapes => new()
    {
        { typeof(NoHooks), false, false },
        { typeof(Counter), false, false },
        { typeof(FrameOnly), true, false },
        { typeof(FixedOnly), false, true },
        { typeof(Both), true, true },
        { typeof(InheritsItsStep), true, false },
        { typeof(OverloadOnly), false, false },
        { typeof(OverrideBesideAnOverload), true, false },
        { typeof(BoxCollider), false, false },
        { typeof(AnimationController), true, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_type_steps_exactly_where_it_or_a_base_overrides_a_step_hook(Type type, bool frame, bool fixedStep)
    {
        Assert.Equal(frame, Overrides.OfFrame(type));
        Assert.Equal(fixedStep, Overrides.OfFixedStep(type));
    }

    [Fact]
    public void Overriding_components_are_called_once_per_frame_and_once_per_fixed_step()
    {
        // 0.04 s frames run two 0.02 s fixed steps each.
        using var host = new HeadlessHost(frameTime: 0.04);
        var counters = new List<Counter>();
        host.Engine.Scenes.Register("s", e =>
        {
            SceneObject obj = e.CreateObject("steppers");
            // The order in which the counters are added is the order of the expected pairs below.
            counters.Add(obj.AddComponent<FrameOnly>());
            counters.Add(obj.AddComponent<FixedOnly>());
            counters.Add(obj.AddComponent<Both>());
            counters.Add(obj.AddComponent<InheritsItsStep>());
            counters.Add(obj.AddComponent<OverrideBesideAnOverload>());
        });
        host.Engine.Scenes.LoadNow(0);
        // Five frames of 0.04 s make 0.2 s, which is ten fixed steps. A component registered twice
        // for a step would show double the count.
        host.RunFrames(5);

        Assert.Equal(
            [(5, 0), (0, 10), (5, 10), (5, 0), (5, 0)],
            counters.Select(c => (c.Frames, c.FixedSteps)));
    }
}
