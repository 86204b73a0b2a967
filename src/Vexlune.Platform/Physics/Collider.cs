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

    /// <summary>The collider's internal fixture, for the physics world only.</summary>
    internal object? Handle;

    /// <summary>Bumped whenever the shape's settings change, so the world rebuilds it.</summary>
    internal int ShapeVersion;

    /// <summary>Call after changing the shape's size or points while the collider is live.</summary>
    public void MarkShapeChanged() => ShapeVersion++;
}
