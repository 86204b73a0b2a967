using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>Turns a collider's settings and its object's scale into a shape in the body's local space.</summary>
internal static class ShapeBuilder
{
    /// <summary>Closer chain points than this are merged: the library cannot collide a piece of no length.</summary>
    private const float MinPieceLength = 0.005f * 2f;

    private const float MinSampleSpacing = 0.05f;

    /// <summary>The shape, or null with a reason when the settings give nothing to collide with.</summary>
    public static Shape? Build(Collider collider, Vector2 scale, out float sampleSpacing, out float reach, out string? problem)
    {
        // Solid shapes carry the body's mass (scaled to the body's own mass later); triggers weigh nothing.
        float density = collider.IsTrigger ? 0f : 1f;
        Vector2 centre = collider.Offset * scale;
        problem = null;
        sampleSpacing = MinSampleSpacing;
        reach = 0f;
        switch (collider)
        {
            case CircleCollider circle:
            {
                // A circle stays round: the larger of the two scales sizes it.
                float r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                if (!(r > 0f))
                {
                    problem = $"a circle collider needs a positive radius (it has {circle.Radius} at scale {scale})";
                    return null;
                }
                sampleSpacing = MathF.Max(r, MinSampleSpacing);
                reach = centre.Length() + r;
                return new CircleShape(r, density) { Position = PhysicsMath.ToAether(centre) };
            }
            case BoxCollider box:
            {
                float hx = MathF.Abs(box.Size.X * scale.X) / 2f;
                float hy = MathF.Abs(box.Size.Y * scale.Y) / 2f;
                if (!(hx > 0f && hy > 0f))
                {
                    problem = $"a box collider needs a positive size (it has {box.Size} at scale {scale})";
                    return null;
                }
                var corners = new Vertices(4)
                {
                    new AVector2(centre.X - hx, centre.Y - hy),
                    new AVector2(centre.X + hx, centre.Y - hy),
                    new AVector2(centre.X + hx, centre.Y + hy),
                    new AVector2(centre.X - hx, centre.Y + hy),
                };
                sampleSpacing = MathF.Max(MathF.Min(hx, hy), MinSampleSpacing);
                reach = centre.Length() + MathF.Sqrt(hx * hx + hy * hy);
                return new PolygonShape(corners, density);
            }
            case EdgeCollider edge:
            {
                var points = new Vertices(edge.Points.Length);
                foreach (Vector2 local in edge.Points)
                {
                    Vector2 p = (local + collider.Offset) * scale;
                    if (points.Count > 0 && Vector2.Distance(PhysicsMath.ToNumerics(points[^1]), p) < MinPieceLength)
                        continue;
                    points.Add(PhysicsMath.ToAether(p));
                    reach = MathF.Max(reach, p.Length());
                }
                if (points.Count < 2)
                {
                    problem = $"an edge collider needs at least two distinct points (it has {edge.Points.Length})";
                    return null;
                }
                return new ChainShape(points, false);
            }
            default:
                problem = $"{collider.GetType().Name} is not a shape the physics world knows";
                return null;
        }
    }

    /// <summary>
    /// Whether <see cref="Build"/> would make exactly <paramref name="shape"/> (value for value) for the
    /// collider at this scale, so a kept fixture can stand in for a new one. Circles and edge chains, the
    /// shapes that come and go with cloned objects, are compared; anything else is built anew.
    /// </summary>
    public static bool Matches(Collider collider, Vector2 scale, Shape shape)
    {
        Vector2 centre = collider.Offset * scale;
        switch (collider)
        {
            case CircleCollider circle when shape is CircleShape built:
            {
                float r = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                return r > 0f && built.Radius == r && built.Position == PhysicsMath.ToAether(centre)
                    && built.Density == (collider.IsTrigger ? 0f : 1f);
            }
            case EdgeCollider edge when shape is ChainShape built:
            {
                Vertices kept = built.Vertices;
                int count = 0;
                AVector2 last = default;
                foreach (Vector2 local in edge.Points)
                {
                    Vector2 p = (local + collider.Offset) * scale;
                    if (count > 0 && Vector2.Distance(PhysicsMath.ToNumerics(last), p) < MinPieceLength)
                        continue;
                    last = PhysicsMath.ToAether(p);
                    if (count >= kept.Count || kept[count] != last)
                        return false;
                    count++;
                }
                return count == kept.Count && count >= 2;
            }
            default:
                return false;
        }
    }
}
