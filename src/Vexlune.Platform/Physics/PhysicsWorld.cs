namespace Vexlune.Platform.Physics;

/// <summary>The 2D physics of the scene.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Engine engine) => _ = engine;

    internal void Step(float seconds) => _ = seconds;

    internal void DeliverContacts()
    {
    }

    internal void OnRemoved(Vexlune.Platform.Scene.Component component) => _ = component;

    internal void Dispose()
    {
    }
}
