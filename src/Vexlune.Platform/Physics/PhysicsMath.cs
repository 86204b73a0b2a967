using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>Conversions between our vectors and degrees and the physics library's vectors and radians.</summary>
internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;

    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    /// <summary>The same angle brought into [-pi, pi], for the shortest turn between two angles.</summary>
    public static float WrapPi(float radians) => MathF.IEEERemainder(radians, 2f * MathF.PI);
}
