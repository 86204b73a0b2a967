using System.Numerics;

namespace Vexlune.Platform.Scene;

/// <summary>
/// The transform and blend arithmetic the simulation depends on, written out one rounding at a time. The
/// runtime's own <see cref="Matrix3x2"/> products, <see cref="Vector2.Transform(Vector2, Matrix3x2)"/> and
/// <see cref="Vector2.Lerp(Vector2, Vector2, float)"/> fuse multiplies and adds where the processor can
/// (and a native build targets fewer instructions than the machine it runs on), so the same run would
/// place a seated ball a bit differently on two builds or machines, and a kept run would not play again.
/// The runtime does not fuse plain multiplies and adds, so these give the same bits everywhere.
/// </summary>
public static class StableMath
{
    /// <summary>Scale, then rotation by <paramref name="degrees"/>, then translation.</summary>
    public static Matrix3x2 Local(Vector2 scale, float degrees, Vector2 translation)
    {
        // The runtime's rotation sets the quarter turns exactly and multiplies nothing together.
        Matrix3x2 turn = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f));
        float c = turn.M11, s = turn.M12;
        return new Matrix3x2(scale.X * c, scale.X * s, -(scale.Y * s), scale.Y * c, translation.X, translation.Y);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/> (points are row vectors).</summary>
    public static Matrix3x2 Multiply(in Matrix3x2 a, in Matrix3x2 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21,
        a.M11 * b.M12 + a.M12 * b.M22,
        a.M21 * b.M11 + a.M22 * b.M21,
        a.M21 * b.M12 + a.M22 * b.M22,
        a.M31 * b.M11 + a.M32 * b.M21 + b.M31,
        a.M31 * b.M12 + a.M32 * b.M22 + b.M32);

    public static Vector2 Transform(Vector2 p, in Matrix3x2 m) => new(
        p.X * m.M11 + p.Y * m.M21 + m.M31,
        p.X * m.M12 + p.Y * m.M22 + m.M32);

    /// <summary>The inverse of <paramref name="m"/>; false, and every element NaN, when it has none.</summary>
    public static bool Invert(in Matrix3x2 m, out Matrix3x2 inverse)
    {
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < float.Epsilon)
        {
            inverse = new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float r = 1f / det;
        inverse = new Matrix3x2(
            m.M22 * r,
            -m.M12 * r,
            -m.M21 * r,
            m.M11 * r,
            (m.M21 * m.M32 - m.M31 * m.M22) * r,
            (m.M31 * m.M12 - m.M11 * m.M32) * r);
        return true;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
