using System.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Vexlune.Platform.Physics;

/// <summary>
/// The library's broadphase, cut down to the work its contacts need. Every turning rim and hazard leaves
/// its fat box nearly every step, and the library's own broadphase takes each such piece out of its tree,
/// puts it back, rebalances and queries it for pairs that are nearly all with other pieces of the same
/// circle, none of which can ever collide.
/// <para>
/// Here the proxies of bodies that move (any that is or was not static, and static pieces once game code
/// places them) are loose: each keeps the fat box the tree would have given it, by the tree's own rule, in
/// a list beside the tree, while its leaf stays in the tree untouched (so node and proxy ids are handed out
/// exactly as the library hands them out). The tree proper holds only static pieces that never moved.
/// Pairs are looked for as the library does (every proxy that moved out of its fat box, was touched or is
/// new, against every fat box it overlaps), leaving out only pairs the library's contact manager throws
/// away before anything else (two fixtures of one body, or two bodies neither of which is dynamic), and are
/// handed on in the library's order of proxy ids. So the same contacts begin and end at the same steps and
/// in the same order, and play is exactly as over the library's own broadphase.
/// </para>
/// A query (the trigger sweep's) or a ray finds what the library's tree finds, in another order.
/// </summary>
internal sealed class LooseBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private static readonly AVector2 Extension = new(Settings.AABBExtension, Settings.AABBExtension);

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback treePairCallback;
    private readonly BroadPhaseQueryCallback treeQueryCallback;
    private readonly BroadPhaseRayCastCallback treeRayCastCallback;

    // Per proxy id. A loose proxy's fat box is the one here; its leaf in the tree is left as it was.
    private bool[] loose = new bool[64];
    private int[] looseSlot = new int[64];
    private Body?[] bodyOf = new Body?[64];
    private AABB[] fat = new AABB[64];

    private int[] looseIds = new int[64];
    private int looseCount;
    private int[] dynamicLoose = new int[8];
    private int dynamicLooseCount;
    private int[] moveBuffer = new int[16];
    private int moveCount;
    private long[] pairs = new long[16];
    private int pairCount;

    private int queryProxy;
    private Body? queryBody;
    private BroadPhaseQueryCallback? outerQuery;
    private bool queryStopped;
    private BroadPhaseRayCastCallback? outerRayCast;
    private float rayFraction;

    public LooseBroadPhase()
    {
        treePairCallback = OnTreePair;
        treeQueryCallback = OnTreeQuery;
        treeRayCastCallback = OnTreeRayCast;
    }

    public int ProxyCount { get; private set; }

    /// <summary>Proxies living beside the tree now: those of bodies that are or were not static, or that moved.</summary>
    public int LooseCount => looseCount;

    /// <summary>Moves out of their fat boxes that the library's tree would have met with a re-insert.</summary>
    public long MovesBesideTree { get; private set; }

    public void GetFatAABB(int proxyId, out AABB aabb)
    {
        if (loose[proxyId])
            aabb = fat[proxyId];
        else
            tree.GetFatAABB(proxyId, out aabb);
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        if (id >= loose.Length)
            Grow(id + 1);
        ProxyCount++;
        loose[id] = false;
        BufferMove(id);
        return id;
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        tree.SetUserData(proxyId, proxy);
        bodyOf[proxyId] = proxy.Fixture?.Body;
        if (!loose[proxyId] && NotStatic(proxyId))
            Loosen(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < moveCount; i++)
        {
            if (moveBuffer[i] == proxyId)
                moveBuffer[i] = NullProxy;
        }
        if (loose[proxyId])
        {
            int slot = looseSlot[proxyId];
            int last = looseIds[--looseCount];
            looseIds[slot] = last;
            looseSlot[last] = slot;
            loose[proxyId] = false;
        }
        bodyOf[proxyId] = null;
        ProxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (!loose[proxyId])
        {
            tree.GetFatAABB(proxyId, out fat[proxyId]);
            if (fat[proxyId].Contains(ref aabb))
                return;
            // A static piece that moves (placed by game code) is likely to move again: it goes beside the tree too.
            Loosen(proxyId);
        }
        else if (fat[proxyId].Contains(ref aabb))
        {
            return;
        }
        // The tree's own enlargement: a margin all round, and twice the displacement ahead.
        AABB box = aabb;
        box.LowerBound -= Extension;
        box.UpperBound += Extension;
        AVector2 ahead = Settings.AABBMultiplier * displacement;
        if (ahead.X < 0f)
            box.LowerBound.X += ahead.X;
        else
            box.UpperBound.X += ahead.X;
        if (ahead.Y < 0f)
            box.LowerBound.Y += ahead.Y;
        else
            box.UpperBound.Y += ahead.Y;
        fat[proxyId] = box;
        MovesBesideTree++;
        BufferMove(proxyId);
    }

    // The library touches a proxy to have its pairs looked for again: when its body changes type, or its
    // fixture its filter.
    public void TouchProxy(int proxyId)
    {
        if (!loose[proxyId] && NotStatic(proxyId))
            Loosen(proxyId);
        BufferMove(proxyId);
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out AABB a);
        GetFatAABB(proxyIdB, out AABB b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        if (moveCount == 0)
            return;
        dynamicLooseCount = 0;
        for (int i = 0; i < looseCount; i++)
        {
            int id = looseIds[i];
            if (bodyOf[id]!.BodyType == BodyType.Dynamic)
            {
                if (dynamicLooseCount == dynamicLoose.Length)
                    Array.Resize(ref dynamicLoose, dynamicLoose.Length * 2);
                dynamicLoose[dynamicLooseCount++] = id;
            }
        }

        for (int j = 0; j < moveCount; j++)
        {
            int moved = moveBuffer[j];
            if (moved == NullProxy)
                continue;
            Body body = bodyOf[moved]!;
            GetFatAABB(moved, out AABB box);
            if (body.BodyType == BodyType.Dynamic)
            {
                // A dynamic body can collide with anything: the static pieces in the tree and every loose one.
                queryProxy = moved;
                queryBody = body;
                tree.Query(treePairCallback, ref box);
                PairWith(moved, body, ref box, looseIds, looseCount);
            }
            else
            {
                // Anything else only with a dynamic body, and every dynamic body's proxies are loose.
                PairWith(moved, body, ref box, dynamicLoose, dynamicLooseCount);
            }
        }
        moveCount = 0;
        queryBody = null;

        // The library's order: by the higher proxy id, then the lower, each pair once, the lower handed first.
        Array.Sort(pairs, 0, pairCount);
        long previous = -1;
        for (int i = 0; i < pairCount; i++)
        {
            long pair = pairs[i];
            if (pair == previous)
                continue;
            previous = pair;
            callback((int)(pair & 0xFFFFFFFF), (int)(pair >> 32));
        }
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        outerQuery = callback;
        queryStopped = false;
        tree.Query(treeQueryCallback, ref aabb);
        outerQuery = null;
        if (queryStopped)
            return;
        for (int i = 0; i < looseCount; i++)
        {
            int id = looseIds[i];
            if (AABB.TestOverlap(ref fat[id], ref aabb) && !callback(id))
                return;
        }
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        outerRayCast = callback;
        rayFraction = input.MaxFraction;
        queryStopped = false;
        tree.RayCast(treeRayCastCallback, ref input);
        outerRayCast = null;
        for (int i = 0; i < looseCount && !queryStopped; i++)
        {
            int id = looseIds[i];
            // The segment as far as it still reaches, against the proxy's box; the callback tests the shape.
            AVector2 start = input.Point1;
            AVector2 end = start + rayFraction * (input.Point2 - start);
            AABB segment = default;
            AVector2.Min(ref start, ref end, out segment.LowerBound);
            AVector2.Max(ref start, ref end, out segment.UpperBound);
            if (!AABB.TestOverlap(ref fat[id], ref segment))
                continue;
            RayCastInput sub = new() { Point1 = input.Point1, Point2 = input.Point2, MaxFraction = rayFraction };
            ReportRayHit(callback(ref sub, id));
        }
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        // As the tree moves its boxes, so that they stand exactly where the tree's would.
        for (int i = 0; i < looseCount; i++)
        {
            int id = looseIds[i];
            fat[id].LowerBound -= newOrigin;
            fat[id].UpperBound -= newOrigin;
        }
    }

    private bool NotStatic(int proxyId) => bodyOf[proxyId] is { BodyType: not BodyType.Static };

    /// <summary>From now on the proxy's fat box lives here, starting from the one the tree gave it.</summary>
    private void Loosen(int proxyId)
    {
        tree.GetFatAABB(proxyId, out fat[proxyId]);
        loose[proxyId] = true;
        if (looseCount == looseIds.Length)
            Array.Resize(ref looseIds, looseIds.Length * 2);
        looseSlot[proxyId] = looseCount;
        looseIds[looseCount++] = proxyId;
    }

    private void PairWith(int moved, Body body, ref AABB box, int[] candidates, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int other = candidates[i];
            if (other != moved && !ReferenceEquals(bodyOf[other], body) && AABB.TestOverlap(ref fat[other], ref box))
                AddPair(moved, other);
        }
    }

    // The tree's leaves of loose proxies hold stale boxes: their own boxes are looked at beside it.
    private bool OnTreePair(int proxyId)
    {
        if (proxyId != queryProxy && !loose[proxyId] && !ReferenceEquals(bodyOf[proxyId], queryBody))
            AddPair(queryProxy, proxyId);
        return true;
    }

    private bool OnTreeQuery(int proxyId)
    {
        if (loose[proxyId])
            return true;
        if (outerQuery!(proxyId))
            return true;
        queryStopped = true;
        return false;
    }

    private float OnTreeRayCast(ref RayCastInput input, int proxyId)
    {
        if (loose[proxyId])
            return -1f;
        float value = outerRayCast!(ref input, proxyId);
        ReportRayHit(value);
        return value;
    }

    // As the tree reads a ray-cast callback's answer: 0 ends the cast, a positive fraction shortens it.
    private void ReportRayHit(float value)
    {
        if (value == 0f)
            queryStopped = true;
        else if (value > 0f)
            rayFraction = value;
    }

    private void AddPair(int a, int b)
    {
        Debug.Assert(a != b);
        if (pairCount == pairs.Length)
            Array.Resize(ref pairs, pairs.Length * 2);
        // The higher id in the upper half, so that sorting the keys sorts as the library does.
        pairs[pairCount++] = a < b ? ((long)b << 32) | (uint)a : ((long)a << 32) | (uint)b;
    }

    private void BufferMove(int proxyId)
    {
        if (moveCount == moveBuffer.Length)
            Array.Resize(ref moveBuffer, moveBuffer.Length * 2);
        moveBuffer[moveCount++] = proxyId;
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, loose.Length * 2);
        Array.Resize(ref loose, size);
        Array.Resize(ref looseSlot, size);
        Array.Resize(ref bodyOf, size);
        Array.Resize(ref fat, size);
    }
}
