using System.Globalization;
using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>
/// What the physics world keeps from removed colliders for later ones, and its broadphase that keeps moving
/// proxies beside the tree: neither may be seen. A removed clone stays removed, a new clone is new, and a
/// ball plays bounce for bounce as it does in a world that keeps nothing, over the library's own broadphase.
/// </summary>
[Collection(PhysicsWorlds.Name)]
public class PhysicsReuseTests
{
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond = 150f;

        protected override void OnFixedStep() => Owner.Rotate(Clock.FixedStep * DegreesPerSecond);
    }

    /// <summary>A ring like the game's circles: a solid rim with an opening, a catcher inside, a hazard outside.</summary>
    private static SceneObject RingTemplate(Engine e, string name, float radius, float spin)
    {
        SceneObject root = e.CreateTemplate(name);
        root.AddComponent<Spinner>().DegreesPerSecond = spin;
        SceneObject rim = e.CreateTemplate("rim", root);
        rim.Tag = "Rim";
        rim.Add(new EdgeCollider { Points = PhysicsScene.Arc(radius, 110f, 320f, 12) });
        SceneObject catcher = e.CreateTemplate("catcher", root);
        catcher.Tag = "Catcher";
        catcher.Add(new CircleCollider { Radius = radius * 0.6f, IsTrigger = true });
        catcher.AddComponent<PhysicsProbe>();
        SceneObject hazard = e.CreateTemplate("hazard", root);
        hazard.Tag = "Hazard";
        hazard.Add(new EdgeCollider { Points = PhysicsScene.Arc(radius + 0.3f, 250f, 40f, 4), IsTrigger = true });
        return root;
    }

    private static void Walls(Engine e)
    {
        PhysicsScene.Box(e, "Wall", new Vector2(-8.5f, 0), new Vector2(1, 40));
        PhysicsScene.Box(e, "Wall", new Vector2(8.5f, 0), new Vector2(1, 40));
        PhysicsScene.Box(e, "Wall", new Vector2(0, -19.5f), new Vector2(18, 1));
        PhysicsScene.Box(e, "Wall", new Vector2(0, 19.5f), new Vector2(18, 1));
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (SceneObject child in root.Children)
        {
            foreach (SceneObject o in Tree(child))
                yield return o;
        }
    }

    [Fact]
    public void A_removed_clone_stays_removed_while_a_later_clone_is_new_on_its_kept_storage()
    {
        SceneObject template = null!, ball = null!;
        using var scene = new PhysicsScene((e, s) =>
        {
            template = RingTemplate(e, "ring", 2.5f, 0f);
            ball = PhysicsScene.Ball(e, new Vector2(0, 8));
        });
        Engine engine = scene.Engine;
        PhysicsCounters counters = engine.Physics.Counters;

        SceneObject old = engine.Clone(template, Vector2.Zero, 0f);
        scene.Step(3);
        SceneObject[] oldObjects = [.. Tree(old)];
        Component[] oldComponents = [.. oldObjects.SelectMany(o => o.Components)];
        EdgeCollider oldRim = old.GetChild(0).RequireComponent<EdgeCollider>();
        PhysicsProbe oldCatcher = old.GetChild(1).RequireComponent<PhysicsProbe>();
        old.Destroy();
        scene.Step(2);

        long reusedFixtures = counters.ReusedFixtures, reusedBodies = counters.ReusedBodies;
        SceneObject fresh = engine.Clone(template, Vector2.Zero, 0f);
        scene.Step(2);
        Assert.Equal(reusedFixtures + 3, counters.ReusedFixtures); // the rim, the catcher and the hazard
        Assert.Equal(reusedBodies + 3, counters.ReusedBodies);

        SceneObject[] freshObjects = [.. Tree(fresh)];
        Component[] freshComponents = [.. freshObjects.SelectMany(o => o.Components)];
        Assert.All(oldObjects, o => Assert.False(o.IsAlive()));
        Assert.All(oldComponents, c => Assert.False(c.IsAlive()));
        Assert.All(freshObjects, o => Assert.True(o.IsAlive()));
        Assert.Empty(freshObjects.Intersect(oldObjects, ReferenceEqualityComparer.Instance));
        Assert.Empty(freshComponents.Intersect(oldComponents, ReferenceEqualityComparer.Instance));
        // The removed object still holds what it held; only the world's links into it are gone.
        Assert.Same(oldRim, old.GetChild(0).GetComponent<EdgeCollider>());
        Assert.All(oldComponents.OfType<Collider>(), c => Assert.Null(c.Handle));
        ColliderLink[] links = [.. freshComponents.OfType<Collider>().Select(c => c.Handle!)];
        Assert.Equal(3, links.Select(l => l.Id).Distinct().Count());

        // A stale reference does nothing to the world, however it is poked.
        old.Destroy();
        oldRim.Enabled = false;
        oldRim.Enabled = true;
        oldRim.MarkShapeChanged();
        old.GetChild(1).SetActive(false);

        // The ball drops in through the opening at the top: the new catcher sees it, the removed one never
        // does, and the ball bounces off the new rim inside.
        ball.RequireComponent<PhysicsBody>().Velocity = new Vector2(0, -12);
        PhysicsProbe freshCatcher = fresh.GetChild(1).RequireComponent<PhysicsProbe>();
        PhysicsProbe ballProbe = ball.RequireComponent<PhysicsProbe>();
        Assert.True(scene.RunUntil(() => freshCatcher.Entered.Count > 0, 120));
        Assert.Empty(oldCatcher.Entered);
        Assert.Contains(ballProbe.Entered, c => ReferenceEquals(c.Owner, fresh.GetChild(1)));
        Assert.True(scene.RunUntil(() => ballProbe.HitsTagged("Rim") > 0, 120));
        Assert.All(ballProbe.Hits, h => Assert.Same(fresh.GetChild(0), h.Other.Owner));
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The ball's path and every event, as exact bits, through a course whose rings come and go (clones of
    /// two templates, destroyed and cloned again while the ball bounces and is spun), a rest in a ring and a launch.
    /// </summary>
    private static (List<(float, float, float, float)> Path, List<string> Events, PhysicsCounters Counters) Play(bool reuse, bool library, Vector2 shift = default)
    {
        SceneObject big = null!, small = null!, ball = null!;
        using var scene = new PhysicsScene((e, s) =>
        {
            big = RingTemplate(e, "big", 2.6f, 160f);
            small = RingTemplate(e, "small", 1.8f, -220f);
            Walls(e);
            ball = PhysicsScene.Ball(e, new Vector2(-5, -15));
        });
        Engine engine = scene.Engine;
        engine.Physics.ReusesRemoved = reuse;
        if (library)
            engine.Physics.UseLibraryBroadPhase();
        var path = new List<(float, float, float, float)>();
        var events = new List<string>();
        PhysicsBody body = ball.RequireComponent<PhysicsBody>();
        PhysicsProbe probe = ball.RequireComponent<PhysicsProbe>();
        probe.OnEnter = c => events.Add($"{path.Count} enter {c.Owner.Tag} of {c.Owner.Parent?.Name}");
        var replacements = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        int replacementHits = 0;
        probe.OnHit = h =>
        {
            events.Add($"{path.Count} hit {h.Other.Owner.Tag}");
            if (h.Other.Owner.Parent is { } ring && replacements.Contains(ring))
                replacementHits++;
        };

        Vector2 shifted = Vector2.Zero;
        var rings = new List<SceneObject>
        {
            engine.Clone(big, new Vector2(-3, -8), 0f),
            engine.Clone(small, new Vector2(3, 0), 40f),
            engine.Clone(big, new Vector2(-2, 9), 95f),
        };
        scene.Step();
        body.Velocity = Vector2.Normalize(new Vector2(7, 11)) * 15f;
        for (int frame = 0; frame < 2400; frame++)
        {
            if (frame % 300 == 150)
            {
                // The oldest ring goes and a new one comes, of the other template now and then.
                SceneObject gone = rings[0];
                Vector2 at = gone.Position;
                gone.Destroy();
                rings.RemoveAt(0);
                // Now and then a template whose kept storage has just gone, so the other's is what is kept.
                SceneObject next = engine.Clone(frame / 300 % 3 == 2 ? big : small, at + new Vector2(0.5f, 0.25f), frame * 0.7f);
                rings.Add(next);
                replacements.Add(next);
            }
            if (frame == 1000)
            {
                // A rest in a ring (the ball follows it, turning) and a launch out of it later.
                body.Velocity = Vector2.Zero;
                ball.SetParent(rings[^1].GetChild(1));
                ball.LocalPosition = new Vector2(0, 0.8f);
            }
            if (frame == 1200)
            {
                ball.SetParent(null);
                body.Velocity = Vector2.Normalize(new Vector2(-3, 8)) * 15f;
            }
            // The course is closed and the rims bounce like mirrors: keep the ball at its speed.
            if (body.Velocity.LengthSquared() > 1f)
                body.Velocity = Vector2.Normalize(body.Velocity) * 15f;
            // Spun by hand in flight, as the game spins its ball: a turn where it stands.
            if (ball.Parent is null)
                ball.LocalRotation += 10f;
            // The origin moves mid-flight, while the ball rests in a turning ring and just after the launch
            // out of it: the path is kept as it would stand without the moves.
            if (shift != Vector2.Zero && frame is 640 or 1010 or 1203)
            {
                engine.ShiftOrigin(shift);
                shifted += shift;
            }
            scene.Step();
            Vector2 p = ball.Position + shifted;
            path.Add((p.X, p.Y, body.Velocity.X, body.Velocity.Y));
        }
        Assert.Empty(scene.Errors);
        // Rings made on kept storage are met, not only those made first.
        Assert.True(replacementHits >= 10, $"{replacementHits} hits on later rings");
        return (path, events, engine.Physics.Counters);
    }

    [Fact]
    public void Moving_the_origin_mid_flight_and_at_rest_keeps_every_hit_and_entry_at_its_step()
    {
        var still = Play(reuse: true, library: false);
        var moved = Play(reuse: true, library: false, shift: new Vector2(3f, 40f));
        // Positions worked out anew round differently in the last place, and a ball bouncing about a closed
        // course for long enough turns that into another path, as any nudge would; the comparison stops
        // short of that, well after the last move.
        const int Compared = 1400;
        // A last-place difference grows through the bounces that follow, to a few thousandths of a unit.
        const float Near = 0.02f;
        static int FrameOf(string e) => int.Parse(e.Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.Equal(still.Events.Where(e => FrameOf(e) < Compared), moved.Events.Where(e => FrameOf(e) < Compared));
        Assert.Contains(still.Events, e => FrameOf(e) is > 1203 and < Compared);
        for (int i = 0; i < Compared; i++)
        {
            Assert.True(MathF.Abs(still.Path[i].Item1 - moved.Path[i].Item1) < Near && MathF.Abs(still.Path[i].Item2 - moved.Path[i].Item2) < Near,
                $"frame {i}: {still.Path[i]} against {moved.Path[i]}");
        }
    }

    [Fact]
    public void Kept_storage_and_our_broadphase_play_bounce_for_bounce_as_a_world_that_keeps_nothing_over_the_library_broadphase()
    {
        var plain = Play(reuse: false, library: true);
        var both = Play(reuse: true, library: false);
        var reuseOnly = Play(reuse: true, library: true);
        var besideOnly = Play(reuse: false, library: false);

        Assert.Equal(0, plain.Counters.ReusedFixtures);
        Assert.Equal(0, plain.Counters.MovesBesideTree);
        Assert.True(both.Counters.ReusedFixtures >= 12, $"{both.Counters.ReusedFixtures} fixtures reused");
        Assert.True(both.Counters.ReusedBodies >= 12, $"{both.Counters.ReusedBodies} bodies reused");
        Assert.True(both.Counters.MovesBesideTree > 1000, $"{both.Counters.MovesBesideTree} moves beside the tree");
        Assert.True(plain.Events.Count(e => e.Contains(" hit Rim", StringComparison.Ordinal)) > 20);
        Assert.Contains(plain.Events, e => e.Contains("enter Catcher", StringComparison.Ordinal));

        Assert.Equal(plain.Events, reuseOnly.Events);
        Assert.Equal(plain.Path, reuseOnly.Path);
        Assert.Equal(plain.Events, besideOnly.Events);
        Assert.Equal(plain.Path, besideOnly.Path);
        Assert.Equal(plain.Events, both.Events);
        Assert.Equal(plain.Path, both.Path);
    }
}
