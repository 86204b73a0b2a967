using System.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vexlune.Platform.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>
/// The 2D physics of the scene, over Aether.Physics2D. The library's world is only ever changed here,
/// before a step: bodies and fixtures for colliders that came or went, on/off switches, transforms that
/// game code changed, forces and velocity writes. During the step the library's callbacks only record;
/// entries and contacts reach the scene afterwards through <see cref="DeliverContacts"/>.
/// Two worlds must never step at the same time, on any threads: the library keeps scratch objects in
/// static fields that every world shares (the edge a chain or edge contact is read into, the contact
/// type table, the time-of-impact solver's separation function), so concurrent steps corrupt each
/// other's collisions. One world per process at a time, or several stepped one after another.
/// </summary>
public sealed class PhysicsWorld
{
    // A following body covering more than this in one step is placed, not driven: a teleport must not
    // sweep through everything in between, and the library caps what a body may travel in a step.
    private const float MaxDrivenTranslation = Settings.MaxTranslation * 0.5f;
    private const float MaxDrivenRotation = Settings.MaxRotation * 0.5f;

    private readonly Engine engine;
    private readonly LooseBroadPhase broadPhase = new();
    private World world;
    private readonly List<BodyLink> bodies = new(64);
    private readonly Dictionary<SceneObject, BodyLink> colliderOnlyBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyLink> newBodies = new(16);
    private readonly List<ColliderLink> newColliders = new(16);
    private readonly List<Component> removed = new(16);
    private readonly Dictionary<long, int> solidPairs = new(64);
    private readonly List<PendingCollision> collisions = new(16);
    private readonly List<PendingTrigger> triggerEntries = new(16);
    private readonly TriggerSweep triggers = new();

    // What removed bodies and colliders leave behind, for the next ones: the links, collider-only library
    // bodies and fixtures with their shapes. Released once the step that removed them is over.
    private readonly Stack<BodyLink> spareBodyLinks = new(16);
    private readonly Stack<ColliderLink> spareColliderLinks = new(32);
    private readonly Stack<Body> spareBodies = new(16);
    private readonly SpareFixtures spareFixtures = new();
    private readonly List<BodyLink> retiredBodyLinks = new(16);
    private readonly List<ColliderLink> retiredColliderLinks = new(32);
    private int nextId = 1;
    private int colliderCount;
    private bool disposed;
    private bool usesLibraryBroadPhase;

    internal PhysicsWorld(Engine engine)
        : this(engine, new PhysicsCounters())
    {
    }

    private PhysicsWorld(Engine engine, PhysicsCounters counters)
    {
        this.engine = engine;
        Counters = counters;
        world = NewWorld(broadPhase);
    }

    /// <summary>World gravity in units per second squared, scaled per body by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether what removed colliders leave behind is kept for later ones; off, everything is made new.</summary>
    internal bool ReusesRemoved { get; set; } = true;

    /// <summary>Counts and timings for diagnostics and benchmarks.</summary>
    public PhysicsCounters Counters { get; }

    /// <summary>
    /// The library's own broadphase in place of ours: what ours must play exactly like.
    /// For comparisons, and only before the first step.
    /// </summary>
    public void UseLibraryBroadPhase()
    {
        if (Counters.Steps > 0 || world.BodyList.Count > 0)
            throw new InvalidOperationException("The broadphase can only be chosen before the world has bodies.");
        world = NewWorld(new DynamicTreeBroadPhase());
        usesLibraryBroadPhase = true;
    }

    private World NewWorld(IBroadPhase phase)
    {
        // Gravity is applied per body as a force, which gives each body its own gravity scale.
        var made = new World(phase) { Gravity = AVector2.Zero };
        made.ContactManager.BeginContact = OnBeginContact;
        made.ContactManager.EndContact = OnEndContact;
        return made;
    }

    // ---- the scene tells us -------------------------------------------------------------------

    internal void Track(PhysicsBody body)
    {
        if (disposed || body.Handle is not null)
            return;
        body.Handle = NewBodyLink(body.Owner, body);
        newBodies.Add(body.Handle);
    }

    internal void Track(Collider collider)
    {
        if (disposed || collider.Handle is not null)
            return;
        if (spareColliderLinks.TryPop(out ColliderLink? link))
            link.Reuse(collider, nextId++);
        else
            link = new ColliderLink(collider, nextId++);
        collider.Handle = link;
        newColliders.Add(link);
    }

    internal void OnRemoved(Component component)
    {
        if (disposed)
            return;
        if (component is Collider { Handle: not null } or PhysicsBody { Handle: not null })
            removed.Add(component);
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float seconds)
    {
        if (disposed || !(seconds > 0f))
            return;
        bool measured = Counters.Measured;
        long startTicks = measured ? Stopwatch.GetTimestamp() : 0;
        long startBytes = measured ? GC.GetAllocatedBytesForCurrentThread() : 0;

        ApplyRemovals();
        AddNewBodies();
        AddNewColliders();
        for (int i = 0; i < bodies.Count; i++)
            PrepareBody(bodies[i], seconds);

        if (measured)
        {
            long aetherTicks = Stopwatch.GetTimestamp();
            long aetherBytes = GC.GetAllocatedBytesForCurrentThread();
            world.Step(seconds);
            Counters.AetherBytes += GC.GetAllocatedBytesForCurrentThread() - aetherBytes;
            Counters.AetherTicks += Stopwatch.GetTimestamp() - aetherTicks;
        }
        else
        {
            world.Step(seconds);
        }

        for (int i = 0; i < bodies.Count; i++)
            FinishBody(bodies[i]);
        triggers.Detect(world, bodies, triggerEntries);

        ReleaseRetired();

        Counters.Steps++;
        Counters.LooseProxies = broadPhase.LooseCount;
        Counters.MovesBesideTree = broadPhase.MovesBesideTree;
        Counters.Bodies = bodies.Count;
        Counters.Colliders = colliderCount;
        Counters.Contacts = world.ContactCount;
        Counters.TouchingTriggerPairs = triggers.TouchingPairs;
        if (measured)
        {
            Counters.StepBytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
            Counters.StepTicks += Stopwatch.GetTimestamp() - startTicks;
        }
    }

    /// <summary>
    /// Before the scene's objects move with a new origin: notes which bodies are where their objects are, so
    /// that afterwards they still count as in place although their objects' positions were worked out anew.
    /// </summary>
    internal void BeforeOriginShift()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink link = bodies[i];
            link.InPlaceBeforeShift = link.HasSynced && link.Owner.Position == link.SyncedPosition && link.Owner.Rotation == link.SyncedRotation;
        }
    }

    /// <summary>
    /// Moves every body, every proxy and what we keep of their positions so that <paramref name="newOrigin"/>
    /// becomes the origin, after the objects moved (see <see cref="BeforeOriginShift"/>). Velocities, contacts
    /// and everything else the library knows stay as they are. Never during a step.
    /// </summary>
    internal void ShiftOrigin(Vector2 newOrigin)
    {
        if (disposed)
            return;
        world.ShiftOrigin(PhysicsMath.ToAether(newOrigin));
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink link = bodies[i];
            // A body whose object moved since the last step still has to follow it, and so does one whose object
            // stayed behind (too far off to move with the origin): it is placed back with it at the next step.
            // One in place stays so, its object's position worked out anew.
            if (link.InPlaceBeforeShift && link.Owner.Position != link.SyncedPosition)
                link.SyncedPosition = link.Owner.Position;
            else if (link.HasSynced)
                link.SyncedPosition -= newOrigin;
        }
    }

    /// <summary>Hands the step's trigger entries and new solid contacts to both sides, outside the step.</summary>
    internal void DeliverContacts()
    {
        // Only a step fills these lists and game code cannot run one, so the callbacks below cannot add to them.
        try
        {
            for (int i = 0; i < collisions.Count; i++)
            {
                PendingCollision c = collisions[i];
                // A callback earlier in the list may have switched one side off or removed it.
                if (!StillThere(c.A) || !StillThere(c.B))
                    continue;
                engine.DeliverCollision(c.A.Owner, new CollisionInfo(c.B, c.A, c.Point, -c.Normal));
                engine.DeliverCollision(c.B.Owner, new CollisionInfo(c.A, c.B, c.Point, c.Normal));
            }
            for (int i = 0; i < triggerEntries.Count; i++)
            {
                PendingTrigger t = triggerEntries[i];
                if (!StillThere(t.Moving) || !StillThere(t.Trigger))
                    continue;
                engine.DeliverTrigger(t.Moving.Owner, t.Trigger);
                engine.DeliverTrigger(t.Trigger.Owner, t.Moving);
            }
        }
        finally
        {
            collisions.Clear();
            triggerEntries.Clear();
        }
    }

    private static bool StillThere(Collider c) =>
        c.EffectivelyEnabled && c.Registered && !c.Owner.IsDestroyed && !c.Owner.IsPendingDestroy;

    /// <summary>A fresh, empty world with this one's settings, counting on in the same counters.</summary>
    internal PhysicsWorld Successor(Engine owner)
    {
        var next = new PhysicsWorld(owner, Counters) { Gravity = Gravity, ReusesRemoved = ReusesRemoved };
        if (usesLibraryBroadPhase)
        {
            // A comparison run keeps the library's broadphase through every renewal of its world.
            next.world = next.NewWorld(new DynamicTreeBroadPhase());
            next.usesLibraryBroadPhase = true;
        }
        return next;
    }

    internal void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.Clear();
        bodies.Clear();
        colliderOnlyBodies.Clear();
        newBodies.Clear();
        newColliders.Clear();
        removed.Clear();
        solidPairs.Clear();
        collisions.Clear();
        triggerEntries.Clear();
        triggers.Clear();
        spareFixtures.Clear();
        spareBodies.Clear();
        retiredBodyLinks.Clear();
        retiredColliderLinks.Clear();
    }

    // ---- bringing the library's world up to date ----------------------------------------------

    private void ApplyRemovals()
    {
        for (int i = 0; i < removed.Count; i++)
        {
            switch (removed[i])
            {
                case PhysicsBody { Handle: { } link }:
                    link.Removed = true;
                    RemoveBody(link);
                    break;
                case Collider { Handle: { } link }:
                    link.Removed = true;
                    DetachCollider(link);
                    retiredColliderLinks.Add(link);
                    break;
            }
        }
        removed.Clear();
    }

    private void RemoveBody(BodyLink link)
    {
        if (link.Body is { } body)
        {
            // A collider-only body left without fixtures goes back to how the library makes one (static,
            // awake, enabled, at rest) while it is still in the world, so a later body can be this one.
            bool keep = ReusesRemoved && link.Component is null && body.FixtureList.Count == 0;
            if (keep)
            {
                body.Enabled = true;
                body.BodyType = BodyType.Static;
                body.Awake = false;
                body.Awake = true;
            }
            world.Remove(body);
            if (keep)
            {
                body.Position = AVector2.Zero;
                body.Rotation = 0f;
                body.Tag = null;
                spareBodies.Push(body);
            }
            link.Body = null;
        }
        if (link.Index >= 0)
        {
            int last = bodies.Count - 1;
            BodyLink moved = bodies[last];
            bodies[link.Index] = moved;
            moved.Index = link.Index;
            bodies.RemoveAt(last);
            link.Index = -1;
        }
        if (link.Component is null)
            colliderOnlyBodies.Remove(link.Owner);
        // Colliders that outlive their body (it went, they did not) get a body of their own next.
        foreach (ColliderLink c in link.Colliders)
        {
            c.Body = null;
            c.Fixture = null;
            c.Built = false;
            c.On = false;
            colliderCount--;
            if (!c.Removed)
                newColliders.Add(c);
        }
        link.Colliders.Clear();
        retiredBodyLinks.Add(link);
    }

    private void DetachCollider(ColliderLink link)
    {
        BodyLink? body = link.Body;
        if (body is null)
            return;
        if (link.Fixture is not null && body.Body is not null)
        {
            body.Body.Remove(link.Fixture);
            body.MassDirty = true;
            if (ReusesRemoved)
            {
                spareFixtures.Keep(link.Fixture, link.Proxies, link.SampleSpacing, link.Reach);
                link.Proxies = [];
            }
        }
        link.Fixture = null;
        link.Body = null;
        link.On = false;
        body.Colliders.Remove(link);
        colliderCount--;
        if (body.Component is null && body.Colliders.Count == 0)
            RemoveBody(body);
    }

    private void AddNewBodies()
    {
        for (int i = 0; i < newBodies.Count; i++)
        {
            BodyLink link = newBodies[i];
            if (!link.Removed && link.Index < 0)
                CreateBody(link);
        }
        newBodies.Clear();
    }

    private void CreateBody(BodyLink link)
    {
        link.Type = DesiredType(link);
        if (link.Component is null && spareBodies.TryPop(out Body? spare))
        {
            // As the library's CreateBody does: the type while outside the world, then in.
            spare.BodyType = link.Type;
            world.Add(spare);
            link.Body = spare;
            Counters.ReusedBodies++;
        }
        else
        {
            link.Body = world.CreateBody(AVector2.Zero, 0f, link.Type);
            Counters.NewBodies++;
        }
        link.Body.Tag = link;
        link.Index = bodies.Count;
        bodies.Add(link);
        link.HasSynced = false;
        if (link.Component is not null && colliderOnlyBodies.TryGetValue(link.Owner, out BodyLink? stand))
        {
            // The object had colliders before it had a body: they move over to it.
            foreach (ColliderLink c in stand.Colliders)
            {
                if (c.Fixture is not null)
                    stand.Body!.Remove(c.Fixture);
                c.Fixture = null;
                c.Built = false;
                c.Body = null;
                colliderCount--;
                newColliders.Add(c);
            }
            stand.Colliders.Clear();
            RemoveBody(stand);
        }
    }

    private void AddNewColliders()
    {
        for (int i = 0; i < newColliders.Count; i++)
        {
            ColliderLink link = newColliders[i];
            if (link.Removed || link.Body is not null || !link.Collider.Registered || link.Collider.Owner.IsDestroyed)
                continue;
            BodyLink body = BodyFor(link.Collider.Owner);
            link.Body = body;
            link.Built = false;
            body.Colliders.Add(link);
            colliderCount++;
        }
        newColliders.Clear();
    }

    private BodyLink BodyFor(SceneObject owner)
    {
        PhysicsBody? component = owner.GetComponent<PhysicsBody>();
        if (component is not null && component.Registered)
        {
            // A body that has not come to life yet (it is disabled) still owns the object's colliders.
            if (component.Handle is null)
                component.Handle = NewBodyLink(owner, component);
            if (component.Handle.Index < 0)
                CreateBody(component.Handle);
            return component.Handle;
        }
        if (!colliderOnlyBodies.TryGetValue(owner, out BodyLink? link))
        {
            link = NewBodyLink(owner, null);
            colliderOnlyBodies.Add(owner, link);
            CreateBody(link);
        }
        return link;
    }

    private BodyLink NewBodyLink(SceneObject owner, PhysicsBody? component)
    {
        if (!spareBodyLinks.TryPop(out BodyLink? link))
            return new BodyLink(owner, component, nextId++);
        link.Reuse(owner, component, nextId++);
        return link;
    }

    /// <summary>Links the step removed become spares once nothing of the step can still reach them.</summary>
    private void ReleaseRetired()
    {
        foreach (ColliderLink link in retiredColliderLinks)
        {
            if (ReferenceEquals(link.Collider.Handle, link))
                link.Collider.Handle = null;
            link.Reuse(null!, 0);
            if (ReusesRemoved)
                spareColliderLinks.Push(link);
        }
        retiredColliderLinks.Clear();
        foreach (BodyLink link in retiredBodyLinks)
        {
            if (link.Component is { } component && ReferenceEquals(component.Handle, link))
                component.Handle = null;
            link.Reuse(null!, null, 0);
            if (ReusesRemoved)
                spareBodyLinks.Push(link);
        }
        retiredBodyLinks.Clear();
    }

    private static BodyType DesiredType(BodyLink link)
    {
        PhysicsBody? c = link.Component;
        if (c is null)
            return link.Promoted ? BodyType.Kinematic : BodyType.Static;
        return c.Kind switch
        {
            BodyKind.Static => BodyType.Static,
            BodyKind.Kinematic => BodyType.Kinematic,
            // Resting in a parent, a dynamic body goes where the parent takes it.
            _ => link.Owner.Parent is null ? BodyType.Dynamic : BodyType.Kinematic,
        };
    }

    private void PrepareBody(BodyLink link, float dt)
    {
        Body body = link.Body!;
        PhysicsBody? component = link.Component;
        SceneObject owner = link.Owner;
        bool place = !link.HasSynced;

        // Shapes and on/off switches first: a body's kind and mass depend on what it carries.
        Vector2 scale = owner.LossyScale;
        bool bodyOn = component?.EffectivelyEnabled ?? true;
        bool anyOn = false;
        List<ColliderLink> colliders = link.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            ColliderLink c = colliders[i];
            if (c.ShapeChanged(scale))
                Rebuild(link, c, scale);
            bool on = c.Fixture is not null && c.Collider.EffectivelyEnabled && bodyOn;
            c.On = on;
            anyOn |= on;
            // Triggers never take part in the library's contacts; our sweep finds their entries.
            bool filteredOut = !on || c.Collider.IsTrigger;
            if (c.Fixture is not null)
            {
                if (filteredOut != c.FilteredOut)
                {
                    c.Fixture.CollidesWith = filteredOut ? Category.None : Category.All;
                    c.FilteredOut = filteredOut;
                }
                if (c.Collider.Restitution != c.AppliedRestitution)
                    c.Fixture.Restitution = c.AppliedRestitution = c.Collider.Restitution;
                if (c.Collider.Friction != c.AppliedFriction)
                    c.Fixture.Friction = c.AppliedFriction = c.Collider.Friction;
            }
        }

        bool enabled = component is null ? anyOn : bodyOn;
        if (enabled != link.Enabled)
        {
            body.Enabled = enabled;
            link.Enabled = enabled;
            if (enabled)
                place = true;
        }
        link.Sweeps = false;
        if (!enabled)
        {
            if (component is not null)
                component.PendingForce = Vector2.Zero;
            return;
        }

        BodyType type = DesiredType(link);
        if (type != link.Type)
        {
            body.BodyType = type;
            link.Type = type;
            link.MassDirty = true;
            link.Moving = false;
            place = true;
            if (type == BodyType.Dynamic)
            {
                // Let go by its parent, a body starts at rest unless game code gives it a velocity.
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
            }
        }

        if (component is not null)
        {
            ApplySettings(link, body, component);
            if (component.Kind == BodyKind.Kinematic && owner.Parent is null
                && (component.SteppedVelocity != Vector2.Zero || component.SteppedAngularVelocity != 0f))
            {
                // A free kinematic body given a velocity moves its object; the body then follows as usual.
                owner.LocalPosition += component.SteppedVelocity * dt;
                owner.LocalRotation = SceneObject.NormaliseDegrees(owner.LocalRotation + component.SteppedAngularVelocity * dt);
            }
        }

        SyncTransform(link, body, owner, place, dt);

        if (component is not null)
        {
            if (link.Type == BodyType.Dynamic)
                ApplyMotion(link, body, component, dt);
            else
            {
                component.PendingForce = Vector2.Zero;
                if (component.Kind != BodyKind.Kinematic || owner.Parent is not null)
                {
                    component.SteppedVelocity = Vector2.Zero;
                    component.SteppedAngularVelocity = 0f;
                }
                component.VelocityWritten = false;
                component.AngularVelocityWritten = false;
            }
            if (component.Kind == BodyKind.Dynamic)
            {
                link.Sweeps = true;
                link.StartPosition = PhysicsMath.ToNumerics(body.Position);
                link.StartAngle = body.Rotation;
                link.WaypointCount = 0;
            }
        }
    }

    private void Rebuild(BodyLink link, ColliderLink c, Vector2 scale)
    {
        Body body = link.Body!;
        if (c.Fixture is not null)
        {
            body.Remove(c.Fixture);
            c.Fixture = null;
        }
        link.MassDirty = true;
        c.RememberBuild(scale);
        c.ChildCount = 0;
        c.FilteredOut = true;
        c.AppliedRestitution = c.AppliedFriction = float.NaN;
        Fixture fixture;
        if (ReusesRemoved && spareFixtures.TryTake(c.Collider, scale, out SpareFixtures.Spare spare))
        {
            // The very shape this collider would be built to, kept from a removed one.
            fixture = spare.Fixture;
            body.Add(fixture);
            Counters.ReusedFixtures++;
            c.SampleSpacing = spare.SampleSpacing;
            c.Reach = spare.Reach;
            c.Proxies = spare.Proxies;
            c.ChildCount = fixture.Shape.ChildCount;
        }
        else
        {
            Shape? shape = ShapeBuilder.Build(c.Collider, scale, out float spacing, out float reach, out string? problem);
            if (shape is null)
            {
                engine.Log.Error($"'{c.Collider.Owner.Name}' collides with nothing: {problem}");
                return;
            }
            fixture = body.CreateFixture(shape);
            Counters.NewFixtures++;
            c.SampleSpacing = spacing;
            c.Reach = reach;
            c.ChildCount = fixture.Shape.ChildCount;
            if (c.Proxies.Length != c.ChildCount)
                c.Proxies = new DistanceProxy[c.ChildCount];
            for (int i = 0; i < c.ChildCount; i++)
                c.Proxies[i] = new DistanceProxy(fixture.Shape, i);
        }
        fixture.Tag = c;
        fixture.IsSensor = c.Collider.IsTrigger;
        fixture.CollidesWith = Category.None;
        c.Fixture = fixture;

        float smallest = float.MaxValue;
        foreach (ColliderLink other in link.Colliders)
        {
            if (other.Fixture is not null && !other.Collider.IsTrigger)
                smallest = MathF.Min(smallest, other.SampleSpacing * 2f);
        }
        link.SmallestSolidExtent = smallest;
    }

    private static void ApplySettings(BodyLink link, Body body, PhysicsBody component)
    {
        if (component.LinearDrag != link.AppliedLinearDrag)
            body.LinearDamping = link.AppliedLinearDrag = component.LinearDrag;
        if (component.AngularDrag != link.AppliedAngularDrag)
            body.AngularDamping = link.AppliedAngularDrag = component.AngularDrag;
        if (component.FixedRotation != link.AppliedFixedRotation || link.MassDirty)
        {
            // Setting this resets the library's mass data, so the mass is applied again below.
            body.FixedRotation = link.AppliedFixedRotation = component.FixedRotation;
            link.MassDirty = true;
        }
        if (link.Type == BodyType.Dynamic && (link.MassDirty || component.Mass != link.AppliedMass))
        {
            // The fixtures give the mass spread (density 1); the body's own mass scales it, inertia alike.
            float mass = component.Mass > 0f ? component.Mass : 1f;
            float shapeMass = body.Mass;
            float inertia = body.Inertia;
            body.Mass = mass;
            if (!component.FixedRotation && inertia > 0f && shapeMass > 0f)
                body.Inertia = inertia * (mass / shapeMass);
            link.AppliedMass = component.Mass;
            link.MassDirty = false;
        }
    }

    /// <summary>
    /// Brings the body to its object's transform when game code changed it. A body that follows its object
    /// is driven there over the step (so what it hits feels its motion) unless the jump is too large; a free
    /// dynamic body is placed (a teleport keeps its velocity), and takes the object's rotation as its angle.
    /// </summary>
    private static void SyncTransform(BodyLink link, Body body, SceneObject owner, bool place, float dt)
    {
        Vector2 position = owner.Position;
        float rotation = owner.Rotation;
        if (!place && position == link.SyncedPosition && rotation == link.SyncedRotation)
        {
            if (link.Moving)
            {
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
                link.Moving = false;
            }
            return;
        }

        float angle = rotation * PhysicsMath.DegToRad;
        AVector2 target = PhysicsMath.ToAether(position);
        if (link.Type == BodyType.Dynamic)
        {
            if (position != link.SyncedPosition || place)
            {
                body.SetTransform(ref target, angle);
            }
            else
            {
                // Turned where it is (the game spins the ball in flight).
                AVector2 current = body.Position;
                body.SetTransform(ref current, angle);
            }
            body.Awake = true;
        }
        else if (place || link.Type == BodyType.Static && link.Component is not null)
        {
            body.SetTransform(ref target, angle);
            if (link.Type == BodyType.Kinematic)
            {
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
                link.Moving = false;
            }
        }
        else
        {
            if (link.Type == BodyType.Static)
            {
                // A collider-only body that moves once is likely to move again: it turns kinematic for good.
                link.Promoted = true;
                link.Type = BodyType.Kinematic;
                body.BodyType = BodyType.Kinematic;
            }
            AVector2 travel = target - body.Position;
            float turn = PhysicsMath.WrapPi(angle - body.Rotation);
            if (travel.LengthSquared() > MaxDrivenTranslation * MaxDrivenTranslation || MathF.Abs(turn) > MaxDrivenRotation)
            {
                body.SetTransform(ref target, angle);
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
                link.Moving = false;
            }
            else
            {
                body.LinearVelocity = travel * (1f / dt);
                body.AngularVelocity = turn / dt;
                body.Awake = true;
                link.Moving = true;
            }
        }
        link.SyncedPosition = position;
        link.SyncedRotation = rotation;
        link.HasSynced = true;
    }

    private void ApplyMotion(BodyLink link, Body body, PhysicsBody component, float dt)
    {
        if (component.VelocityWritten)
        {
            body.LinearVelocity = PhysicsMath.ToAether(component.SteppedVelocity);
            component.VelocityWritten = false;
            body.Awake = true;
        }
        if (component.AngularVelocityWritten)
        {
            body.AngularVelocity = component.FixedRotation ? 0f : component.SteppedAngularVelocity * PhysicsMath.DegToRad;
            component.AngularVelocityWritten = false;
            body.Awake = true;
        }
        Vector2 pushed = component.PendingForce;
        component.PendingForce = Vector2.Zero;
        Vector2 force = pushed + Gravity * (component.GravityScale * body.Mass);
        // A body asleep at rest stays asleep under gravity alone, as it would under the library's own.
        if (force != Vector2.Zero && (pushed != Vector2.Zero || body.Awake))
        {
            body.ApplyForce(PhysicsMath.ToAether(force));
        }

        // Fast enough to cross half its own size in a step: it gets continuous collision with other bodies too.
        bool fast = body.LinearVelocity.Length() * dt > link.SmallestSolidExtent * 0.5f;
        if (fast != body.IsBullet)
            body.IsBullet = fast;
    }

    private static void FinishBody(BodyLink link)
    {
        PhysicsBody? component = link.Component;
        if (component is null || !link.Enabled || link.Type != BodyType.Dynamic)
            return;
        Body body = link.Body!;
        SceneObject owner = link.Owner;
        // A free body is a root, so its local transform is its world transform.
        owner.LocalPosition = PhysicsMath.ToNumerics(body.Position);
        if (!component.FixedRotation)
            owner.LocalRotation = SceneObject.NormaliseDegrees(body.Rotation * PhysicsMath.RadToDeg);
        link.SyncedPosition = owner.Position;
        link.SyncedRotation = owner.Rotation;
        component.SteppedVelocity = PhysicsMath.ToNumerics(body.LinearVelocity);
        component.SteppedAngularVelocity = body.AngularVelocity * PhysicsMath.RadToDeg;
    }

    // ---- the library's callbacks: record only, never change its world -------------------------

    private bool OnBeginContact(Contact contact)
    {
        Fixture fa = contact.FixtureA;
        Fixture fb = contact.FixtureB;
        // Where a moving body touched something is a corner of the path its triggers are swept along.
        RecordWaypoint(fa.Body);
        RecordWaypoint(fb.Body);
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not ColliderLink a || fb.Tag is not ColliderLink b)
            return true;
        long key = PairKey(a, b);
        solidPairs.TryGetValue(key, out int count);
        solidPairs[key] = count + 1;
        // A chain touched on two pieces at once is still one collision between two colliders.
        if (count == 0)
        {
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            int n = contact.Manifold.PointCount;
            AVector2 point = n switch
            {
                0 => (fa.Body.Position + fb.Body.Position) * 0.5f,
                1 => points[0],
                _ => (points[0] + points[1]) * 0.5f,
            };
            collisions.Add(new PendingCollision(a.Collider, b.Collider, PhysicsMath.ToNumerics(point), PhysicsMath.ToNumerics(normal)));
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        Fixture fa = contact.FixtureA;
        Fixture fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not ColliderLink a || fb.Tag is not ColliderLink b)
            return;
        long key = PairKey(a, b);
        if (!solidPairs.TryGetValue(key, out int count))
            return;
        if (count <= 1)
            solidPairs.Remove(key);
        else
            solidPairs[key] = count - 1;
    }

    private static void RecordWaypoint(Body body)
    {
        if (body.Tag is BodyLink { Sweeps: true } link)
            link.AddWaypoint(PhysicsMath.ToNumerics(body.Position), body.Rotation);
    }

    private static long PairKey(ColliderLink a, ColliderLink b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
