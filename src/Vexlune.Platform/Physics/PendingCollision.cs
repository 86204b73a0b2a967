using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>A solid contact that began during a step, kept until the step is over. Normal points from A to B.</summary>
internal readonly record struct PendingCollision(Collider A, Collider B, Vector2 Point, Vector2 Normal);
