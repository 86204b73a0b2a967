using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Physics;

/// <summary>
/// A 2D rigid body on a scene object. Colliders on the same object belong to it. A body whose object has
/// a parent follows its transform (it rests in something); a free dynamic body moves its object.
/// Angles and angular velocity are in degrees.
/// </summary>
public sealed class PhysicsBody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;

    public float Mass = 1f;

    public float GravityScale = 1f;

    public float LinearDrag;

    public float AngularDrag;

    /// <summary>The body does not turn from contacts (the game turns it itself).</summary>
    public bool FixedRotation;

    internal Vector2 PendingForce;

    // As of the last step; the physics world writes these directly, without marking a write of the game's.
    internal Vector2 SteppedVelocity;

    internal float SteppedAngularVelocity;

    internal bool VelocityWritten;

    internal bool AngularVelocityWritten;

    /// <summary>
    /// World units per second, as of the last physics step; a write takes effect at the next step. A body
    /// that follows its transform (a parent, or a static kind) reads 0; a free kinematic body moves its object
    /// by the velocity it was given.
    /// </summary>
    public Vector2 Velocity
    {
        get => SteppedVelocity;
        set
        {
            SteppedVelocity = value;
            VelocityWritten = true;
        }
    }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity
    {
        get => SteppedAngularVelocity;
        set
        {
            SteppedAngularVelocity = value;
            AngularVelocityWritten = true;
        }
    }

    /// <summary>Adds a force (not an impulse): forces added before a step act over that step, then are cleared.</summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>The body's link into the physics world, for the physics world only.</summary>
    internal BodyLink? Handle;

    protected override void OnEnabled() => Owner.Engine.Physics.Track(this);

    protected override void OnCloned(CloneMap map)
    {
        Handle = null;
        PendingForce = Vector2.Zero;
    }
}
