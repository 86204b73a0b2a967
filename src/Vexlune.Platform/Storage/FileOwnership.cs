using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Who owns a file and what kind it is, which .NET does not say. Asked of the kernel with statx, whose
/// answer has one layout on every Linux architecture; elsewhere <see cref="IsAvailable"/> is false and
/// callers judge by the permission bits alone.
/// </summary>
internal static partial class FileOwnership
{
    private const int CurrentFolder = -100; // AT_FDCWD
    private const int DoNotFollow = 0x100; // AT_SYMLINK_NOFOLLOW
    private const int EmptyPath = 0x1000; // AT_EMPTY_PATH: the file open as the first argument
    private const uint BasicFacts = 0x7ff; // STATX_BASIC_STATS
    private const int AnswerBytes = 256;
    private const int Interrupted = 4;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;

    private static bool unavailable = !OperatingSystem.IsLinux();

    public static bool IsAvailable => !unavailable;

    /// <summary>The user this process acts as.</summary>
    public static uint CurrentUser => unavailable ? 0 : GetEffectiveUser();

    /// <summary>
    /// What is at <paramref name="path"/> (the link itself when <paramref name="followLink"/> is false); false
    /// when nothing is there or the platform cannot tell. Throws <see cref="IOException"/> when it cannot be looked at.
    /// </summary>
    public static bool TryGet(string path, bool followLink, out NameFacts facts) =>
        TryAsk(CurrentFolder, path, followLink ? 0 : DoNotFollow, out facts);

    /// <summary>What the open file <paramref name="file"/> is; false when the platform cannot tell.</summary>
    public static bool TryGet(SafeFileHandle file, out NameFacts facts)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return TryAsk((int)file.DangerousGetHandle(), "", EmptyPath, out facts);
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    private static unsafe bool TryAsk(int folder, string path, int flags, out NameFacts facts)
    {
        facts = default;
        if (unavailable)
            return false;
        byte* answer = stackalloc byte[AnswerBytes];
        while (true)
        {
            int result;
            try
            {
                result = Statx(folder, path, flags, BasicFacts, answer);
            }
            catch (EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (result == 0)
                break;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted)
                continue;
            if (errno is NoSuchFile or NotAFolder)
                return false;
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        var span = new ReadOnlySpan<byte>(answer, AnswerBytes);
        // The answer is in the machine's own byte order: stx_uid at 20, stx_mode at 28.
        uint owner = MemoryMarshal.Read<uint>(span[20..]);
        int mode = MemoryMarshal.Read<ushort>(span[28..]);
        FileKind kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
        facts = new NameFacts(kind, owner, (UnixFileMode)(mode & 0xFFF));
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* answer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}
