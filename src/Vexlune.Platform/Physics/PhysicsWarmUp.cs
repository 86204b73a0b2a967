using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Physics;

/// <summary>
/// A throwaway world put through what the first seconds of play ask of physics: a ball resting in a turning
/// ring, fired, bouncing off the ring's rim and a wall, entering triggers, a piece removed and a clone made,
/// which takes what the removed one left. Run before a window's first frame, it has the code of a step
/// compiled by then: under the JIT the first step of the game's own world took a frame and a half
/// (18 ms), in the frame after the window showed. The world is in memory and its engine keeps nothing.
/// The library's scratch is shared by every world, so this must end before any other world steps.
/// </summary>
public static class PhysicsWarmUp
{
    private const float RingRadius = 2f;
    private const double FrameSeconds = 1.0 / 60.0;
    private const int RestingFrames = 10;
    private const int Frames = 90;

    /// <summary>What a warm-up went through, counted from the scene's own callbacks.</summary>
    public readonly record struct Outcome(int Collisions, int TriggerEntries, int Removed, int Cloned, int Errors);

    /// <summary>Builds the world, runs it for a second and a half of play and closes it.</summary>
    public static Outcome Run()
    {
        using var engine = new Engine(new EngineOptions { Ads = null, KeepLogInMemory = true });
        var tally = new Tally();
        SceneObject? ball = null, ring = null, spare = null;
        engine.Scenes.Register("physics warm-up", e =>
        {
            ring = Ring(e, Vector2.Zero, turning: true, tally);
            Ring(e, new Vector2(0f, 6f), turning: false, tally);
            SceneObject wall = e.CreateObject("wall");
            wall.Position = new Vector2(4f, 3f);
            wall.Add(new BoxCollider { Size = new Vector2(0.5f, 8f) });
            spare = e.CreateObject("spare");
            spare.Position = new Vector2(-4f, 3f);
            spare.Add(new BoxCollider { Size = new Vector2(0.5f, 8f) });
            ball = e.CreateObject("ball", ring);
            ball.Add(new PhysicsBody { GravityScale = 0f, FixedRotation = true });
            ball.Add(new CircleCollider { Radius = 0.35f, Restitution = 1f });
            ball.Add(new CircleCollider { Radius = 0.45f, IsTrigger = true });
            ball.Add(tally);
        });
        engine.Scenes.LoadNow(0);
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame == RestingFrames)
            {
                // Fired: out of the ring's hold, upwards and to the side, so it meets the rim and the wall.
                ball!.SetParent(null);
                ball.RequireComponent<PhysicsBody>().Velocity = new Vector2(6f, 9f);
            }
            else if (frame == Frames / 2)
            {
                engine.Clone(spare!, new Vector2(-4f, 5f), 0f);
                spare!.Destroy();
                tally.Removed++;
                tally.Cloned++;
            }
            engine.RunFrame(FrameSeconds);
        }
        return new Outcome(tally.Collisions, tally.TriggerEntries, tally.Removed, tally.Cloned, ErrorsIn(engine));
    }

    private static int ErrorsIn(Engine engine)
    {
        int errors = 0;
        foreach ((Services.LogLevel level, string _) in engine.Log.Messages)
        {
            if (level == Services.LogLevel.Error)
                errors++;
        }
        return errors;
    }

    /// <summary>A ring of two rim arcs with a gap either side, a catching trigger and a trigger arc, as a course's circles are.</summary>
    private static SceneObject Ring(Engine engine, Vector2 at, bool turning, Tally tally)
    {
        SceneObject ring = engine.CreateObject("ring");
        ring.Position = at;
        if (turning)
            ring.Add(new Turn());
        Part(ring, "rim").Add(new EdgeCollider { Points = Arc(RingRadius, 20f, 140f), Restitution = 1f });
        Part(ring, "rim").Add(new EdgeCollider { Points = Arc(RingRadius, 200f, 140f), Restitution = 1f });
        SceneObject catcher = Part(ring, "catcher");
        catcher.Add(new CircleCollider { Radius = 0.3f, IsTrigger = true });
        catcher.Add(new Tally { Counts = tally });
        Part(ring, "hazard").Add(new EdgeCollider { Points = Arc(RingRadius * 0.8f, 160f, 40f), IsTrigger = true });
        return ring;
    }

    private static SceneObject Part(SceneObject ring, string name) => ring.Engine.CreateObject(name, ring);

    private static Vector2[] Arc(float radius, float fromDegrees, float sweepDegrees)
    {
        const int Pieces = 8;
        var points = new Vector2[Pieces + 1];
        for (int i = 0; i <= Pieces; i++)
        {
            float a = (fromDegrees + sweepDegrees * i / Pieces) * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    /// <summary>Turns its ring as the course's circles turn, every frame.</summary>
    private sealed class Turn : Component
    {
        protected override void OnFrame() => Owner.Rotate(3f);
    }

    /// <summary>Counts the callbacks a step delivers (into another tally, when given one).</summary>
    private sealed class Tally : Component
    {
        public Tally? Counts;
        public int Collisions;
        public int TriggerEntries;
        public int Removed;
        public int Cloned;

        protected override void OnTriggerEntered(Collider other) => (Counts ?? this).TriggerEntries++;

        protected override void OnCollided(CollisionInfo collision) => (Counts ?? this).Collisions++;
    }
}
