using System.Numerics;
using Vexlune.Platform.Scene;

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

    /// <summary>The part of a convex polygon inside the box of half-size <paramref name="half"/> about the origin (empty when none is).</summary>
    public static Vector2[] ClipToBox(Vector2[] polygon, Vector2 half)
    {
        List<Vector2> points = [.. polygon];
        points = ClipSide(points, p => half.X - p.X, (a, b) => StableMath.Lerp(a, b, (half.X - a.X) / (b.X - a.X)));
        points = ClipSide(points, p => p.X + half.X, (a, b) => StableMath.Lerp(a, b, (-half.X - a.X) / (b.X - a.X)));
        points = ClipSide(points, p => half.Y - p.Y, (a, b) => StableMath.Lerp(a, b, (half.Y - a.Y) / (b.Y - a.Y)));
        points = ClipSide(points, p => p.Y + half.Y, (a, b) => StableMath.Lerp(a, b, (-half.Y - a.Y) / (b.Y - a.Y)));
        return [.. points];
    }

    /// <summary>One step of cutting a polygon by a straight side: what lies where <paramref name="inside"/> is not negative.</summary>
    private static List<Vector2> ClipSide(List<Vector2> points, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> crossing)
    {
        var kept = new List<Vector2>(points.Count + 1);
        for (int i = 0; i < points.Count; i++)
        {
            Vector2 a = points[i];
            Vector2 b = points[(i + 1) % points.Count];
            bool aIn = inside(a) >= 0f;
            bool bIn = inside(b) >= 0f;
            if (aIn)
                kept.Add(a);
            if (aIn != bIn)
                kept.Add(crossing(a, b));
        }
        return kept;
    }
}
