using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>An open chain of line pieces through <see cref="Points"/> (local space). Edges have no inside.</summary>
public sealed class EdgeCollider : Collider
{
    public Vector2[] Points = [];
}
