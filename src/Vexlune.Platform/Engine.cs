using System.Numerics;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Input;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Services.Sharing;
using Vexlune.Platform.Storage;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform;

/// <summary>
/// Our small engine: it owns the scene objects and runs their lifecycle, one frame at a time, in a fixed
/// order: posted work, input, UI events, the fixed steps (behaviours, physics, contact calls), the frame
/// steps, the timed routines, deferred removals, end-of-frame waits, a requested origin shift, a pending scene load, the
/// services signed up for the end of every frame, and last the keyboard focus (dropped if its button
/// went, its ring placed).
/// A host (windowed or headless) opens the machine's <see cref="GameServices"/> once, hands them to the
/// engine, calls <see cref="RunFrame"/> and draws what the scene holds. The services' names (log, stores,
/// network) stay readable here, as the scene code reaches them.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> frameSteppers = [];
    private readonly List<Component> fixedSteppers = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startBatch = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<SceneObject> destroyBatch = [];
    private readonly List<SceneObject> builtRoots = [];
    private readonly CloneMap cloneMap = new();
    private readonly List<(Component Original, Component Copy)> clonePairs = [];
    private bool cloning;
    private long nextSerial;
    private int liveComponents;
    private bool building;
    private bool disposed;

    private PhysicsWorld? physics;
    private readonly AudioSystem? audio;
    private readonly bool ownsServices;

    /// <summary>A runtime with services of its own, opened from <paramref name="options"/> and closed with it.</summary>
    public Engine(EngineOptions? options = null)
        : this(new GameServices(options), options)
    {
    }

    /// <summary>
    /// The scene runtime over <paramref name="services"/>, which it takes over: they are closed with it, after
    /// its scene, so what the last components save still reaches them.
    /// </summary>
    public Engine(GameServices services, EngineOptions? options = null)
        : this(services, options ?? new EngineOptions(), withWorld: true)
    {
        ownsServices = true;
    }

    private Engine(GameServices services, EngineOptions options, bool withWorld)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        CanvasSize = options.CanvasSize;
        Random = new GameRandom(options.Seed);
        Clock = new Clock();
        Input = new PointerInput();
        Ui = new UiEvents();
        Routines = new RoutineScheduler(this);
        Dispatcher = new MainLoopDispatcher(ex => Log.Error($"posted work failed: {ex}"));
        Scenes = new SceneDirector(this);
        Tweens = new TweenRunner();
        if (withWorld)
        {
            physics = new PhysicsWorld(this);
            audio = new AudioSystem();
            CallAtEndOfEveryFrame(Notifications.EndFrame);
        }
    }

    /// <summary>
    /// A layer of screen canvases only, such as the advert card: objects, UI and routines over the game's own
    /// services (which it leaves open), with no physics and no sound of its own.
    /// </summary>
    public static Engine UiLayer(GameServices services, Vector2 canvasSize) => new(services, new EngineOptions { CanvasSize = canvasSize }, withWorld: false);

    /// <summary>The machine's services this runtime reaches (the log, stores, network); the names below read them.</summary>
    public GameServices Services { get; }

    public Vector2 CanvasSize { get; set; }

    /// <summary>How much larger than their own size the screen's texts are drawn (the player's larger-text option); 1 draws them as made.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// One live particle in this many is drawn: fewer particles on screen for a player who wants less
    /// motion, while every effect lives, and draws on the random, exactly as it would; 1 draws them all.
    /// </summary>
    public int ParticlesShownEvery { get; set; } = 1;

    /// <summary>
    /// Frames are drawn (the host loop sets it from its surface). When nothing is drawn, work whose only
    /// effect is on the picture is left out: particles still live, die and draw on the random as they would,
    /// but do not move or fade.
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <inheritdoc cref="GameServices.PreferencesFolder"/>
    public DataFolderState? PreferencesFolder => Services.PreferencesFolder;

    /// <inheritdoc cref="GameServices.StateFolder"/>
    public DataFolderState? StateFolder => Services.StateFolder;

    /// <inheritdoc cref="GameServices.CacheFolder"/>
    public DataFolderState? CacheFolder => Services.CacheFolder;

    public Clock Clock { get; }

    public PointerInput Input { get; }

    public UiEvents Ui { get; }

    public RoutineScheduler Routines { get; }

    public MainLoopDispatcher Dispatcher { get; }

    public SceneDirector Scenes { get; }

    public PhysicsWorld Physics => physics ?? Missing<PhysicsWorld>("physics");

    /// <summary>
    /// Swaps the physics world for a fresh one with the same settings, so what happens in it from now on
    /// owes nothing to the bodies of earlier scenes (the library's trees and pools keep their history).
    /// Only between scenes, while no body or collider is in the world: those of the scene just cleared
    /// are left behind with the old world.
    /// </summary>
    public void RenewPhysics()
    {
        if (physics is null)
            return;
        PhysicsWorld old = physics;
        physics = old.Successor(this);
        old.Dispose();
    }

    public AudioSystem Audio => audio ?? Missing<AudioSystem>("sound");

    // Thrown from a helper, so the getters stay small enough to be inlined.
    private static T Missing<T>(string what) => throw new InvalidOperationException($"a UI layer has no {what}");

    public TweenRunner Tweens { get; }

    /// <summary>Sprites the scene may show later, for a backend to prepare ahead.</summary>
    public SpriteCatalog Sprites { get; } = new();

    public PreferenceStore Prefs => Services.Prefs;

    public GameLog Log => Services.Log;

    public GameRandom Random { get; }

    public AppServices App => Services.App;

    /// <inheritdoc cref="GameServices.Ads"/>
    public AdNetwork? Ads => Services.Ads;

    public NotificationSchedule Notifications => Services.Notifications;

    public DependencyCheck ServicesCheck => Services.ServicesCheck;

    public ShareService Sharing => Services.Sharing;

    /// <summary>Top-level objects of the active scene and those kept across loads, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Components alive in the engine (for leak checks).</summary>
    public int LiveComponentCount => liveComponents;

    public int LiveObjectCount
    {
        get
        {
            int n = 0;
            foreach (SceneObject root in roots)
                n += CountTree(root);
            return n;
        }
    }

    private static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (SceneObject c in o.ChildList)
            n += CountTree(c);
        return n;
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        InFrame = true;
        try
        {
            RunFrameBody(realSeconds);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>True while a frame runs (between hosts' calls it is false).</summary>
    public bool InFrame { get; private set; }

    private void RunFrameBody(double realSeconds)
    {
        Clock.BeginFrame(realSeconds);
        Dispatcher.RunPending();
        Input.Sample();
        Ui.Process(Input, CanvasSize);

        RunFixedSteps();

        RunPendingStarts();
        int count = frameSteppers.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = frameSteppers[i];
            if (c.EffectivelyEnabled && c.StartCalled && !c.Owner.IsPendingDestroy)
            {
                try
                {
                    c.CallFrame();
                }
                catch (Exception ex)
                {
                    Report(c, "frame step", ex);
                }
            }
        }
        Tweens.Advance(Clock.FrameTime);
        audio?.Advance(Clock.UnscaledFrameTime);

        Routines.RunFramePhase();
        ProcessDestroys();
        Routines.RunEndOfFramePhase();
        ProcessDestroys();
        if (pendingOrigin != Vector2.Zero)
            ApplyOriginShift();
        Scenes.ProcessPending();
        for (int i = 0; i < endOfFrameCalls.Count; i++)
            endOfFrameCalls[i]();
        Ui.EndFrame(CanvasSize);
    }

    private readonly List<Action> endOfFrameCalls = [];
    private readonly List<Component> shiftedComponents = [];
    private Vector2 pendingOrigin;
    private float pendingReach = float.PositiveInfinity;

    /// <summary>
    /// Moves the world's origin to <paramref name="newOrigin"/> at the end of this frame, after everything
    /// in it has run and before it is drawn: every world object, the physics bodies and what components keep
    /// of world positions move by minus that much together, so nothing on screen moves, while coordinates stay
    /// small however far the world reaches. Screen canvases, templates and the objects kept across scene
    /// loads (they belong to no scene's world) stay where they are, and so does an object farther than
    /// <paramref name="reach"/> from the new origin: it is out of sight and reach of all that goes on there,
    /// and what a world leaves behind must not drift off without end. Requests within a frame add up (the
    /// smallest reach holds); a scene load in the same frame makes them moot.
    /// </summary>
    public void ShiftOrigin(Vector2 newOrigin, float reach = float.PositiveInfinity)
    {
        pendingOrigin += newOrigin;
        pendingReach = MathF.Min(pendingReach, reach);
    }

    private void ApplyOriginShift()
    {
        Vector2 by = pendingOrigin;
        float reachSquared = pendingReach * pendingReach;
        pendingOrigin = Vector2.Zero;
        pendingReach = float.PositiveInfinity;
        physics?.BeforeOriginShift();
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (!root.IsTemplate && !root.IsDestroyed && !root.SurvivesSceneLoads && root.GetComponent<UiCanvas>() is not { Space: CanvasSpace.Screen }
                && Vector2.DistanceSquared(root.LocalPosition, by) <= reachSquared)
                root.LocalPosition -= by;
        }
        physics?.ShiftOrigin(by);
        shiftedComponents.Clear();
        FindAll(shiftedComponents);
        for (int i = 0; i < shiftedComponents.Count; i++)
        {
            Component c = shiftedComponents[i];
            try
            {
                c.CallOriginShifted(by);
            }
            catch (Exception ex)
            {
                Report(c, "origin shift", ex);
            }
        }
        shiftedComponents.Clear();
    }

    /// <summary>
    /// Signs a service up for a call at the very end of every frame, after a pending scene load (the
    /// notification schedule saves there what changed in the frame).
    /// </summary>
    public void CallAtEndOfEveryFrame(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        endOfFrameCalls.Add(call);
    }

    private void RunFixedSteps()
    {
        Clock.FixedAccumulator += Clock.FrameTime;
        int steps = 0;
        while (Clock.FixedAccumulator + 1e-7 >= Clock.FixedStepLength)
        {
            if (steps == Clock.MaxFixedStepsPerFrame)
            {
                // Drop the backlog: a stall must not make the next frames spiral.
                Clock.FixedAccumulator = 0;
                break;
            }
            Clock.FixedAccumulator -= Clock.FixedStepLength;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                RunPendingStarts();
                int count = fixedSteppers.Count;
                for (int i = 0; i < count; i++)
                {
                    Component c = fixedSteppers[i];
                    if (c.EffectivelyEnabled && c.StartCalled && !c.Owner.IsPendingDestroy)
                    {
                        try
                        {
                            c.CallFixedStep();
                        }
                        catch (Exception ex)
                        {
                            Report(c, "fixed step", ex);
                        }
                    }
                }
                if (physics is not null)
                {
                    physics.Step(Clock.FixedStepLength);
                    physics.DeliverContacts();
                }
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        if (Clock.FixedAccumulator < 0)
            Clock.FixedAccumulator = 0;
    }

    internal void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
            return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (Component c in startBatch)
        {
            if (c.StartCalled || !c.Registered || !c.EffectivelyEnabled || c.Owner.IsPendingDestroy)
                continue;
            c.StartCalled = true;
            try
            {
                c.CallStarted();
            }
            catch (Exception ex)
            {
                Report(c, "start", ex);
            }
        }
        startBatch.Clear();
    }

    /// <summary>Runs a scene action (a button, a delayed call) so that a failure is logged, not fatal.</summary>
    public void Invoke(Component owner, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Report(owner, "action", ex);
        }
    }

    internal void Report(Component c, string what, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.Owner?.Name}' failed in its {what}", ex);

    /// <summary>Hands a contact to the components of an object (called by physics after its step).</summary>
    internal void DeliverTrigger(SceneObject target, Collider other)
    {
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.EffectivelyEnabled || target.IsPendingDestroy || target.IsDestroyed)
                continue;
            try
            {
                c.CallTriggerEntered(other);
            }
            catch (Exception ex)
            {
                Report(c, "trigger call", ex);
            }
        }
    }

    internal void DeliverCollision(SceneObject target, in CollisionInfo info)
    {
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.EffectivelyEnabled || target.IsPendingDestroy || target.IsDestroyed)
                continue;
            try
            {
                c.CallCollided(info);
            }
            catch (Exception ex)
            {
                Report(c, "collision call", ex);
            }
        }
    }

    // ---- objects ----------------------------------------------------------------------------

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is { IsTemplate: true })
            throw new InvalidOperationException($"'{name}' cannot be a live child of the template '{parent.Name}'; use CreateTemplate");
        var obj = new SceneObject(this, name, isTemplate: false);
        obj.Serial = nextSerial++;
        if (parent is not null)
            AttachChildRaw(parent, obj);
        else
            roots.Add(obj);
        obj.Registered = true;
        // A new object has no components yet: each is brought to life as it is added.
        if (building && parent is null)
            builtRoots.Add(obj);
        return obj;
    }

    /// <summary>Creates a template: an object outside every scene that only serves to be cloned.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        if (parent is { IsTemplate: false })
            throw new InvalidOperationException($"a template part '{name}' needs a template parent");
        var obj = new SceneObject(this, name, isTemplate: true);
        if (parent is not null)
            AttachChildRaw(parent, obj);
        return obj;
    }

    internal SceneObject NewDetachedObject(string name, int components, int children) => new(this, name, isTemplate: false, components, children);

    internal static void AttachChildRaw(SceneObject parent, SceneObject child)
    {
        child.SetParentRaw(parent);
    }

    /// <summary>Clones a template (or a live object) at a position and rotation, at the top of the scene.</summary>
    public SceneObject Clone(SceneObject original, Vector2 position, float rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException($"cannot clone '{original.Name}': it has been removed");
        // A clone hook that clones in turn gets scratch of its own.
        bool nested = cloning;
        cloning = true;
        SceneObject copy;
        try
        {
            copy = nested
                ? SceneCloner.CopyTree(this, original, new CloneMap(), [])
                : SceneCloner.CopyTree(this, original, cloneMap, clonePairs);
        }
        finally
        {
            cloning = nested;
        }
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        roots.Add(copy);
        RegisterTree(copy);
        if (building)
            builtRoots.Add(copy);
        else
            BringToLife(copy);
        return copy;
    }

    private void RegisterTree(SceneObject obj)
    {
        obj.Serial = nextSerial++;
        obj.Registered = true;
        foreach (Component c in obj.ComponentList)
            RegisterComponentOnly(c);
        foreach (SceneObject child in obj.ChildList)
            RegisterTree(child);
    }

    private void RegisterComponentOnly(Component c)
    {
        if (c.Registered)
            return;
        c.Registered = true;
        liveComponents++;
        Type t = c.GetType();
        if (Overrides.OfFrame(t))
            frameSteppers.Add(c);
        if (Overrides.OfFixedStep(t))
            fixedSteppers.Add(c);
    }

    /// <summary>A component added to a live object.</summary>
    internal void RegisterComponent(Component c)
    {
        RegisterComponentOnly(c);
        if (!building && c.Owner.ActiveInHierarchy)
            UpdateLife(c, true);
    }

    /// <summary>Runs creation and enable calls for the active part of a freshly registered tree.</summary>
    private void BringToLife(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsPendingDestroy)
            return;
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            UpdateLife(list[i], true);
        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            BringToLife(children[i]);
    }

    private void UpdateLife(Component c, bool activeInHierarchy)
    {
        if (!c.Registered || c.Owner.IsDestroyed)
            return;
        if (activeInHierarchy && !c.CreatedCalled)
        {
            c.CreatedCalled = true;
            try
            {
                c.CallCreated();
            }
            catch (Exception ex)
            {
                Report(c, "creation", ex);
            }
        }
        bool effective = activeInHierarchy && c.Enabled && c.Owner.ActiveInHierarchy && !c.Owner.IsDestroyed;
        if (effective == c.EffectivelyEnabled)
            return;
        c.EffectivelyEnabled = effective;
        try
        {
            if (effective)
                c.CallEnabled();
            else
                c.CallDisabled();
        }
        catch (Exception ex)
        {
            Report(c, effective ? "enable" : "disable", ex);
        }
        if (effective && !c.StartCalled)
            pendingStart.Add(c);
    }

    internal void OnActivityChanged(SceneObject obj)
    {
        if (building)
            return;
        Propagate(obj, obj.ActiveInHierarchy);
    }

    private void Propagate(SceneObject obj, bool active)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            UpdateLife(list[i], active);
        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            Propagate(child, active && child.ActiveSelf);
        }
    }

    /// <summary>Keeps the list of top-level objects in step with the hierarchy.</summary>
    internal void OnParentChanged(SceneObject obj, SceneObject? oldParent)
    {
        if (oldParent is null && obj.Parent is not null)
        {
            roots.Remove(obj);
            builtRoots.Remove(obj);
        }
        else if (oldParent is not null && obj.Parent is null)
        {
            roots.Add(obj);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (building || !c.CreatedCalled && !c.Owner.ActiveInHierarchy)
            return;
        UpdateLife(c, c.Owner.ActiveInHierarchy);
    }

    internal void Destroy(SceneObject obj)
    {
        if (obj.IsTemplate)
            throw new InvalidOperationException($"'{obj.Name}' is a template; templates are not destroyed");
        if (obj.IsDestroyed || obj.IsPendingDestroy)
            return;
        obj.IsPendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    internal static void KeepAcrossSceneLoads(SceneObject obj)
    {
        SceneObject root = obj;
        while (root.Parent is not null)
            root = root.Parent;
        root.SurvivesSceneLoads = true;
    }

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0)
            return;
        destroyBatch.AddRange(pendingDestroy);
        pendingDestroy.Clear();
        foreach (SceneObject obj in destroyBatch)
            RemoveTree(obj);
        destroyBatch.Clear();
        CompactLists();
    }

    private void RemoveTree(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        if (obj.Parent is null)
            roots.Remove(obj);
        else
            obj.DetachFromParentForRemoval();
        RemoveRecursive(obj);
        Routines.StopRoutinesOfRemoved();
    }

    private void RemoveRecursive(SceneObject obj)
    {
        // Children first: a parent's removal hook may still look at them otherwise.
        List<SceneObject> children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            RemoveRecursive(children[i]);
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.Registered)
                continue;
            if (c.EffectivelyEnabled)
            {
                c.EffectivelyEnabled = false;
                try
                {
                    c.CallDisabled();
                }
                catch (Exception ex)
                {
                    Report(c, "disable", ex);
                }
            }
            if (c.CreatedCalled)
            {
                try
                {
                    c.CallRemoved();
                }
                catch (Exception ex)
                {
                    Report(c, "removal", ex);
                }
            }
            physics?.OnRemoved(c);
            c.Registered = false;
            liveComponents--;
        }
        obj.IsDestroyed = true;
        obj.IsPendingDestroy = false;
        obj.Registered = false;
    }

    private static readonly Predicate<Component> Unregistered = static c => !c.Registered;

    private void CompactLists()
    {
        frameSteppers.RemoveAll(Unregistered);
        fixedSteppers.RemoveAll(Unregistered);
        pendingStart.RemoveAll(Unregistered);
    }

    // ---- scenes -----------------------------------------------------------------------------

    /// <summary>Removes every object of the active scene except those kept across loads.</summary>
    internal void ClearScene()
    {
        ProcessDestroys();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            SceneObject root = roots[i];
            if (!root.SurvivesSceneLoads)
                RemoveTree(root);
        }
        CompactLists();
        Tweens.Clear();
        pendingOrigin = Vector2.Zero;
        pendingReach = float.PositiveInfinity;
    }

    /// <summary>Runs a scene's build with no creation calls yet: the objects it makes wait for <see cref="BringBuiltToLife"/>.</summary>
    internal void BuildDetached(Action<Engine> build)
    {
        building = true;
        builtRoots.Clear();
        try
        {
            build(this);
        }
        finally
        {
            building = false;
        }
    }

    /// <summary>Creation and enable calls for everything the last build made.</summary>
    internal void BringBuiltToLife()
    {
        foreach (SceneObject root in builtRoots.ToArray())
            BringToLife(root);
        builtRoots.Clear();
    }

    /// <summary>Finds a live object by name anywhere in the scene, depth first; null when there is none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in roots)
        {
            if (root.Name == name)
                return root;
            SceneObject? found = root.FindDescendant(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every live component of type T, in scene order.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (SceneObject root in roots)
            Collect(root, into);
    }

    private static void Collect<T>(SceneObject o, List<T> into) where T : class
    {
        o.GetComponents(into);
        foreach (SceneObject c in o.ChildList)
            Collect(c, into);
    }

    /// <summary>Removes every object, kept ones included: stale references held anywhere then read as absent.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = roots.Count - 1; i >= 0; i--)
            RemoveTree(roots[i]);
        CompactLists();
        physics?.Dispose();
        audio?.Dispose();
        if (ownsServices)
            Services.Dispose();
    }
}
