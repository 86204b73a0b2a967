namespace Vexlune.Platform.Tests;

/// <summary>
/// Every test class that steps a physics world with bodies in it. The physics library keeps scratch state
/// in static fields shared by all worlds (the edge a chain or an edge contact is read into, the contact
/// type table, the separation function of its time-of-impact solver), so two worlds stepping at once on
/// two threads corrupt each other's collisions: a fast ball then tunnels through a wall now and then.
/// These classes run one after another, and not alongside any other collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsWorlds
{
    public const string Name = "physics worlds";
}
