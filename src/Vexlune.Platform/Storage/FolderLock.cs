using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// An advisory lock on a data folder, held while one instance of the game reads, merges and replaces a file
/// there, so two instances on one folder take turns and neither's save is lost under the other's. It is a
/// lock on the file <see cref="FileName"/> in the folder (flock), which the system lets go of when the
/// holder dies; it is held for one save only, never across a frame.
/// </summary>
public sealed class FolderLock : IDisposable
{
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
    /// <paramref name="problem"/> when it cannot be had (the folder refuses the lock file, or another holder
    /// keeps it past <see cref="MaxWait"/>); the caller then saves without it.
    /// </summary>
    public static FolderLock? Take(string folder, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        problem = null;
        var waited = Stopwatch.StartNew();
        try
        {
            if (!UnixFile.IsAvailable)
                return TakePortably(path, waited, out problem);
            SafeFileHandle file = OpenLockFile(path);
            while (!UnixFile.TryLockExclusive(file))
            {
                if (waited.Elapsed >= MaxWait)
                {
                    file.Dispose();
                    problem = "another instance of the game keeps its folder locked";
                    return null;
                }
                Thread.Sleep(2);
            }
            return new FolderLock(file, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static SafeFileHandle OpenLockFile(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return UnixFile.OpenToLock(path);
            }
            catch (FileNotFoundException) when (attempt < 2)
            {
                try
                {
                    AtomicFile.CreateNew(path).Dispose();
                }
                catch (IOException) when (Path.Exists(path))
                {
                    // Another instance made it first.
                }
            }
            catch (IOException ex) when (attempt < 2 && UnixFile.IsLinkRefusal(ex))
            {
                // The lock file holds nothing: a link planted in its place simply goes.
                AtomicFile.TryDelete(path);
            }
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
