using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vexlune.Platform.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Our broadphase against the library's own, in two library worlds built and driven alike: turning rims
/// and a sliding one, a hazard arc, walls, a ball and a box thrown about, a ball caught (kinematic) and let
/// go, a rim switched off and on, made static and kinematic again, refiltered, removed and replaced, a
/// teleport and an origin shift. Every step the contacts (in the world's order, touching or not), the
/// dynamic bodies' exact state and what a query and a ray find must be the same.
/// </summary>
[Collection(PhysicsWorlds.Name)]
public class LooseBroadPhaseTests
{
    private const float Dt = 0.02f;
    private const int Steps = 2600;

    private sealed class Rig
    {
        private int nextTag;

        public Rig(IBroadPhase broadPhase)
        {
            World = new World(broadPhase) { Gravity = new AVector2(0f, -4f) };
            Walls();
            Rings.Add(Ring(new AVector2(-3f, -6f), 2.6f, 2.8f));
            Rings.Add(Ring(new AVector2(3f, 0f), 1.8f, -3.8f));
            Rings.Add(Ring(new AVector2(-2f, 8f), 2.6f, 1.9f));
            Hazard = World.CreateBody(new AVector2(3f, 0f), 0f, BodyType.Kinematic);
            Hazard.AngularVelocity = 2.5f;
            Fixture arc = Hazard.CreateFixture(new ChainShape(Arc(2.2f, 0.5f, 2.2f, 5)));
            arc.IsSensor = true;
            Label(arc);
            Ball = World.CreateBody(new AVector2(-5f, -15f), 0f, BodyType.Dynamic);
            Label(Ball.CreateCircle(0.35f, 1f)).Restitution = 1f;
            Ball.FixedRotation = true;
            Ball.LinearVelocity = new AVector2(7f, 11f);
            Box = World.CreateBody(new AVector2(5f, 12f), 0.3f, BodyType.Dynamic);
            Label(Box.CreateRectangle(0.6f, 0.4f, 1f, AVector2.Zero)).Restitution = 0.8f;
            Box.LinearVelocity = new AVector2(-6f, -3f);
        }

        public World World { get; }

        public Body Ball { get; }

        public Body Box { get; }

        public Body Hazard { get; }

        public List<Body> Rings { get; } = [];

        public Body Ring(AVector2 at, float radius, float spin)
        {
            Body ring = World.CreateBody(at, 0f, BodyType.Kinematic);
            ring.AngularVelocity = spin;
            Label(ring.CreateFixture(new ChainShape(Arc(radius, 1.9f, 5.6f, 12)))).Restitution = 1f;
            return ring;
        }

        public Fixture Label(Fixture fixture)
        {
            fixture.Tag = nextTag++;
            return fixture;
        }

        private void Walls()
        {
            foreach ((AVector2 at, float w, float h) in new[]
                     {
                         (new AVector2(-8.5f, 0f), 1f, 40f), (new AVector2(8.5f, 0f), 1f, 40f),
                         (new AVector2(0f, -19.5f), 18f, 1f), (new AVector2(0f, 19.5f), 18f, 1f),
                     })
            {
                Body wall = World.CreateBody(at);
                Label(wall.CreateRectangle(w, h, 1f, AVector2.Zero)).Restitution = 1f;
            }
        }

        private static Vertices Arc(float radius, float from, float to, int pieces)
        {
            var points = new Vertices();
            for (int i = 0; i <= pieces; i++)
            {
                float a = from + ((to - from) * i / pieces);
                points.Add(new AVector2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
            }
            return points;
        }
    }

    /// <summary>What happens to the world at a step, the same in both.</summary>
    private static void Drive(Rig rig, int step)
    {
        switch (step)
        {
            case 400:
                // Caught: the ball turns with a ring, kinematic, and is let go later.
                rig.Ball.BodyType = BodyType.Kinematic;
                rig.Ball.LinearVelocity = new AVector2(0.5f, 0f);
                break;
            case 520:
                rig.Ball.BodyType = BodyType.Dynamic;
                rig.Ball.LinearVelocity = new AVector2(-4f, 12f);
                break;
            case 700:
                rig.Rings[1].Enabled = false;
                break;
            case 760:
                rig.Rings[1].Enabled = true;
                break;
            case 900:
                rig.Rings[0].BodyType = BodyType.Static;
                break;
            case 1000:
                rig.Rings[0].BodyType = BodyType.Kinematic;
                rig.Rings[0].AngularVelocity = -2f;
                break;
            case 1100:
                rig.Rings[2].FixtureList[0].CollidesWith = Category.None;
                break;
            case 1180:
                rig.Rings[2].FixtureList[0].CollidesWith = Category.All;
                break;
            case 1300:
                // A ring goes and another takes its proxy ids.
                rig.World.Remove(rig.Rings[1]);
                rig.Rings[1] = rig.Ring(new AVector2(2.5f, 1f), 2f, 3.1f);
                break;
            case 1500:
                rig.Ball.SetTransform(new AVector2(0f, -12f), 0f);
                rig.Ball.LinearVelocity = new AVector2(3f, 14f);
                break;
            case 1700:
                rig.World.ShiftOrigin(new AVector2(3f, 40f));
                break;
        }
        // A ring sliding to and fro as well as turning.
        rig.Rings[2].LinearVelocity = new AVector2(step / 150 % 2 == 0 ? 1.5f : -1.5f, 0f);
        // The ball spun where it stands, as the game spins it in flight.
        if (step % 3 == 0 && rig.Ball.BodyType == BodyType.Dynamic)
            rig.Ball.SetTransform(rig.Ball.Position, rig.Ball.Rotation + 0.1f);
        // Kept at speed, since the course is closed and everything bounces.
        AVector2 v = rig.Ball.LinearVelocity;
        if (rig.Ball.BodyType == BodyType.Dynamic && v.LengthSquared() > 1f)
            rig.Ball.LinearVelocity = v * (15f / v.Length());
    }

    private static string Snapshot(Rig rig)
    {
        var text = new System.Text.StringBuilder();
        foreach (Body b in new[] { rig.Ball, rig.Box })
        {
            text.Append(BitConverter.SingleToInt32Bits(b.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(b.Position.Y)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(b.LinearVelocity.X)).Append(',').Append(BitConverter.SingleToInt32Bits(b.LinearVelocity.Y)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(b.Rotation)).Append(';');
        }
        ContactListHead list = rig.World.ContactManager.ContactList;
        for (Contact c = list.Next; c != list; c = c.Next)
            text.Append(' ').Append(c.FixtureA.Tag).Append('.').Append(c.ChildIndexA).Append('-').Append(c.FixtureB.Tag).Append('.').Append(c.ChildIndexB).Append(c.IsTouching ? "!" : "");
        return text.ToString();
    }

    private static string Found(Rig rig)
    {
        var found = new List<string>();
        AVector2 at = rig.Ball.Position;
        var box = new AABB(at - new AVector2(4f, 4f), at + new AVector2(4f, 4f));
        rig.World.QueryAABB(f =>
        {
            found.Add($"{f.Tag}");
            return true;
        }, ref box);
        found.Sort(StringComparer.Ordinal);
        float nearest = 1f;
        object? hit = null;
        rig.World.RayCast((f, _, _, fraction) =>
        {
            if (fraction < nearest)
            {
                nearest = fraction;
                hit = f.Tag;
            }
            return fraction;
        }, at, at + new AVector2(0f, 30f));
        return $"{string.Join(',', found)} ray {hit} {BitConverter.SingleToInt32Bits(nearest)}";
    }

    [Fact]
    public void Contacts_bodies_queries_and_rays_match_the_library_broadphase_step_for_step()
    {
        var ours = new LooseBroadPhase();
        var mine = new Rig(ours);
        var library = new Rig(new DynamicTreeBroadPhase());
        int touchingRim = 0, looseSeen = 0;
        var rims = new HashSet<object>();
        for (int step = 0; step < Steps; step++)
        {
            Drive(mine, step);
            Drive(library, step);
            mine.World.Step(Dt);
            library.World.Step(Dt);
            string expected = Snapshot(library);
            Assert.True(expected == Snapshot(mine), $"step {step}:\n  library {expected}\n  ours    {Snapshot(mine)}");
            if (step % 25 == 0)
                Assert.Equal(Found(library), Found(mine));

            rims.Clear();
            foreach (Body ring in library.Rings)
                rims.Add(ring.FixtureList[0].Tag!);
            ContactListHead list = library.World.ContactManager.ContactList;
            for (Contact c = list.Next; c != list; c = c.Next)
            {
                if (c.IsTouching && (rims.Contains(c.FixtureA.Tag!) || rims.Contains(c.FixtureB.Tag!)))
                    touchingRim++;
            }
            looseSeen = Math.Max(looseSeen, ours.LooseCount);
        }
        // The run is worth comparing: the bodies keep meeting turning rims, and those live beside the tree.
        Assert.True(touchingRim > 20, $"{touchingRim} touching rim contacts");
        Assert.True(looseSeen >= 5, $"{looseSeen} loose proxies at most");
    }
}
