using System.Runtime.InteropServices;

namespace Vexlune.Platform.Storage;

/// <summary>
/// The kernel's statx, the one way the game asks what a name or an open file is: its answer has one
/// layout on every Linux architecture. Linux only; where the C library lacks it, the call throws
/// <see cref="EntryPointNotFoundException"/> or <see cref="DllNotFoundException"/>.
/// </summary>
internal static partial class Statx
{
    public const int CurrentFolder = -100; // AT_FDCWD
    public const int DoNotFollow = 0x100; // AT_SYMLINK_NOFOLLOW
    public const int EmptyPath = 0x1000; // AT_EMPTY_PATH: the file open as the first argument
    public const uint BasicFacts = 0x7ff; // STATX_BASIC_STATS
    public const uint SizeFact = 0x200; // STATX_SIZE
    public const int NoSuchFile = 2;
    public const int NotAFolder = 20;
    private const int Interrupted = 4;

    /// <summary>Asks about <paramref name="path"/> (relative to <paramref name="folder"/>): 0 when answered, else the errno. An interrupted call is asked again.</summary>
    public static int Ask(int folder, string path, int flags, out StatxAnswer answer)
    {
        while (true)
        {
            if (Call(folder, path, flags, BasicFacts, out answer) == 0)
                return 0;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted)
                return errno;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Call(int folder, string path, int flags, uint mask, out StatxAnswer answer);
}
