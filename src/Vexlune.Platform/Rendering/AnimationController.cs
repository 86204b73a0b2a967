using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A small state machine driven by bool parameters and triggers. Each state plays a clip that animates an
/// offset of its object's position, a scale factor, a tint and an alpha over time; transitions fire on
/// conditions. The results are applied on top of the object's transform and colour when it is drawn, so
/// game code that moves or colours the object never fights the animation.
/// </summary>
/// <remarks>
/// Parameters are forgiving: a name is created (false) the first time anything uses it. Unless
/// <see cref="KeepStateWhenDisabled"/> is set, disabling the controller (or its object) puts it back to its
/// default state with every parameter cleared, so a panel shown again plays its entrance again.
/// </remarks>
public sealed class AnimationController : Component
{
    private List<AnimationState> states = [];
    private List<AnimationTransition> transitions = [];
    private List<(int State, Action Action)> finishEvents = [];
    private bool finishFired;
    private Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private bool[] parameters = new bool[8];
    private int parameterCount;

    private int defaultState;
    private int current = -1;

    // No transition can fire until a parameter is written, the state changes or the transitions do: the
    // last look found none ready, and none it could reach waits on an exit time.
    private bool transitionsSettled;
    private float stateTime;

    // A blend eases from where the old state was towards the new one; interrupting a blend freezes the
    // mixed look it had reached and blends on from that.
    private int previous = -1;
    private float previousTime;
    private float blendSeconds;
    private float blendElapsed;
    private bool blendFromPose;
    private Vector2 poseOffset;
    private Vector2 poseScale = Vector2.One;
    private Rgba poseTint = Rgba.White;

    // The outputs are evaluated when someone reads them, from what the machine held at its last sample:
    // most frames of most animations are never looked at (nothing is drawn headless, hidden objects are
    // not drawn at all), and a read gives exactly what sampling every frame would have given.
    private Vector2 offset;
    private Vector2 scaleFactor = Vector2.One;
    private Rgba tint = Rgba.White;
    private AnimationClip? pendingClip;
    private float pendingTime;
    private bool pendingBlend;
    private BlendFrom pendingBlendFrom;
    private bool samplePending;

    /// <summary>Added to the object's position when drawn (local units of its parent).</summary>
    public Vector2 Offset
    {
        get
        {
            EvaluatePending();
            return offset;
        }
        internal set
        {
            EvaluatePending();
            offset = value;
        }
    }

    /// <summary>Multiplies the object's scale when drawn.</summary>
    public Vector2 ScaleFactor
    {
        get
        {
            EvaluatePending();
            return scaleFactor;
        }
        internal set
        {
            EvaluatePending();
            scaleFactor = value;
        }
    }

    /// <summary>Multiplies the object's colour (alpha included) when drawn.</summary>
    public Rgba Tint
    {
        get
        {
            EvaluatePending();
            return tint;
        }
        internal set
        {
            EvaluatePending();
            tint = value;
        }
    }

    /// <summary>Keep state and parameters through a disable instead of starting over from the default state.</summary>
    public bool KeepStateWhenDisabled;

    /// <summary>Run on real time rather than game time, so a pause panel still animates while the game is frozen.</summary>
    public bool RunsInRealTime;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The state now playing (the one being blended towards during a blend), or null before the first frame.</summary>
    public AnimationState? CurrentState => current >= 0 ? states[current] : null;

    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>How far through its clip the current state is: 1 at the end of its first pass.</summary>
    public float Progress => current >= 0 ? states[current].Progress(stateTime) : 0f;

    public bool IsBlending => blendSeconds > 0f && blendElapsed < blendSeconds;

    public bool IsInState(string name) => current >= 0 && string.Equals(states[current].Name, name, StringComparison.Ordinal);

    // ---- building -----------------------------------------------------------------------------

    /// <summary>Adds a state; the first one added is the default state.</summary>
    public AnimationState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "a state's speed must be zero or positive");
        if (FindState(name) >= 0)
            throw new ArgumentException($"the animation of '{Owner?.Name}' already has a state named '{name}'", nameof(name));
        var state = new AnimationState(name, clip, speed);
        states.Add(state);
        return state;
    }

    /// <summary>The state entered first, and again after a disable; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => states.Count > 0 ? states[defaultState].Name : null;
        set => defaultState = RequireState(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public AnimationTransition AddTransition(string from, string to)
    {
        var transition = new AnimationTransition(this, RequireState(from), RequireState(to));
        transitions.Add(transition);
        transitionsSettled = false;
        return transition;
    }

    /// <summary>A transition that may fire from whichever state is playing; these are tested before a state's own.</summary>
    public AnimationTransition AnyState(string to)
    {
        var transition = new AnimationTransition(this, AnimationTransition.AnyState, RequireState(to));
        transitions.Add(transition);
        transitionsSettled = false;
        return transition;
    }

    private int FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private int RequireState(string name)
    {
        int index = FindState(name);
        if (index < 0)
            throw new ArgumentException($"the animation of '{Owner?.Name}' has no state named '{name}'", nameof(name));
        return index;
    }

    // ---- parameters ---------------------------------------------------------------------------

    internal int ParameterIndex(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameterIndex.TryGetValue(name, out int index))
            return index;
        index = parameterCount++;
        if (index == parameters.Length)
            Array.Resize(ref parameters, parameters.Length * 2);
        parameterIndex.Add(name, index);
        return index;
    }

    internal void TransitionsChanged() => transitionsSettled = false;

    public void SetBool(string name, bool value) => Write(ParameterIndex(name), value);

    public bool GetBool(string name) => parameters[ParameterIndex(name)];

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => Write(ParameterIndex(name), true);

    public void ResetTrigger(string name) => Write(ParameterIndex(name), false);

    private void Write(int parameter, bool value)
    {
        parameters[parameter] = value;
        transitionsSettled = false;
    }

    public bool IsTriggerSet(string name) => parameters[ParameterIndex(name)];

    // ---- playing ------------------------------------------------------------------------------

    /// <summary>Goes to a state now (restarting it if it is playing), blending over the given seconds.</summary>
    public void Play(string state, float blend = 0f)
    {
        if (!float.IsFinite(blend) || blend < 0f)
            throw new ArgumentOutOfRangeException(nameof(blend), blend, "a blend lasts zero or more seconds");
        Enter(RequireState(state), blend);
        Sample();
    }

    /// <summary>Back to the default state, every parameter cleared, the outputs neutral.</summary>
    public void Restart()
    {
        Array.Clear(parameters);
        transitionsSettled = false;
        current = -1;
        previous = -1;
        blendSeconds = 0f;
        blendElapsed = 0f;
        blendFromPose = false;
        stateTime = 0f;
        samplePending = false;
        offset = Vector2.Zero;
        scaleFactor = Vector2.One;
        tint = Rgba.White;
    }

    protected override void OnFrame() => Advance(RunsInRealTime ? Clock.UnscaledFrameTime : Clock.FrameTime);

    protected override void OnDisabled()
    {
        if (!KeepStateWhenDisabled)
            Restart();
    }

    protected override void OnCloned(CloneMap map)
    {
        states = new List<AnimationState>(states);
        parameterIndex = new Dictionary<string, int>(parameterIndex, StringComparer.Ordinal);
        parameters = (bool[])parameters.Clone();
        var copies = new List<AnimationTransition>(transitions.Count);
        foreach (AnimationTransition t in transitions)
            copies.Add(t.CopyFor(this));
        transitions = copies;
        transitionsSettled = false;
        finishEvents = [.. finishEvents];
    }

    /// <summary>Runs the machine for <paramref name="seconds"/> of game time and writes the outputs.</summary>
    internal void Advance(float seconds)
    {
        if (states.Count == 0)
            return;
        // The default state is entered at the start of the first frame, which then counts towards it.
        if (current < 0)
            Enter(defaultState, 0f);
        stateTime += seconds;
        if (IsBlending)
        {
            blendElapsed += seconds;
            previousTime += seconds;
        }
        if (!finishFired && finishEvents.Count > 0 && states[current].Progress(stateTime) >= 1f)
            FireFinishEvents(current);
        TryTransition();
        Sample();
    }

    /// <summary>
    /// Calls <paramref name="action"/> each time <paramref name="state"/> plays its clip through once (an
    /// animation event on its last frame). The action is the scene's, and is not remapped on clone.
    /// </summary>
    public void OnFinished(string state, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        finishEvents.Add((RequireState(state), action));
    }

    private void FireFinishEvents(int state)
    {
        finishFired = true;
        for (int i = 0; i < finishEvents.Count; i++)
        {
            if (finishEvents[i].State == state)
                Owner.Engine.Invoke(this, finishEvents[i].Action);
        }
    }

    private void TryTransition()
    {
        if (transitionsSettled)
            return;
        // One transition a frame at most, those from any state first, each list in the order it was built.
        bool waitsOnTime = false;
        int count = transitions.Count;
        for (int i = 0; i < count; i++)
        {
            AnimationTransition t = transitions[i];
            if (t.From != AnimationTransition.AnyState || (t.To == current && !t.CanReenter))
                continue;
            if (Ready(t))
            {
                Fire(t);
                return;
            }
            waitsOnTime |= t.HasExitTime;
        }
        for (int i = 0; i < count; i++)
        {
            AnimationTransition t = transitions[i];
            if (t.From != current)
                continue;
            if (Ready(t))
            {
                Fire(t);
                return;
            }
            waitsOnTime |= t.HasExitTime;
        }
        transitionsSettled = !waitsOnTime;
    }

    private bool Ready(AnimationTransition t)
    {
        if (t.HasExitTime && states[current].Progress(stateTime) < t.ExitTime)
            return false;
        foreach (AnimationCondition c in t.Conditions)
        {
            if (parameters[c.Parameter] != c.Value)
                return false;
        }
        return true;
    }

    private void Fire(AnimationTransition t)
    {
        foreach (AnimationCondition c in t.Conditions)
        {
            if (c.IsTrigger)
                parameters[c.Parameter] = false;
        }
        Enter(t.To, t.BlendSeconds);
    }

    private void Enter(int state, float blend)
    {
        if (blend > 0f && current >= 0)
        {
            if (IsBlending)
            {
                blendFromPose = true;
                poseOffset = Offset;
                poseScale = ScaleFactor;
                poseTint = Tint;
            }
            else
            {
                blendFromPose = false;
                previous = current;
                previousTime = stateTime;
            }
            blendSeconds = blend;
            blendElapsed = 0f;
        }
        else
        {
            blendSeconds = 0f;
            blendElapsed = 0f;
            blendFromPose = false;
            previous = -1;
        }
        current = state;
        stateTime = 0f;
        finishFired = false;
        transitionsSettled = false;
    }

    /// <summary>Notes where the machine is; the outputs follow from it when they are read.</summary>
    private void Sample()
    {
        if (current < 0)
            return;
        AnimationState state = states[current];
        pendingClip = state.Clip;
        pendingTime = stateTime * state.Speed;
        pendingBlend = IsBlending;
        if (pendingBlend)
        {
            // A blend also needs what it blends from, as it stands now.
            AnimationState? old = blendFromPose ? null : states[previous];
            pendingBlendFrom = new BlendFrom(old?.Clip, old is null ? 0f : previousTime * old.Speed,
                blendElapsed / blendSeconds, poseOffset, poseScale, poseTint);
        }
        samplePending = true;
    }

    private void EvaluatePending()
    {
        if (!samplePending)
            return;
        samplePending = false;
        pendingClip!.Sample(pendingTime, out Vector2 sampledOffset, out Vector2 sampledScale, out Rgba sampledTint);
        if (pendingBlend)
        {
            BlendFrom from = pendingBlendFrom;
            Vector2 fromOffset, fromScale;
            Rgba fromTint;
            if (from.Clip is null)
            {
                fromOffset = from.PoseOffset;
                fromScale = from.PoseScale;
                fromTint = from.PoseTint;
            }
            else
            {
                from.Clip.Sample(from.Time, out fromOffset, out fromScale, out fromTint);
            }
            sampledOffset = StableMath.Lerp(fromOffset, sampledOffset, from.Weight);
            sampledScale = StableMath.Lerp(fromScale, sampledScale, from.Weight);
            sampledTint = Rgba.Lerp(fromTint, sampledTint, from.Weight);
        }
        offset = sampledOffset;
        scaleFactor = sampledScale;
        tint = sampledTint;
    }

    /// <summary>What a blend mixes from, as it stood at the sample: the old state's clip and time, or a frozen pose (no clip).</summary>
    private readonly record struct BlendFrom(AnimationClip? Clip, float Time, float Weight, Vector2 PoseOffset, Vector2 PoseScale, Rgba PoseTint);
}
