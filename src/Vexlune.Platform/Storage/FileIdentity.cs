using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Which file a name or an open file is (its device and inode) and how long it is now, asked of the kernel
/// (<see cref="Statx"/>): an open file whose name has since been given to another file (a log another
/// instance moved aside) is told from the file at that name now. Linux only; elsewhere nothing is known.
/// </summary>
internal readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode, long Length)
{
    /// <summary>Whether both are the same file, whatever their lengths.</summary>
    public bool SameFile(FileIdentity other) => DeviceMajor == other.DeviceMajor && DeviceMinor == other.DeviceMinor && Inode == other.Inode;

    /// <summary>What is at <paramref name="path"/> itself (a link is not followed); null when nothing is there or the system cannot tell.</summary>
    public static FileIdentity? Of(string path) => Ask(Statx.CurrentFolder, path, Statx.DoNotFollow);

    /// <summary>The open file <paramref name="file"/>; null when the system cannot tell.</summary>
    public static FileIdentity? Of(SafeFileHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return Ask((int)file.DangerousGetHandle(), "", Statx.EmptyPath);
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    private static FileIdentity? Ask(int folder, string path, int flags)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            if (Statx.Ask(folder, path, flags, out StatxAnswer answer) != 0)
                return null;
            long length = (answer.Mask & Statx.SizeFact) != 0 ? (long)Math.Min(answer.Size, long.MaxValue) : 0;
            return new FileIdentity(answer.DeviceMajor, answer.DeviceMinor, answer.Inode, length);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }
}
