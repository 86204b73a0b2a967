using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Bench;

/// <summary>Keeps the ball at its flying speed: kinematic rims would otherwise feed it energy without end.</summary>
internal sealed class SteadySpeed : Component
{
    public float Speed = 15f;
    public int Collisions;
    public int TriggerEntries;
    private PhysicsBody? body;

    protected override void OnStarted() => body = GetComponent<PhysicsBody>();

    protected override void OnFixedStep()
    {
        if (body is null)
            return;
        float speed = body.Velocity.Length();
        if (speed > 0.01f && MathF.Abs(speed - Speed) > Speed * 0.01f)
            body.Velocity *= Speed / speed;
    }

    protected override void OnCollided(CollisionInfo collision) => Collisions++;

    protected override void OnTriggerEntered(Collider other) => TriggerEntries++;
}
