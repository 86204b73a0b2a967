/*
 * Keeps the trigger entries and collisions its object receives, in order of arrival, for tests to
 * count by the other object's tag.
 */
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>Records what physics reports to its object, and lets a test act from inside the calls.</summary>
internal sealed class PhysicsProbe : Component
{
    public List<Collider> Entered = [];
    public readonly List<CollisionInfo> Hits = [];
    public Action<Collider>? OnEnter;
    public Action<CollisionInfo>? OnHit;

    public int EnteredTagged(string tag) => Entered.Count(c => c.Owner.Tag == tag);

    public int HitsTagged(string tag) => Hits.Count(h => h.Other.Owner.Tag == tag);

    /// <summary>
    /// Records before invoking the callback, so a test acting inside OnEnter already finds this
    /// collider in Entered.
    /// </summary>
    protected override void OnTriggerEntered(Collider other)
    {
        Entered.Add(other);
        OnEnter?.Invoke(other);
    }

    protected override void OnCollided(CollisionInfo collision)
    {
        Hits.Add(collision);
        OnHit?.Invoke(collision);
    }

    /// <summary>
    /// Puts the mapped list in place on cloning, so Entered cannot be readonly as Hits is.
    /// </summary>
    protected override void OnCloned(CloneMap map) => Entered = map.MapAll(Entered);
}
