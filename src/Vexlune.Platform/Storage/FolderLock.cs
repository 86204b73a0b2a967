using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// An advisory lock on a data folder, held while one instance of the game reads, merges and replaces a file
/// there, so two instances on one folder take turns and neither's save is lost under the other's. On Unix it
/// is a lock (flock) on the folder itself, which leaves nothing behind in it and cannot be redirected by a
/// planted file; elsewhere a lock file, <see cref="FileName"/>, stands in. The system lets go of the lock
/// when its holder dies; it is held for one save only, never across a frame.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file where a folder itself cannot be locked.</summary>
    public const string FileName = "vexlune.lock";

    /// <summary>How long a save waits for another instance's save before it goes on without the lock.</summary>
    internal static TimeSpan MaxWait { get; set; } = TimeSpan.FromSeconds(2);

    private readonly SafeFileHandle? handle;
    private readonly FileStream? portable;

    private FolderLock(SafeFileHandle? handle, FileStream? portable)
    {
        this.handle = handle;
        this.portable = portable;
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, waiting for another instance's save to end. Null with
    /// <paramref name="problem"/> when it cannot be had (the folder cannot be opened, or another holder keeps
    /// it past <see cref="MaxWait"/>); the caller then saves without it.
    /// </summary>
    public static FolderLock? Take(string folder, out string? problem) => Take(folder, shared: false, out problem);

    /// <summary>
    /// A lock many may hold at once, which only <see cref="Take(string, out string?)"/> waits for: what must not
    /// happen in the middle of a change under the exclusive lock (an append to a file another instance may
    /// be moving aside). Unix only: elsewhere null, with no problem.
    /// </summary>
    public static FolderLock? TakeShared(string folder, out string? problem)
    {
        problem = null;
        return UnixFile.IsAvailable ? Take(folder, shared: true, out problem) : null;
    }

    private static FolderLock? Take(string folder, bool shared, out string? problem)
    {
        problem = null;
        var waited = Stopwatch.StartNew();
        try
        {
            if (!UnixFile.IsAvailable)
                return TakePortably(Path.Combine(folder, FileName), waited, out problem);
            SafeFileHandle opened = UnixFile.OpenToRead(folder);
            while (!(shared ? UnixFile.TryLockShared(opened) : UnixFile.TryLockExclusive(opened)))
            {
                if (waited.Elapsed >= MaxWait)
                {
                    opened.Dispose();
                    problem = "another instance of the game keeps it locked";
                    return null;
                }
                Thread.Sleep(2);
            }
            return new FolderLock(opened, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static FolderLock? TakePortably(string path, Stopwatch waited, out string? problem)
    {
        problem = null;
        while (true)
        {
            try
            {
                return new FolderLock(null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (waited.Elapsed < MaxWait)
            {
                Thread.Sleep(2);
            }
            catch (IOException ex)
            {
                problem = ex.Message;
                return null;
            }
        }
    }

    public void Dispose()
    {
        if (handle is not null)
        {
            UnixFile.ReleaseLock(handle);
            handle.Dispose();
        }
        portable?.Dispose();
    }
}
