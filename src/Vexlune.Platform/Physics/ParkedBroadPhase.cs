using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Vexlune.Platform.Physics;

/// <summary>
/// The library's own broadphase, with room to park proxies that no moving body can reach. A turning rim
/// leaves its fat box nearly every step, and every such move takes its proxy out of the tree, puts it back
/// and queries it for pairs, although nothing but the ball could ever collide with it. A parked proxy
/// keeps its place in the tree and its id; its moves only update the fat box the tree would have given it,
/// by the tree's own rule, and are not queried (whatever they would have found is too far from every moving
/// body to become a contact). Unparking puts exactly that box into the tree, so from then on the world
/// cannot tell that the proxy was ever parked.
/// </summary>
internal sealed class ParkedBroadPhase : IBroadPhase
{
    private static readonly AVector2 Extension = new(Settings.AABBExtension, Settings.AABBExtension);

    // A box no fat box of this world contains: moving a proxy there forces the tree to re-insert it.
    private static readonly AABB Nowhere = new(new AVector2(1e30f, 1e30f), new AVector2(1.5e30f, 1.5e30f));

    private readonly DynamicTreeBroadPhase tree = new();
    private bool[] parked = new bool[64];
    private bool[] shadowMoved = new bool[64];
    private AABB[] shadowFat = new AABB[64];
    private AABB[] lastMoveBox = new AABB[64];
    private AVector2[] lastMoveDisplacement = new AVector2[64];

    /// <summary>Proxies parked now.</summary>
    public int ParkedCount { get; private set; }

    /// <summary>Moves of parked proxies that would have re-inserted them into the tree.</summary>
    public long ShadowMoves { get; private set; }

    /// <summary>Proxies handed back to the tree with a box their parked moves had changed (two re-inserts each).</summary>
    public long Restores { get; private set; }

    public int ProxyCount => tree.ProxyCount;

    public bool IsParked(int proxyId) => proxyId < parked.Length && parked[proxyId];

    /// <summary>Stops re-inserting and querying the proxy; its fat box from now on lives here.</summary>
    public void Park(int proxyId)
    {
        if (parked[proxyId])
            return;
        parked[proxyId] = true;
        shadowMoved[proxyId] = false;
        tree.GetFatAABB(proxyId, out shadowFat[proxyId]);
        ParkedCount++;
    }

    /// <summary>Hands the proxy back to the tree with the fat box its moves would have given it there.</summary>
    public void Unpark(int proxyId)
    {
        if (!parked[proxyId])
            return;
        parked[proxyId] = false;
        ParkedCount--;
        if (!shadowMoved[proxyId])
            return;
        // The tree re-inserts only a box its fat box does not hold; from nowhere, the last move's box and
        // displacement rebuild the fat box exactly as the tree built it when it was not parked.
        Restores++;
        AABB away = Nowhere;
        tree.MoveProxy(proxyId, ref away, AVector2.Zero);
        tree.MoveProxy(proxyId, ref lastMoveBox[proxyId], lastMoveDisplacement[proxyId]);
    }

    /// <summary>The fat box the world sees for a proxy: the shadow one while it is parked.</summary>
    public void GetFatAABB(int proxyId, out AABB aabb)
    {
        if (parked[proxyId] && shadowMoved[proxyId])
            aabb = shadowFat[proxyId];
        else
            tree.GetFatAABB(proxyId, out aabb);
    }

    /// <summary>The fat box the tree itself holds (stale while a parked proxy has moved).</summary>
    public void GetTreeAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (!parked[proxyId])
        {
            tree.MoveProxy(proxyId, ref aabb, displacement);
            return;
        }
        if (shadowFat[proxyId].Contains(ref aabb))
            return;
        // The tree's own enlargement: a margin all round, and twice the displacement ahead.
        AABB fat = aabb;
        fat.LowerBound -= Extension;
        fat.UpperBound += Extension;
        AVector2 ahead = Settings.AABBMultiplier * displacement;
        if (ahead.X < 0f)
            fat.LowerBound.X += ahead.X;
        else
            fat.UpperBound.X += ahead.X;
        if (ahead.Y < 0f)
            fat.LowerBound.Y += ahead.Y;
        else
            fat.UpperBound.Y += ahead.Y;
        shadowFat[proxyId] = fat;
        lastMoveBox[proxyId] = aabb;
        lastMoveDisplacement[proxyId] = displacement;
        shadowMoved[proxyId] = true;
        ShadowMoves++;
    }

    // A touch only asks for the proxy's pairs to be looked for again; for a parked proxy there are none
    // that could become contacts, so nothing is lost by not looking.
    public void TouchProxy(int proxyId)
    {
        if (!parked[proxyId])
            tree.TouchProxy(proxyId);
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        if (id >= parked.Length)
            Grow(id + 1);
        parked[id] = false;
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        if (parked[proxyId])
        {
            parked[proxyId] = false;
            ParkedCount--;
        }
        tree.RemoveProxy(proxyId);
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        if (!parked[proxyIdA] && !parked[proxyIdB])
            return tree.TestOverlap(proxyIdA, proxyIdB);
        GetFatAABB(proxyIdA, out AABB a);
        GetFatAABB(proxyIdB, out AABB b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void UpdatePairs(BroadphaseDelegate callback) => tree.UpdatePairs(callback);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetProxy(proxyId, ref proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetProxy(proxyId);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        for (int id = 0; id < parked.Length; id++)
            Unpark(id);
        tree.ShiftOrigin(newOrigin);
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, parked.Length * 2);
        Array.Resize(ref parked, size);
        Array.Resize(ref shadowMoved, size);
        Array.Resize(ref shadowFat, size);
        Array.Resize(ref lastMoveBox, size);
        Array.Resize(ref lastMoveDisplacement, size);
    }
}
