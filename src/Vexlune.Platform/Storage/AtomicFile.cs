using System.Diagnostics;
using System.Globalization;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old contents or the new, whole: the
/// bytes go to a temporary file beside it, forced to disk, then renamed over the old one.
///
/// The temporary file's name carries the process id (so a later run knows whose it was) and a random part
/// nobody can guess, and it is created exclusively: a name someone planted, a symbolic link included, is
/// never opened. Files are created readable by their owner only. The new file is renamed over the name
/// itself, so a symbolic link found there is replaced by a file of the game's own, never written through;
/// only a caller that has judged a link safe (<see cref="FileTrust.MayFollowLink"/>) saves to its target.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int CreateAttempts = 4;

    internal static UnixFileMode OwnerOnlyFile => UnixFileMode.UserRead | UnixFileMode.UserWrite;

    internal static UnixFileMode OwnerOnlyFolder => UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>; a symbolic link there is
    /// replaced by the new file. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the disk refuses; the temporary file is then gone and the old content untouched.
    /// </summary>
    public static void Replace(string path, ReadOnlyMemory<byte> bytes) => Replace(path, bytes, null);

    /// <summary>
    /// As above; <paramref name="wrap"/> lets tests put a failing disk between the bytes and the file, and
    /// with <paramref name="followLink"/> a symbolic link at the path stays and the file it leads to is replaced.
    /// </summary>
    internal static void Replace(string path, ReadOnlyMemory<byte> bytes, Func<Stream, Stream>? wrap, bool followLink = false) =>
        Replace(path, stream => stream.Write(bytes.Span), wrap, followLink);

    /// <summary>
    /// As <see cref="Replace(string, ReadOnlyMemory{byte})"/>, the new content being whatever <paramref name="write"/>
    /// writes, so a large file can be written from pieces without joining them first.
    /// </summary>
    internal static void Replace(string path, Action<Stream> write, Func<Stream, Stream>? wrap = null, bool followLink = false)
    {
        string target = followLink ? FinalTarget(path) : Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)!;
        string? temp = null;
        try
        {
            // The folder may have been removed under a running game; putting it back costs one check.
            CreateFolder(folder);
            using (FileStream file = CreateExclusive(target, out temp))
            {
                Stream stream = wrap is null ? file : wrap(file);
                write(stream);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            if (temp is not null)
                TryDelete(temp);
            throw;
        }
        DirectoryFlush.TryFlush(folder);
    }

    /// <summary>The file a path leads to: the path itself, or the last target of a chain of symbolic links.</summary>
    internal static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        FileSystemInfo? target = new FileInfo(full).LinkTarget is null ? null : File.ResolveLinkTarget(full, returnFinalTarget: true);
        return target?.FullName ?? full;
    }

    /// <summary>
    /// Creates a folder that only its owner can enter, and so each missing folder above it (as the XDG rules
    /// ask of ~/.config, ~/.local/state and ~/.cache): .NET gives the bits to the last folder only.
    /// </summary>
    internal static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        string full = Path.GetFullPath(folder);
        if (Directory.Exists(full))
            return;
        var missing = new Stack<string>();
        for (string? f = full; f is not null && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            missing.Push(f);
        while (missing.Count > 0)
            Directory.CreateDirectory(missing.Pop(), OwnerOnlyFolder);
    }

    /// <summary>Creates a new file beside <paramref name="path"/> under an unguessable name, never through an existing name.</summary>
    internal static FileStream CreateExclusive(string path, out string created)
    {
        for (int attempt = 1; ; attempt++)
        {
            string candidate = TempName(path);
            try
            {
                FileStream stream = CreateNew(candidate);
                created = candidate;
                return stream;
            }
            catch (IOException) when (attempt < CreateAttempts && (Path.Exists(candidate) || IsLink(candidate)))
            {
                // Someone else's name: draw another.
            }
        }
    }

    /// <summary>Creates <paramref name="path"/> for writing, readable by its owner only; fails if anything is there, a link included.</summary>
    internal static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        return new FileStream(path, options);
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link; false when it cannot be looked at.</summary>
    internal static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string TempName(string path)
    {
        // A version 4 GUID's random bits come from the system's secure source, as a cryptographic generator's
        // would, without loading the cryptography library (megabytes and milliseconds at every start).
        Span<byte> random = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(random);
        random = random[..8];
        return string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Convert.ToHexStringLower(random)}{TempSuffix}");
    }

    /// <summary>
    /// Removes temporary files of saves of <paramref name="path"/> that never finished (the process died
    /// between write and rename), in its folder and, for a link that saves follow, beside the file it leads
    /// to. Files of an instance of the game that is still running are left alone.
    /// </summary>
    internal static void RemoveStaleTemporaries(string path, bool followLink = false)
    {
        string full = Path.GetFullPath(path);
        RemoveStaleTemporariesOf(full);
        if (!followLink)
            return;
        string target;
        try
        {
            target = FinalTarget(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (target != full)
            RemoveStaleTemporariesOf(target);
    }

    /// <summary>
    /// Removes every temporary file in <paramref name="folder"/> that a save which never finished left
    /// behind, whatever file it was for; those of an instance of the game still running, this one
    /// included (its other threads may be saving there now), are left alone.
    /// </summary>
    internal static void RemoveStaleTemporariesIn(string folder)
    {
        foreach (string leftover in Leftovers(folder, "*" + TempSuffix))
        {
            // NAME.PID.RANDOM.tmp: the process id is the part before the random one. Anything else that
            // ends so (the folder is anyone's to drop files in) is not ours to judge.
            string name = Path.GetFileName(leftover);
            if (!name.EndsWith(TempSuffix, StringComparison.Ordinal))
                continue;
            ReadOnlySpan<char> stem = name.AsSpan(0, name.Length - TempSuffix.Length);
            int random = stem.LastIndexOf('.');
            int pid = random > 0 ? stem[..random].LastIndexOf('.') : -1;
            if (pid <= 0)
                continue;
            if (!TryReadOwner(name.AsSpan(pid + 1), out int owner) || owner == Environment.ProcessId)
                continue;
            if (!IsAnotherLiveProcess(owner))
                TryDelete(leftover);
        }
    }

    /// <summary>The files in <paramref name="folder"/> matching <paramref name="pattern"/>; none when it cannot be listed.</summary>
    private static string[] Leftovers(string folder, string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void RemoveStaleTemporariesOf(string path)
    {
        string name = Path.GetFileName(path);
        foreach (string leftover in Leftovers(Path.GetDirectoryName(path)!, name + ".*" + TempSuffix))
        {
            if (!BelongsToAnotherLiveProcess(Path.GetFileName(leftover).AsSpan(name.Length + 1)))
                TryDelete(leftover);
        }
    }

    // Another instance of the game may be saving into the same folder right now: its file is not ours to remove.
    private static bool BelongsToAnotherLiveProcess(ReadOnlySpan<char> afterName) =>
        TryReadOwner(afterName, out int pid) && IsAnotherLiveProcess(pid);

    /// <summary>The process id that starts <paramref name="afterName"/>, the part of a temporary file's name after the file it was for.</summary>
    private static bool TryReadOwner(ReadOnlySpan<char> afterName, out int pid)
    {
        int dot = afterName.IndexOf('.');
        pid = 0;
        return dot > 0 && int.TryParse(afterName[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out pid);
    }

    private static bool IsAnotherLiveProcess(int pid)
    {
        if (pid == Environment.ProcessId)
            return false;
        try
        {
            using Process other = Process.GetProcessById(pid);
            return !other.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Removes a file if it can; a temporary file left behind is harmless.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the real file is untouched.
        }
    }
}
