using System.Numerics;

namespace Vexlune.Platform.Physics;

/// <summary>
/// A solid contact that began in a physics step, as seen from one side of it. <see cref="Point"/> is in world
/// space; <see cref="Normal"/> is a unit vector pointing from <see cref="Other"/> towards <see cref="Own"/>,
/// the way this side is pushed.
/// </summary>
public readonly record struct CollisionInfo(Collider Other, Collider Own, Vector2 Point, Vector2 Normal);
