using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// The file calls .NET does not offer. Two ways of opening a file: without following a symbolic link (a link
/// planted at the log's name must not make the game write elsewhere), and without blocking on a named pipe
/// (a pipe planted at a save file's name must not hang the start); the flag values differ between kernels
/// and architectures, and where they are not known here <see cref="IsAvailable"/> is false and callers fall
/// back to .NET's own opening. And a move that fails rather than copy when it cannot be done in one step
/// (<see cref="TryLink"/>).
/// </summary>
internal static partial class UnixFile
{
    private const int WriteOnlyFlag = 1; // O_WRONLY, the same on every Unix
    private const int NoSuchFile = 2; // ENOENT
    private const int NotPermitted = 1; // EPERM
    private const int PermissionDenied = 13; // EACCES
    private const int Interrupted = 4; // EINTR
    private const int NameExists = 17; // EEXIST
    private const int WouldBlock = 11; // EWOULDBLOCK on Linux
    private const int WouldBlockMac = 35;
    private const int LockShared = 1; // LOCK_SH, LOCK_EX, LOCK_NB and LOCK_UN are the same on Linux and macOS
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int Unlock = 8;

    private readonly record struct Flags(int Append, int NoFollow, int NonBlocking, int CloseOnExec, int LinkLoop);

    private static readonly Flags? Known = Detect();

    public static bool IsAvailable => Known is not null;

    private static Flags? Detect()
    {
        if (OperatingSystem.IsLinux())
        {
            // Most architectures take the generic values; these few moved O_NOFOLLOW.
            int noFollow = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x => 0x20000,
                Architecture.Arm64 or Architecture.Arm or Architecture.Ppc64le => 0x8000,
                _ => 0,
            };
            return noFollow == 0 ? null : new Flags(Append: 0x400, noFollow, NonBlocking: 0x800, CloseOnExec: 0x80000, LinkLoop: 40);
        }
        if (OperatingSystem.IsMacOS())
            return new Flags(Append: 0x8, NoFollow: 0x100, NonBlocking: 0x4, CloseOnExec: 0x1000000, LinkLoop: 62);
        return null;
    }

    /// <summary>
    /// Opens an existing file to append to, refusing a symbolic link at <paramref name="path"/> and never
    /// waiting on a pipe. Throws <see cref="FileNotFoundException"/> when nothing is there.
    /// </summary>
    public static SafeFileHandle OpenToAppend(string path)
    {
        Flags f = Known ?? throw new PlatformNotSupportedException();
        // No O_CREAT: open(2) takes its mode as a variadic argument, which not every platform passes
        // the way a plain call does. Callers create the file exclusively first.
        return Open(path, WriteOnlyFlag | f.Append | f.NoFollow | f.NonBlocking | f.CloseOnExec, f);
    }

    /// <summary>Opens a file to read without waiting on a pipe; a link is followed. Throws <see cref="FileNotFoundException"/> when nothing is there.</summary>
    public static SafeFileHandle OpenToRead(string path)
    {
        Flags f = Known ?? throw new PlatformNotSupportedException();
        return Open(path, f.NonBlocking | f.CloseOnExec, f);
    }

    /// <summary>
    /// Opens a file to read without following a symbolic link at <paramref name="path"/> and without waiting
    /// on a pipe. Throws <see cref="FileNotFoundException"/> when nothing is there, <see cref="IOException"/>
    /// for a link.
    /// </summary>
    public static SafeFileHandle OpenToReadNoFollow(string path)
    {
        Flags f = Known ?? throw new PlatformNotSupportedException();
        return Open(path, f.NoFollow | f.NonBlocking | f.CloseOnExec, f);
    }

    /// <summary>Whether <paramref name="error"/> says a path was refused for being a symbolic link.</summary>
    public static bool IsLinkRefusal(IOException error) => Known is { } f && error.HResult == f.LinkLoop;

    /// <summary>Takes an advisory lock on the whole file without waiting: false when another process holds it.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle) => TryLock(handle, LockExclusive);

    /// <summary>Takes a lock that other shared ones may hold beside it, without waiting: false while an exclusive one is held.</summary>
    public static bool TryLockShared(SafeFileHandle handle) => TryLock(handle, LockShared);

    private static bool TryLock(SafeFileHandle handle, int kind)
    {
        while (true)
        {
            if (FlockNative(handle, kind | LockNoWait) == 0)
                return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted)
                continue;
            if (errno is WouldBlock or WouldBlockMac)
                return false;
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
    }

    /// <summary>Lets go of a lock taken by <see cref="TryLockExclusive"/> or <see cref="TryLockShared"/> (closing the file does too).</summary>
    public static void ReleaseLock(SafeFileHandle handle) => _ = FlockNative(handle, Unlock);

    /// <summary>Writes every byte or throws <see cref="IOException"/>; bytes written before a failure stay written.</summary>
    public static unsafe void WriteAll(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = Write(handle, start + done, (nuint)(bytes.Length - done));
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted)
                        continue;
                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
                }
                done += (int)n;
            }
        }
    }

    /// <summary>
    /// Gives the file at <paramref name="existing"/> the second name <paramref name="newName"/> in one step,
    /// never over anything already there (<paramref name="nameTaken"/> then says so). False too where the
    /// two names are on different file systems or the file system has no such links; the file is then as
    /// it was. Needs no flags, so it works on every Unix.
    /// </summary>
    public static bool TryLink(string existing, string newName, out bool nameTaken)
    {
        while (true)
        {
            if (LinkNative(existing, newName) == 0)
            {
                nameTaken = false;
                return true;
            }
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted)
                continue;
            nameTaken = errno == NameExists;
            return false;
        }
    }

    private static SafeFileHandle Open(string path, int flags, Flags f)
    {
        while (true)
        {
            int fd = OpenNative(path, flags);
            if (fd >= 0)
                return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted)
                continue;
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                NoSuchFile => new FileNotFoundException(reason, path),
                PermissionDenied or NotPermitted => new UnauthorizedAccessException(reason),
                _ when errno == f.LinkLoop && (flags & f.NoFollow) != 0 => new IOException("it is a symbolic link, which the game does not follow", errno),
                _ => new IOException(reason, errno),
            };
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockNative(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LinkNative(string existing, string newName);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(SafeFileHandle fd, byte* buffer, nuint count);
}
