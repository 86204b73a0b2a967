using System.Runtime.InteropServices;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// What a path names, asked of the system without opening it: opening a named pipe waits for a writer,
/// and opening a device can have effects of its own. On Linux the kernel's own answer (statx) also gives
/// the file's identity, so two paths to one file (links, "..", a symlinked folder) are told apart from two
/// files. Elsewhere the managed view stands in: folders and files, the resolved full path as identity.
/// </summary>
public readonly record struct FileFacts(FileFactsKind Kind, long Size, string Identity)
{
    /// <summary>The facts of <paramref name="path"/> (symlinks followed), or null and why not.</summary>
    public static FileFacts? Of(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = null;
        if (path.Length == 0)
        {
            problem = "no file name was given";
            return null;
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return FromKernel(path, out problem);
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx: the managed view below is all there is.
            }
        }
        return FromManagedView(path, out problem);
    }

    /// <summary>True when both paths name one existing file.</summary>
    public static bool Same(string first, string second) =>
        Of(first, out _) is { } a && Of(second, out _) is { } b && a.Identity == b.Identity;

    private static FileFacts? FromKernel(string path, out string? problem)
    {
        problem = null;
        int errno = Statx.Ask(Statx.CurrentFolder, path, 0, out StatxAnswer facts);
        if (errno != 0)
        {
            problem = errno == Statx.NoSuchFile ? "no such file" : Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        FileFactsKind kind = facts.Kind switch
        {
            FileKind.Regular => FileFactsKind.Regular,
            FileKind.Folder => FileFactsKind.Directory,
            _ => FileFactsKind.Other,
        };
        long size = (facts.Mask & Statx.SizeFact) != 0 ? (long)Math.Min(facts.Size, long.MaxValue) : 0;
        return new FileFacts(kind, size, $"{facts.DeviceMajor}:{facts.DeviceMinor}:{facts.Inode}");
    }

    private static FileFacts? FromManagedView(string path, out string? problem)
    {
        problem = null;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return new FileFacts(FileFactsKind.Directory, 0, Resolved(new DirectoryInfo(full)));
            var file = new FileInfo(full);
            if (!file.Exists)
            {
                problem = "no such file";
                return null;
            }
            return new FileFacts(FileFactsKind.Regular, file.Length, Resolved(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static string Resolved(FileSystemInfo info)
    {
        FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
        return Path.GetFullPath((target ?? info).FullName);
    }
}
