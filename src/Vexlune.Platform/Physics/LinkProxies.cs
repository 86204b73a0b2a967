/*
 * Flattens a body's colliders and their fixtures' proxies into one foreach sequence of ids,
 * reading the live list, which must not change during the walk.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace Vexlune.Platform.Physics;

/// <summary>The broadphase proxy ids of a body's fixtures, one child of a shape each, walked without allocating.</summary>
internal readonly struct LinkProxies(BodyLink link)
{
    public Enumerator GetEnumerator() => new(link);

    public struct Enumerator(BodyLink link)
    {
        private int collider;
        private int proxy = -1;

        public int Current { get; private set; }

        public bool MoveNext()
        {
            List<ColliderLink> colliders = link.Colliders;
            while (collider < colliders.Count)
            {
                Fixture? f = colliders[collider].Fixture;
                // Stepping before the test is why proxy starts at -1: fixtures with 2 and 1
                // proxies give indices 0, 1, then 0. A collider without a fixture is passed over.
                if (f is not null && ++proxy < f.ProxyCount)
                {
                    Current = f.Proxies[proxy].ProxyId;
                    return true;
                }
                collider++;
                proxy = -1;
            }
            return false;
        }
    }
}
