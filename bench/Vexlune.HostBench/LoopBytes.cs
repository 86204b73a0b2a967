namespace Vexlune.HostBench;

/// <summary>
/// Bytes the loop's thread allocates between two looks by the bench, leaving out what the bench itself
/// allocates while it looks (its snapshots of thread times, process objects, its own lists): call
/// <see cref="Lap"/> first thing in the bench's handler and <see cref="Resume"/> last.
/// </summary>
internal sealed class LoopBytes
{
    private long resumed = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>What the loop allocated since the bench last resumed it.</summary>
    public long Lap() => GC.GetAllocatedBytesForCurrentThread() - resumed;

    /// <summary>Hands the thread back to the loop: from here on, what is allocated is the loop's.</summary>
    public void Resume() => resumed = GC.GetAllocatedBytesForCurrentThread();
}
