using System.Runtime.InteropServices;

namespace Vexlune.Desktop;

/// <summary>
/// The C library's heap, where the graphics driver, raylib and the sprites' pixels are allocated. After
/// start-up's bakes are uploaded it holds many megabytes that were freed but are still counted against
/// the process (the C library keeps freed blocks for reuse, in an arena for every thread that allocated):
/// trimming hands them back to the system.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Gives freed memory back to the system where the C library can (glibc); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // It says whether anything went back; either way there is nothing more to do.
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without it (musl): its heap stays as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
