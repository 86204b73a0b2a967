using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>
/// Fixtures of removed colliders, with their shapes and distance proxies, kept for a later collider that
/// would be built to exactly the same shape (a clone of the same template, in the same place on its
/// object). Handed out, a fixture is as a new one: the library's defaults, no body, no proxies.
/// </summary>
internal sealed class SpareFixtures
{
    // Enough for the circles a course keeps alive at once; beyond it, removed fixtures are let go.
    private const int Capacity = 48;

    public readonly record struct Spare(Fixture Fixture, DistanceProxy[] Proxies, float SampleSpacing, float Reach);

    private readonly List<Spare> spares = new(Capacity);

    public int Count => spares.Count;

    public void Keep(Fixture fixture, DistanceProxy[] proxies, float sampleSpacing, float reach)
    {
        if (spares.Count == Capacity || fixture.Shape is not (CircleShape or ChainShape) || fixture.Body is not null)
            return;
        // What a fixture made today would have; the rest (categories, group) the world never changes.
        fixture.Tag = null;
        fixture.IsSensor = false;
        fixture.Friction = 0.2f;
        fixture.Restitution = 0f;
        spares.Add(new Spare(fixture, proxies, sampleSpacing, reach));
    }

    public bool TryTake(Collider collider, Vector2 scale, out Spare spare)
    {
        for (int i = spares.Count - 1; i >= 0; i--)
        {
            if (!ShapeBuilder.Matches(collider, scale, spares[i].Fixture.Shape))
                continue;
            spare = spares[i];
            spares[i] = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            return true;
        }
        spare = default;
        return false;
    }

    public void Clear() => spares.Clear();
}
