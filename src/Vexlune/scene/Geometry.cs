using System.Numerics;

namespace Vexlune.Scenes;

/// <summary>Angles here are in degrees about z, 0 along +y (the way a circle faces), growing anticlockwise.</summary>
internal static class Geometry
{
    public static Vector2 Polar(float radius, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(r) * radius, MathF.Cos(r) * radius);
    }

    /// <summary>Points along an arc centred on <paramref name="centreDegrees"/>, for edge colliders and lines.</summary>
    public static Vector2[] Arc(float radius, float centreDegrees, float spanDegrees, int pieces)
    {
        var points = new Vector2[pieces + 1];
        float start = centreDegrees - spanDegrees / 2f;
        for (int i = 0; i <= pieces; i++)
            points[i] = Polar(radius, start + spanDegrees * i / pieces);
        return points;
    }
}
