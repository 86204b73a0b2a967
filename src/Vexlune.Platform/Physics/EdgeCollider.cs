using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>An open chain of line pieces through <see cref="Points"/> (local space). Edges have no inside.</summary>
public sealed class EdgeCollider : Collider
{
    public Vector2[] Points = [];

    // A copy must not share its points with the template: editing one chain would bend the other.
    private protected override void AfterCloned() => Points = (Vector2[])Points.Clone();
}
