using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Who owns a file and what kind it is, which .NET does not say. Asked of the kernel (<see cref="Statx"/>);
/// elsewhere <see cref="IsAvailable"/> is false and
/// callers judge by the permission bits alone.
/// </summary>
internal static partial class FileOwnership
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static bool IsAvailable => !unavailable;

    /// <summary>The user this process acts as.</summary>
    public static uint CurrentUser => unavailable ? 0 : GetEffectiveUser();

    /// <summary>
    /// What is at <paramref name="path"/> (the link itself when <paramref name="followLink"/> is false); false
    /// when nothing is there or the platform cannot tell. Throws <see cref="IOException"/> when it cannot be looked at.
    /// </summary>
    public static bool TryGet(string path, bool followLink, out NameFacts facts) =>
        TryAsk(Statx.CurrentFolder, path, followLink ? 0 : Statx.DoNotFollow, out facts);

    /// <summary>What the open file <paramref name="file"/> is; false when the platform cannot tell.</summary>
    public static bool TryGet(SafeFileHandle file, out NameFacts facts)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return TryAsk((int)file.DangerousGetHandle(), "", Statx.EmptyPath, out facts);
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    private static bool TryAsk(int folder, string path, int flags, out NameFacts facts)
    {
        facts = default;
        if (unavailable)
            return false;
        int errno;
        StatxAnswer answer;
        try
        {
            errno = Statx.Ask(folder, path, flags, out answer);
        }
        catch (EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
        if (errno is Statx.NoSuchFile or Statx.NotAFolder)
            return false;
        if (errno != 0)
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        facts = new NameFacts(answer.Kind, answer.Owner, answer.Permissions);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}
