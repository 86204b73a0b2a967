/*
 * Describes a circle by its radius alone; changing it makes ColliderLink.ShapeChanged return true.
 */
namespace Vexlune.Platform.Physics;

public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;
}
