using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>One live particle, in world units, as a backend draws it.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public Rgba Color;
}
