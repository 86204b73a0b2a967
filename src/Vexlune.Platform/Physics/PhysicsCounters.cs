using System.Diagnostics;

namespace Vexlune.Platform.Physics;

/// <summary>
/// What the physics world has done, for diagnostics and benchmarks. Ticks are <see cref="Stopwatch"/> ticks
/// and bytes are managed bytes allocated on the stepping thread, both summed over all steps so far.
/// </summary>
public sealed class PhysicsCounters
{
    /// <summary>Whether steps are timed and their allocations counted (the four figures below); a run with no use for them turns it off.</summary>
    public bool Measured { get; set; } = true;

    public long Steps { get; internal set; }

    /// <summary>Library bodies, including those made for colliders on objects without a body.</summary>
    public int Bodies { get; internal set; }

    public int Colliders { get; internal set; }

    /// <summary>Contacts the library keeps (pairs whose boxes overlap, touching or not).</summary>
    public int Contacts { get; internal set; }

    public int TouchingTriggerPairs { get; internal set; }

    /// <summary>Broadphase proxies kept beside the tree as the last step ended (those of bodies that move).</summary>
    public int LooseProxies { get; internal set; }

    /// <summary>Moves of proxies out of their fat boxes so far that the library's tree would have met with a re-insert.</summary>
    public long MovesBesideTree { get; internal set; }

    /// <summary>Fixtures and collider-only library bodies taken over from removed colliders, and those made anew.</summary>
    public long ReusedFixtures { get; internal set; }

    public long NewFixtures { get; internal set; }

    public long ReusedBodies { get; internal set; }

    public long NewBodies { get; internal set; }

    /// <summary>Time in whole steps: our preparation, the library's step, the write-back and the trigger sweep.</summary>
    public long StepTicks { get; internal set; }

    public long StepBytes { get; internal set; }

    /// <summary>The part of <see cref="StepTicks"/> spent inside the library's own step.</summary>
    public long AetherTicks { get; internal set; }

    public long AetherBytes { get; internal set; }

    public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
