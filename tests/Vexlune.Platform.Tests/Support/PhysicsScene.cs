/*
 * Runs physics tests on an engine without a window and supplies the objects they need. The
 * constructor registers the caller's build action as a scene and loads it; tests then advance
 * frames with Step or RunUntil and read what the PhysicsProbe on each built object recorded.
 * Disposing the scene disposes the host.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>A headless engine stepping one 0.02 s physics step per frame, and builders for course pieces.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float BallRadius = 0.35f;
    public const float BallTriggerRadius = 0.45f;

    public PhysicsScene(Action<Engine, PhysicsScene> build)
    {
        // Host must be set before the scene is registered and loaded, because Engine reads through
        // it and the build action receives this object.
        Host = new HeadlessHost(new EngineOptions { KeepLogInMemory = true }, frameTime: 0.02);
        Engine.Scenes.Register("physics", e => build(e, this));
        Engine.Scenes.LoadNow(0);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The game's ball: a solid circle with a slightly larger trigger circle, no gravity, mass 1.</summary>
    public static SceneObject Ball(Engine e, Vector2 at, SceneObject? parent = null)
    {
        SceneObject ball = e.CreateObject("ball", parent);
        ball.Tag = "Ball";
        ball.Position = at;
        ball.Add(new PhysicsBody { GravityScale = 0f, Mass = 1f, FixedRotation = true });
        ball.Add(new CircleCollider { Radius = BallRadius });
        // The trigger reaches 0.10 beyond the solid circle, so a slowly approaching ball can enter
        // something before it hits it.
        ball.Add(new CircleCollider { Radius = BallTriggerRadius, IsTrigger = true });
        ball.AddComponent<PhysicsProbe>();
        return ball;
    }

    /// <summary>
    /// Points are given relative to the object, whose Position is left at its default. The tag also
    /// serves as its name.
    /// </summary>
    public static SceneObject Edge(Engine e, string tag, bool trigger, params Vector2[] points)
    {
        SceneObject o = e.CreateObject(tag);
        o.Tag = tag;
        o.Add(new EdgeCollider { Points = points, IsTrigger = trigger });
        o.AddComponent<PhysicsProbe>();
        return o;
    }

    /// <summary>
    /// A solid box, so contacts with it are collisions and belong in Hits, not in Entered.
    /// </summary>
    public static SceneObject Box(Engine e, string tag, Vector2 at, Vector2 size, float rotation = 0f)
    {
        SceneObject o = e.CreateObject(tag);
        o.Tag = tag;
        o.Position = at;
        o.Rotation = rotation;
        o.Add(new BoxCollider { Size = size });
        o.AddComponent<PhysicsProbe>();
        return o;
    }

    public static SceneObject CircleTrigger(Engine e, string tag, Vector2 at, float radius)
    {
        SceneObject o = e.CreateObject(tag);
        o.Tag = tag;
        o.Position = at;
        o.Add(new CircleCollider { Radius = radius, IsTrigger = true });
        o.AddComponent<PhysicsProbe>();
        return o;
    }

    /// <summary>Points on an arc about the origin, from <paramref name="fromDegrees"/> through <paramref name="sweepDegrees"/>.</summary>
    public static Vector2[] Arc(float radius, float fromDegrees, float sweepDegrees, int pieces)
    {
        // One more point than pieces: from 0 through 90 degrees in 2 pieces gives points at 0, 45
        // and 90. Zero pieces would divide zero by zero and give a NaN point, so pass at least 1.
        var points = new Vector2[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            float a = (fromDegrees + sweepDegrees * i / pieces) * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>Runs frames until the condition holds, checking <paramref name="each"/> after every frame.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, Action? each = null)
    {
        // The condition is tested before each frame, so one that already holds runs no frame and
        // does not call each.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Host.Step();
            each?.Invoke();
        }
        // Tests once more after the last frame, which would otherwise go unseen; with maxFrames 0
        // this is the only test.
        return condition();
    }

    public IEnumerable<string> Errors => Engine.Log.Lines(Services.LogLevel.Error);

    public void Dispose() => Host.Dispose();
}
