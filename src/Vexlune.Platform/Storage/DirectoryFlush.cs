using System.Runtime.InteropServices;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Forces a folder's entries to disk on Unix. A rename is only durable across a power cut once the folder
/// that holds it has been flushed; .NET offers no call for that, so this goes to libc directly.
/// </summary>
internal static partial class DirectoryFlush
{
    private const int ReadOnly = 0; // O_RDONLY is 0 on every Unix we run on

    private static bool unavailable;

    /// <summary>Best effort: returns false where the platform cannot do it or it failed.</summary>
    public static bool TryFlush(string folder)
    {
        if (OperatingSystem.IsWindows() || unavailable)
            return false;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0)
                return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself was flushed before the rename; losing only the folder flush is acceptable.
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
