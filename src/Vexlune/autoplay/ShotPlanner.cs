using System.Numerics;
using Vexlune.Platform.Runtime;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Autoplay;

/// <summary>
/// The geometry a skilled player reads off the screen: where a ball fired along a facing meets the next
/// circle's ring, and whether that point lies inside an opening when the ball gets there. Straight
/// shots, and shots mirrored once off a white wall.
/// </summary>
internal static class ShotPlanner
{
    /// <summary>The launch force acts on the ball for one physics step: it leaves at force times step over mass.</summary>
    public const float BallSpeed = Gamecontroller.LaunchForce * Clock.FixedStepLength / BallDesign.Mass;

    public const float BallRadius = BallDesign.Radius;

    /// <summary>Extra room kept from an opening's edges, in degrees, on top of the ball's own size.</summary>
    public const float EdgeMargin = 4f;

    /// <summary>The facing (degrees, 0 along +y, anticlockwise) that points from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public static float FacingTowards(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        return NormaliseDegrees(MathF.Atan2(-d.X, d.Y) * (180f / MathF.PI));
    }

    public static Vector2 Direction(float facing)
    {
        float r = facing * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    public static float NormaliseDegrees(float degrees)
    {
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>Smallest signed difference a - b, in -180..180.</summary>
    public static float AngleBetween(float a, float b)
    {
        float d = NormaliseDegrees(a - b);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Where a ray first crosses a circle, and how far along the ray; false if it misses.</summary>
    public static bool FirstCrossing(Vector2 start, Vector2 direction, Vector2 centre, float radius, out Vector2 point, out float distance)
    {
        Vector2 m = start - centre;
        float b = Vector2.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        float disc = b * b - c;
        point = default;
        distance = 0f;
        if (disc < 0f)
            return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f)
            return false;
        distance = t;
        point = start + direction * t;
        return true;
    }

    /// <summary>The angle of a point as seen from a circle's centre, in facing degrees.</summary>
    public static float AngleAround(Vector2 centre, Vector2 point) => FacingTowards(centre, point);

    /// <summary>
    /// Whether a ball (or a round zone of <paramref name="size"/>, the ball by default) crossing the ring of
    /// <paramref name="radius"/> at world angle <paramref name="worldAngle"/> passes through an opening of a
    /// circle of <paramref name="kind"/> turned to <paramref name="circleRotation"/>.
    /// </summary>
    public static bool InOpening(float worldAngle, float circleRotation, CircleKind kind, float radius, float size = BallRadius)
    {
        float local = NormaliseDegrees(worldAngle - circleRotation);
        float half = kind.OpeningDegrees / 2f;
        float ballHalf = MathF.Asin(MathF.Min(1f, size / radius)) * (180f / MathF.PI);
        float room = half - ballHalf - EdgeMargin;
        if (room <= 0f)
            return false;
        return MathF.Abs(AngleBetween(local, CircleDesign.OpeningCentre)) <= room
            || MathF.Abs(AngleBetween(local, CircleDesign.OpeningCentre + 180f)) <= room;
    }

    /// <summary>Mirror of a point across the vertical line x = <paramref name="lineX"/>.</summary>
    public static Vector2 MirrorX(Vector2 p, float lineX) => new(2f * lineX - p.X, p.Y);

    /// <summary>Distance from a point to a segment.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
