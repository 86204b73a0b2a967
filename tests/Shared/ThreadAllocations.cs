using System.Runtime;

namespace Vexlune.TestSupport;

/// <summary>
/// The managed bytes the current thread allocates while it runs a piece of work, measured so that other
/// tests running beside it cannot be charged to it.
/// </summary>
/// <remarks>
/// The runtime's count for a thread is exact except across a collection: when another thread's garbage
/// collection retires this thread's allocation buffer, the buffer's unused tail is charged to this thread
/// in one lump (a few kilobytes) although it allocated nothing. On a loaded machine, with other tests
/// allocating hard, a collection can land inside every one of several tries. So the work runs inside a
/// region where the runtime holds collections back (while the whole process allocates less than
/// <see cref="Budget"/>), again up to a few times until one run sees no collection and no allocation; the least
/// count stands otherwise, which still holds any allocation the work makes on every run. A run that allocated
/// once and never again (the runtime compiling a hot loop anew partway through it, a lazy first use) is tried
/// again, as it says nothing of the work.
/// </remarks>
internal static class ThreadAllocations
{
    private const int Attempts = 8;

    // What the whole process may allocate while the work runs; tests beside it share it.
    private const long Budget = 256L << 20;

    // The runtime allows one such region at a time in a process.
    private static readonly Lock Region = new();

    /// <summary>Bytes <paramref name="work"/> allocates on this thread; run it where repeating it changes nothing that is checked.</summary>
    public static long During(Action work)
    {
        long least = long.MaxValue;
        lock (Region)
        {
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                bool heldBack = HoldCollectionsBack();
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long bytes;
                try
                {
                    work();
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                finally
                {
                    if (heldBack)
                        LetCollectionsGo();
                }
                if (GC.CollectionCount(0) == collections && bytes == 0)
                    return 0;
                least = Math.Min(least, bytes);
            }
        }
        return least;
    }

    private static void LetCollectionsGo()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return; // the process outgrew the budget and the runtime collected: the region is over already
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and here, for the same reason; the count above shows the collection.
        }
    }

    private static bool HoldCollectionsBack()
    {
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (InvalidOperationException)
        {
            // Someone else's region is open (not ours: ours are serialised): measure without one.
            return false;
        }
    }
}
