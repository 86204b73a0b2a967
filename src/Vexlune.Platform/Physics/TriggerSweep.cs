using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vexlune.Platform.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>
/// Our own trigger entries. The library's sensors miss thin triggers at speed and only see dynamic bodies,
/// so after each step every dynamic body's colliders are swept along the path the body took (start, the
/// places it touched something, end) against the trigger fixtures the broadphase finds around that path.
/// A pair (moving body, trigger collider) enters when it touches in a step after a step it did not.
/// </summary>
internal sealed class TriggerSweep
{
    private const int MaxSamplesPerLeg = 64;

    /// <summary>What the library counts as touching when it tests two shapes for overlap.</summary>
    private const float TouchDistance = 10f * Settings.Epsilon;

    private readonly struct Candidate(ColliderLink link, int child)
    {
        public readonly ColliderLink Link = link;
        public readonly int Child = child;
    }

    private readonly BroadPhaseQueryCallback queryCallback;
    private readonly List<Candidate> candidates = new(32);
    private HashSet<long> touching = new(64);
    private HashSet<long> touchingBefore = new(64);
    private IBroadPhase? broadPhase;
    private BodyLink? querying;

    public TriggerSweep() => queryCallback = OnProxyFound;

    /// <summary>Pairs touching as of the last step.</summary>
    public int TouchingPairs => touching.Count;

    public void Detect(World world, List<BodyLink> bodies, List<PendingTrigger> entries)
    {
        (touching, touchingBefore) = (touchingBefore, touching);
        touching.Clear();
        broadPhase = world.ContactManager.BroadPhase;
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink mover = bodies[i];
            if (!mover.Sweeps)
                continue;
            int first = entries.Count;
            List<ColliderLink> colliders = mover.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                ColliderLink moving = colliders[c];
                if (!moving.On)
                    continue;
                for (int child = 0; child < moving.ChildCount; child++)
                    SweepChild(mover, moving, child, entries);
            }
            InCreationOrder(entries, first);
        }
        querying = null;
    }

    /// <summary>
    /// The broadphase finds candidates in the order of its tree, which depends on everything that ever moved
    /// in it; a body's entries of one step are handed on in the order their triggers were made instead, so
    /// which of two triggers met in the same step comes first never hangs on the tree's shape.
    /// </summary>
    private static void InCreationOrder(List<PendingTrigger> entries, int first)
    {
        for (int i = first + 1; i < entries.Count; i++)
        {
            PendingTrigger entry = entries[i];
            int id = entry.Trigger.Handle!.Id;
            int j = i - 1;
            while (j >= first && entries[j].Trigger.Handle!.Id > id)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = entry;
        }
    }

    public void Clear()
    {
        touching.Clear();
        touchingBefore.Clear();
    }

    private void SweepChild(BodyLink mover, ColliderLink moving, int child, List<PendingTrigger> entries)
    {
        Shape shape = moving.Fixture!.Shape;
        mover.Body!.GetTransform(out Transform end);
        Vector2 endPosition = PhysicsMath.ToNumerics(end.p);
        float endAngle = mover.Body.Rotation;

        // The box around the whole path, widened by how far the shape can swing out while it turns.
        Transform xf = new(PhysicsMath.ToAether(mover.StartPosition), mover.StartAngle);
        shape.ComputeAABB(out AABB box, ref xf, child);
        for (int w = 0; w < mover.WaypointCount; w++)
        {
            xf = new Transform(PhysicsMath.ToAether(mover.WaypointPositions[w]), mover.WaypointAngles[w]);
            shape.ComputeAABB(out AABB leg, ref xf, child);
            box.Combine(ref leg);
        }
        shape.ComputeAABB(out AABB last, ref end, child);
        box.Combine(ref last);
        float swing = moving.Reach * MathF.Min(MathF.Abs(endAngle - mover.StartAngle), MathF.PI);
        if (swing > 0f)
        {
            box.LowerBound -= new AVector2(swing, swing);
            box.UpperBound += new AVector2(swing, swing);
        }

        candidates.Clear();
        querying = mover;
        broadPhase!.Query(queryCallback, ref box);
        for (int k = 0; k < candidates.Count; k++)
        {
            Candidate candidate = candidates[k];
            long key = ((long)mover.Id << 32) | (uint)candidate.Link.Id;
            if (touching.Contains(key))
                continue;
            if (!Touches(mover, moving, child, endPosition, endAngle, candidate))
                continue;
            touching.Add(key);
            if (!touchingBefore.Contains(key))
                entries.Add(new PendingTrigger(moving.Collider, candidate.Link.Collider));
        }
    }

    private bool OnProxyFound(int proxyId)
    {
        FixtureProxy proxy = broadPhase!.GetProxy(proxyId);
        Fixture fixture = proxy.Fixture;
        if (fixture.IsSensor && fixture.Tag is ColliderLink link && link.On && !ReferenceEquals(link.Body, querying))
            candidates.Add(new Candidate(link, proxy.ChildIndex));
        return true;
    }

    /// <summary>
    /// Samples the moving shape along each leg of its path at no more than half its smallest extent apart,
    /// so nothing the shape passes over fits between two samples, and tests each sample against the trigger
    /// where it stands after the step (a trigger that moved onto a resting body counts by the last sample).
    /// </summary>
    private static bool Touches(BodyLink mover, ColliderLink moving, int child, Vector2 endPosition, float endAngle, Candidate trigger)
    {
        trigger.Link.Body!.Body!.GetTransform(out Transform triggerXf);
        DistanceInput input = new()
        {
            ProxyA = moving.Proxies[child],
            ProxyB = trigger.Link.Proxies[trigger.Child],
            TransformB = triggerXf,
            UseRadii = true,
        };

        Vector2 fromPosition = mover.StartPosition;
        float fromAngle = mover.StartAngle;
        if (TouchesAt(ref input, fromPosition, fromAngle))
            return true;
        int legs = mover.WaypointCount + 1;
        for (int leg = 0; leg < legs; leg++)
        {
            Vector2 toPosition = leg < mover.WaypointCount ? mover.WaypointPositions[leg] : endPosition;
            float toAngle = leg < mover.WaypointCount ? mover.WaypointAngles[leg] : endAngle;
            float travel = Vector2.Distance(fromPosition, toPosition) + moving.Reach * MathF.Abs(toAngle - fromAngle);
            int samples = Math.Clamp((int)MathF.Ceiling(travel / moving.SampleSpacing), 1, MaxSamplesPerLeg);
            for (int s = 1; s <= samples; s++)
            {
                float t = (float)s / samples;
                if (TouchesAt(ref input, StableMath.Lerp(fromPosition, toPosition, t), fromAngle + (toAngle - fromAngle) * t))
                    return true;
            }
            fromPosition = toPosition;
            fromAngle = toAngle;
        }
        return false;
    }

    private static bool TouchesAt(ref DistanceInput input, Vector2 position, float angle)
    {
        input.TransformA = new Transform(PhysicsMath.ToAether(position), angle);
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < TouchDistance;
    }
}
