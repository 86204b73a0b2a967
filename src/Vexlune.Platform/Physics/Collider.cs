using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Physics;

/// <summary>
/// Base of the collider shapes. A trigger reports entries instead of pushing back. A collider belongs to the
/// body on its own object; without one it gets a body of its own that follows the object's transform.
/// Shape sizes are in the object's local units (its scale applies).
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset;

    /// <summary>Bounciness of solid contacts; 1 with no friction gives a mirror bounce.</summary>
    public float Restitution = 1f;

    public float Friction;

    /// <summary>The collider's link into the physics world, for the physics world only.</summary>
    internal ColliderLink? Handle;

    /// <summary>Bumped whenever the shape's settings change, so the world rebuilds it.</summary>
    internal int ShapeVersion;

    /// <summary>
    /// Call after changing an edge chain's points in place while the collider is live. Sizes, offsets, the
    /// trigger flag, a new points array and the object's scale are noticed without it.
    /// </summary>
    public void MarkShapeChanged() => ShapeVersion++;

    // The world only learns of a collider once it comes to life; from then on it reads the enabled state
    // itself before every step, so turning a collider off never has to reach the world from a callback.
    protected sealed override void OnEnabled() => Owner.Engine.Physics.Track(this);

    protected sealed override void OnCloned(CloneMap map)
    {
        Handle = null;
        AfterCloned();
    }

    /// <summary>Lets a shape deep-copy what a shallow copy would share with the original.</summary>
    private protected virtual void AfterCloned()
    {
    }
}
