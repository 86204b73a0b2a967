using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>A solid contact that began in a physics step, as seen from one side of it.</summary>
public readonly record struct CollisionInfo(Collider Other, Collider Own, Vector2 Point, Vector2 Normal);
