using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>A rectangle centred on <see cref="Collider.Offset"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;
}
