using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Input;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle hooks; game code overrides
/// the ones it needs. Public fields of derived classes are wired by the scene; private ones are run state.
/// Overriding <see cref="OnFrame"/> or <see cref="OnFixedStep"/> is what makes a component step; the
/// annotation keeps what the engine reflects on in every derived type, trimmed or compiled ahead of time.
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers.OfComponents)]
public abstract class Component
{
    private bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>A disabled component gets no start, frame or fixed-step calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (Owner is { Registered: true, IsDestroyed: false })
                Owner.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>The object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => enabled && Owner is not null && Owner.ActiveInHierarchy;

    internal bool CreatedCalled { get; set; }

    internal bool StartCalled { get; set; }

    internal bool EffectivelyEnabled { get; set; }

    internal bool Registered { get; set; }

    /// <summary>Runs once when the object first comes to life active (deferred while it is inactive).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs once, before the component's first fixed or frame step.</summary>
    protected virtual void OnStarted()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    /// <summary>The component became active and enabled (after <see cref="OnCreated"/> the first time).</summary>
    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    /// <summary>One of this object's colliders began to overlap a trigger collider, or a trigger of ours was entered.</summary>
    protected virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>A solid contact with another collider began.</summary>
    protected virtual void OnCollided(CollisionInfo collision)
    {
    }

    /// <summary>The object is being removed (end of frame, or its scene was unloaded).</summary>
    protected virtual void OnRemoved()
    {
    }

    /// <summary>
    /// Called on the copy right after a clone, with references already remapped into the copy.
    /// Components that own mutable reference state (lists, pools) deep-copy it here.
    /// </summary>
    protected virtual void OnCloned(CloneMap map)
    {
    }

    /// <summary>
    /// The world's origin moved to <paramref name="newOrigin"/>: every object already moved with it, so a
    /// component keeps only the world positions it holds outside objects in step (subtract it from them).
    /// </summary>
    protected virtual void OnOriginShifted(Vector2 newOrigin)
    {
    }

    // The engine reaches the hooks through these, so derived classes override them as plain protected members.
    internal void CallCreated() => OnCreated();

    internal void CallStarted() => OnStarted();

    internal void CallFrame() => OnFrame();

    internal void CallFixedStep() => OnFixedStep();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallTriggerEntered(Collider other) => OnTriggerEntered(other);

    internal void CallCollided(CollisionInfo collision) => OnCollided(collision);

    internal void CallRemoved() => OnRemoved();

    internal void CallCloned(CloneMap map) => OnCloned(map);

    internal void CallOriginShifted(Vector2 newOrigin) => OnOriginShifted(newOrigin);

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // ---- what every behaviour reaches -------------------------------------------------------

    protected Engine Engine => Owner.Engine;

    protected Clock Clock => Owner.Engine.Clock;

    protected PointerInput Input => Owner.Engine.Input;

    protected UiEvents Ui => Owner.Engine.Ui;

    protected PreferenceStore Prefs => Owner.Engine.Prefs;

    protected GameLog Log => Owner.Engine.Log;

    protected GameRandom Random => Owner.Engine.Random;

    protected AudioSystem Audio => Owner.Engine.Audio;

    protected SceneDirector Scenes => Owner.Engine.Scenes;

    protected AppServices App => Owner.Engine.App;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Owner.Engine.Routines.Start(this, body);

    /// <summary>Calls one of this component's own operations once, after the given seconds of game time.</summary>
    public void CallLater(Action operation, float seconds) => Owner.Engine.Routines.CallLater(this, operation, seconds);

    public void StopAllRoutines() => Owner.Engine.Routines.StopAll(this);
}
