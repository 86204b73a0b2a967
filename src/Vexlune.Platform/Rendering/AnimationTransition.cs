namespace Vexlune.Platform.Rendering;

/// <summary>
/// A way from one state (or from any state) to another. It fires when all its conditions hold and, if it
/// has an exit time, once the state has run that fraction of its clip. Built fluently while a scene is made:
/// <c>anim.AddTransition("idle", "hit").OnTrigger("hit").Blend(0.1f)</c>.
/// </summary>
public sealed class AnimationTransition
{
    internal const int AnyState = -1;

    private readonly AnimationController owner;
    private AnimationCondition[] conditions = [];

    internal AnimationTransition(AnimationController owner, int from, int to)
    {
        this.owner = owner;
        From = from;
        To = to;
    }

    /// <summary>Index of the state it leaves, or -1 for a transition from any state.</summary>
    internal int From { get; }

    internal int To { get; }

    internal ReadOnlySpan<AnimationCondition> Conditions => conditions;

    /// <summary>Fraction of the state's clip that must have played first; negative when there is no exit time.</summary>
    public float ExitTime { get; private set; } = -1f;

    public bool HasExitTime => ExitTime >= 0f;

    /// <summary>Seconds over which the old state's look blends into the new one; 0 cuts.</summary>
    public float BlendSeconds { get; private set; }

    /// <summary>For a transition from any state: whether it may fire again while its target is already playing.</summary>
    public bool CanReenter { get; private set; }

    /// <summary>Requires the bool parameter to have <paramref name="value"/>.</summary>
    public AnimationTransition When(string parameter, bool value = true) =>
        AddCondition(new AnimationCondition(owner.ParameterIndex(parameter), IsTrigger: false, value));

    /// <summary>Requires the trigger to be set; firing consumes it.</summary>
    public AnimationTransition OnTrigger(string trigger) =>
        AddCondition(new AnimationCondition(owner.ParameterIndex(trigger), IsTrigger: true, Value: true));

    public AnimationTransition AtExitTime(float fractionOfClip)
    {
        if (!float.IsFinite(fractionOfClip) || fractionOfClip < 0f)
            throw new ArgumentOutOfRangeException(nameof(fractionOfClip), fractionOfClip, "an exit time is a fraction of the clip, zero or more");
        ExitTime = fractionOfClip;
        owner.TransitionsChanged();
        return this;
    }

    public AnimationTransition Blend(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a blend lasts zero or more seconds");
        BlendSeconds = seconds;
        return this;
    }

    /// <summary>Lets a transition from any state restart its target while the target is already playing.</summary>
    public AnimationTransition AllowReenter()
    {
        CanReenter = true;
        owner.TransitionsChanged();
        return this;
    }

    private AnimationTransition AddCondition(AnimationCondition condition)
    {
        Array.Resize(ref conditions, conditions.Length + 1);
        conditions[^1] = condition;
        owner.TransitionsChanged();
        return this;
    }

    /// <summary>The same transition for a cloned controller (parameter indices carry over with the parameters).</summary>
    internal AnimationTransition CopyFor(AnimationController copyOwner) => new(copyOwner, From, To)
    {
        conditions = (AnimationCondition[])conditions.Clone(),
        ExitTime = ExitTime,
        BlendSeconds = BlendSeconds,
        CanReenter = CanReenter,
    };
}
