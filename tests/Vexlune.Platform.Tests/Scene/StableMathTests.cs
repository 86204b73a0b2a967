/*
 * Compares StableMath's 2D transforms with those of System.Numerics, to within a tolerance that
 * grows with the size of the values. One theory takes a parent transform through building,
 * multiplying, applying and inverting, with each stage using the result of an earlier one. Two
 * further tests cover a matrix without an inverse and the ends and middle of a blend.
 */
using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class StableMathTests
{
    /// <summary>
    /// The rows go from the identity to a quarter turn, uneven scales, a mirrored x axis with a
    /// very large translation, and a negative angle of more than three full turns.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Transforms => new()
    {
        // scale x, scale y, degrees, translation x, translation y, and a second turn for the child
        { 1f, 1f, 0f, 0f, 0f, 0f },
        { 1f, 1f, 90f, 3f, -2f, 180f },
        { 2f, 0.5f, 33.3f, -1.25f, 7f, -270f },
        { -1f, 1f, 359.9f, 120000f, 0.001f, 45f },
        { 0.37f, 1.9f, -1234.5f, 0f, 298.5f, 12.25f },
    };

    /// <summary>
    /// The written-out forms agree with the runtime's to within rounding: a wrong element or order shows as
    /// a difference of whole units, not of the last bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Agrees_with_the_runtimes_own_transforms(float sx, float sy, float degrees, float tx, float ty, float childDegrees)
    {
        var scale = new Vector2(sx, sy);
        var at = new Vector2(tx, ty);
        // System.Numerics treats vectors as rows, so the product reads from left to right: scale
        // first, then turn, then move.
        Matrix3x2 expected = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(at);
        Matrix3x2 parent = StableMath.Local(scale, degrees, at);
        AssertNear(expected, parent);

        Matrix3x2 child = StableMath.Local(new Vector2(1.5f, 1.5f), childDegrees, new Vector2(0.75f, -2f));
        // The child's transform comes first and the parent's second, so a point goes from child
        // space through the parent to the world.
        AssertNear(child * parent, StableMath.Multiply(child, parent));

        var p = new Vector2(-3.5f, 0.25f);
        Vector2 world = StableMath.Transform(p, parent);
        Assert.Equal(Vector2.Transform(p, expected).X, world.X, Tolerance(world.X));
        Assert.Equal(Vector2.Transform(p, expected).Y, world.Y, Tolerance(world.Y));

        Assert.True(StableMath.Invert(parent, out Matrix3x2 back));
        Vector2 again = StableMath.Transform(world, back);
        // The way back subtracts the translation again, so the rounding error follows the size of
        // the world point, not of p. With a translation of 120000 the tolerance is about 1.2
        // units.
        Assert.Equal(p.X, again.X, Tolerance(world.Length()));
        Assert.Equal(p.Y, again.Y, Tolerance(world.Length()));
    }

    [Fact]
    public void A_flat_matrix_has_no_inverse()
    {
        // A scale of zero on x makes the determinant zero. Invert then returns false and fills the
        // result with NaN, so using it by mistake would show.
        Assert.False(StableMath.Invert(StableMath.Local(new Vector2(0f, 1f), 30f, Vector2.One), out Matrix3x2 none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M32));
    }

    [Fact]
    public void A_blend_runs_from_one_end_to_the_other()
    {
        var a = new Vector2(-2f, 10f);
        var b = new Vector2(6f, -4f);
        // Both ends have to be hit exactly. Half way is (-2 + 6) / 2 = 2 and (10 - 4) / 2 = 3.
        Assert.Equal(a, StableMath.Lerp(a, b, 0f));
        Assert.Equal(b, StableMath.Lerp(a, b, 1f));
        Assert.Equal(new Vector2(2f, 3f), StableMath.Lerp(a, b, 0.5f));
    }

    /// <summary>
    /// Relative for large values, but never below 1e-5, so that an expected value of zero still
    /// leaves room for rounding.
    /// </summary>
    private static float Tolerance(float magnitude) => 1e-5f * MathF.Max(1f, MathF.Abs(magnitude));

    private static void AssertNear(Matrix3x2 expected, Matrix3x2 actual)
    {
        float[] e = [expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32];
        float[] a = [actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32];
        for (int i = 0; i < e.Length; i++)
            Assert.Equal(e[i], a[i], Tolerance(e[i]));
    }
}
