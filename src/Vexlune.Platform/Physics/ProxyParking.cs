using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Vexlune.Platform.Physics;

/// <summary>
/// Decides before every step which proxies of moving kinematic bodies no moving body can reach during it,
/// and parks them (see <see cref="ParkedBroadPhase"/>). A moving body is a dynamic one, or one whose triggers
/// are swept. Only a dynamic body can touch a solid piece of a kinematic one (the library makes no contact
/// between two bodies neither of which is dynamic), and a sweep looks for triggers alone: so a solid proxy
/// is parked unless a dynamic body can reach it, a trigger's unless any moving body can. A ball resting in
/// a turning circle (it turns with it, kinematic) leaves that circle's rims parked. Both sides are bounded generously: a dynamic body by the most the library lets a body travel
/// and turn in a step, anything else by the velocity it was given for the step, each grown by the tree's
/// margin and its look-ahead. After the step the guess is checked against where the moving bodies' boxes
/// and trigger sweeps really went; a miss (none are expected) is counted, because it could have changed play.
/// </summary>
internal sealed class ProxyParking(ParkedBroadPhase broadPhase)
{
    // Room for rounding in boxes far from the origin: a few units in the last place of the coordinates.
    private const float Slack = 0.05f;
    private const float SlackPerUnit = 1e-5f;

    // How much farther than its velocity says a body touching nothing is allowed to go in a step.
    private const float FreeFlightSlack = 1.05f;

    private readonly List<AABB> reachable = new(8);
    private readonly List<AABB> reachableByDynamic = new(8);
    private readonly List<AABB> moverBoxes = new(8);
    private readonly List<AABB> dynamicBoxes = new(8);
    private readonly List<int> parkedNow = new(64);
    private readonly List<BodyLink> parkedBodies = new(16);

    /// <summary>Parked proxies found within reach of a moving body after a step.</summary>
    public long Misses { get; private set; }

    public void Decide(List<BodyLink> bodies, float dt)
    {
        reachable.Clear();
        reachableByDynamic.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink link = bodies[i];
            if (!link.Enabled || !IsMover(link))
                continue;
            float grow = MoverGrowth(link, dt);
            bool dynamic = link.Type == BodyType.Dynamic;
            foreach (int id in new LinkProxies(link))
            {
                broadPhase.GetFatAABB(id, out AABB box);
                AABB grown = Grown(box, grow);
                reachable.Add(grown);
                if (dynamic)
                    reachableByDynamic.Add(grown);
            }
        }

        parkedNow.Clear();
        parkedBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink link = bodies[i];
            if (!link.Enabled || IsMover(link) || link.Type != BodyType.Kinematic)
            {
                if (link.MayBeParked)
                    Unpark(link);
                link.HullChecked = false;
                continue;
            }
            Body body = link.Body!;
            float reach = Reach(link);
            float grow = OwnGrowth(body, reach, dt);
            AVector2 origin = body.Position;
            bool turnsInPlace = body.LinearVelocity == AVector2.Zero;
            if (link.HullChecked && turnsInPlace && origin == link.HullOrigin && reach <= link.HullReach)
            {
                // Every box the body's proxies have lies in its hull: one test stands for them all.
                if (!Reachable(Grown(Hull(link), grow)))
                {
                    ParkAll(link);
                    parkedBodies.Add(link);
                    continue;
                }
            }
            AABB hull = Hull(origin, reach);
            bool inHull = turnsInPlace;
            List<ColliderLink> colliders = link.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                Fixture? fixture = colliders[c].Fixture;
                if (fixture is null)
                    continue;
                List<AABB> reaching = fixture.IsSensor ? reachable : reachableByDynamic;
                for (int p = 0; p < fixture.ProxyCount; p++)
                {
                    int id = fixture.Proxies[p].ProxyId;
                    broadPhase.GetFatAABB(id, out AABB box);
                    inHull &= hull.Contains(ref box);
                    bool near = Overlaps(Grown(box, grow), reaching);
                    if (broadPhase.IsParked(id))
                    {
                        // Until it is unparked the tree still holds the box the proxy had when it was parked.
                        broadPhase.GetTreeAABB(id, out AABB stale);
                        inHull &= hull.Contains(ref stale);
                        near |= Overlaps(Grown(stale, grow), reaching);
                    }
                    if (near)
                        broadPhase.Unpark(id);
                    else
                    {
                        broadPhase.Park(id);
                        parkedNow.Add(id);
                        link.MayBeParked = true;
                    }
                }
            }
            link.HullChecked = inHull;
            link.HullOrigin = origin;
            link.HullReach = reach;
        }
    }

    /// <summary>
    /// Counts a parked proxy that a moving body's box or trigger sweep reached after all: a trigger's by any
    /// of them, a solid one's by a dynamic body's box. Costly, so for tests and debug builds.
    /// </summary>
    public void Audit(List<BodyLink> bodies, List<AABB> sweptBoxes)
    {
        if (parkedNow.Count == 0 && parkedBodies.Count == 0)
            return;
        moverBoxes.Clear();
        dynamicBoxes.Clear();
        moverBoxes.AddRange(sweptBoxes);
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyLink link = bodies[i];
            if (!link.Enabled || !IsMover(link))
                continue;
            bool dynamic = link.Type == BodyType.Dynamic;
            foreach (int id in new LinkProxies(link))
            {
                broadPhase.GetFatAABB(id, out AABB box);
                moverBoxes.Add(box);
                if (dynamic)
                    dynamicBoxes.Add(box);
            }
        }
        for (int i = 0; i < parkedBodies.Count; i++)
        {
            BodyLink link = parkedBodies[i];
            if (Overlaps(Hull(link), moverBoxes))
                AuditProxies(link);
        }
        for (int i = 0; i < parkedNow.Count; i++)
            AuditProxy(parkedNow[i], broadPhase.GetProxy(parkedNow[i]).Fixture.IsSensor);
    }

    private void AuditProxies(BodyLink link)
    {
        List<ColliderLink> colliders = link.Colliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            Fixture? fixture = colliders[c].Fixture;
            if (fixture is null)
                continue;
            for (int p = 0; p < fixture.ProxyCount; p++)
                AuditProxy(fixture.Proxies[p].ProxyId, fixture.IsSensor);
        }
    }

    private void AuditProxy(int id, bool sensor)
    {
        if (!broadPhase.IsParked(id))
            return;
        List<AABB> reaching = sensor ? moverBoxes : dynamicBoxes;
        broadPhase.GetFatAABB(id, out AABB shadow);
        broadPhase.GetTreeAABB(id, out AABB stale);
        if (Overlaps(shadow, reaching) || Overlaps(stale, reaching))
            Misses++;
    }

    private void ParkAll(BodyLink link)
    {
        foreach (int id in new LinkProxies(link))
            broadPhase.Park(id);
        link.MayBeParked = true;
    }

    /// <summary>The box around a body that turns in place which holds every fat box its proxies can have.</summary>
    private static AABB Hull(AVector2 origin, float reach)
    {
        float r = reach + Settings.AABBExtension;
        float slack = Slack + SlackPerUnit * MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Y)) + r * SlackPerUnit;
        var half = new AVector2(r + slack, r + slack);
        return new AABB(origin - half, origin + half);
    }

    private static AABB Hull(BodyLink link) => Hull(link.HullOrigin, link.HullReach);

    public void Unpark(BodyLink link)
    {
        foreach (int id in new LinkProxies(link))
            broadPhase.Unpark(id);
        link.MayBeParked = false;
    }

    /// <summary>
    /// A body about to turn where it stands: it stays within its reach, so only what is parked within that
    /// reach goes back to the tree for the pairs the turn looks for, and the rest stays parked.
    /// </summary>
    public void UnparkAround(BodyLink link)
    {
        AABB around = Hull(link.Body!.Position, Reach(link));
        for (int i = 0; i < parkedNow.Count; i++)
        {
            int id = parkedNow[i];
            if (broadPhase.IsParked(id) && Near(id, around))
                broadPhase.Unpark(id);
        }
        for (int i = 0; i < parkedBodies.Count; i++)
        {
            BodyLink parkedBody = parkedBodies[i];
            AABB hull = Hull(parkedBody);
            if (parkedBody.MayBeParked && AABB.TestOverlap(ref hull, ref around))
                Unpark(parkedBody);
        }
    }

    private bool Near(int id, AABB around)
    {
        broadPhase.GetFatAABB(id, out AABB shadow);
        broadPhase.GetTreeAABB(id, out AABB stale);
        return AABB.TestOverlap(ref shadow, ref around) || AABB.TestOverlap(ref stale, ref around);
    }

    public void UnparkAll()
    {
        for (int i = 0; i < parkedNow.Count; i++)
            broadPhase.Unpark(parkedNow[i]);
        parkedNow.Clear();
        for (int i = 0; i < parkedBodies.Count; i++)
            Unpark(parkedBodies[i]);
        parkedBodies.Clear();
    }

    private static bool IsMover(BodyLink link) => link.Type == BodyType.Dynamic || link.Sweeps;

    /// <summary>How far a moving body's boxes may reach beyond their fat boxes over the coming step.</summary>
    private static float MoverGrowth(BodyLink link, float dt)
    {
        float travel, turn;
        if (link.Type == BodyType.Dynamic)
        {
            Body body = link.Body!;
            // Touching nothing yet (no contact at all, so none can push it and none can stop it early),
            // a body goes where its velocity and the forces on it take it over the step, no farther:
            // its speed can grow by what the forces add, with room for rounding. Anything else may be
            // thrown as far as the library lets a body travel in a step.
            travel = body.ContactList is null
                ? MathF.Min(Settings.MaxTranslation, (body.LinearVelocity.Length() + link.StepSpeedGain) * dt * FreeFlightSlack + Slack)
                : Settings.MaxTranslation;
            // The trigger sweep widens a turning body's box by its reach times the turn, up to half a turn.
            turn = MathF.PI;
        }
        else
        {
            Body body = link.Body!;
            travel = body.LinearVelocity.Length() * dt;
            turn = MathF.Abs(body.AngularVelocity) * dt;
        }
        // Its new fat box: the swept box, the margin, and the look-ahead of twice its displacement.
        return travel * (1f + Settings.AABBMultiplier) + Reach(link) * turn + Settings.AABBExtension;
    }

    /// <summary>How far a kinematic body's own fat boxes may grow over the coming step.</summary>
    private static float OwnGrowth(Body body, float reach, float dt)
    {
        float travel = body.LinearVelocity.Length() * dt;
        float turn = MathF.Abs(body.AngularVelocity) * dt;
        return travel * (1f + Settings.AABBMultiplier) + reach * turn + Settings.AABBExtension;
    }

    private static float Reach(BodyLink link)
    {
        float reach = 0f;
        foreach (ColliderLink c in link.Colliders)
            reach = MathF.Max(reach, c.Reach);
        return reach;
    }

    private static AABB Grown(AABB box, float by)
    {
        float size = MathF.Max(MathF.Max(MathF.Abs(box.LowerBound.X), MathF.Abs(box.LowerBound.Y)),
            MathF.Max(MathF.Abs(box.UpperBound.X), MathF.Abs(box.UpperBound.Y)));
        float d = by + Slack + size * SlackPerUnit;
        var grow = new AVector2(d, d);
        return new AABB(box.LowerBound - grow, box.UpperBound + grow);
    }

    private bool Reachable(AABB box) => Overlaps(box, reachable);

    private static bool Overlaps(AABB box, List<AABB> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            AABB other = boxes[i];
            if (AABB.TestOverlap(ref box, ref other))
                return true;
        }
        return false;
    }
}
