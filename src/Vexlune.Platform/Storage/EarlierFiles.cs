using System.Globalization;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Moves the files an earlier version kept in its one folder (<see cref="DataFolders.Earlier"/>) to where
/// this version keeps them. Nothing is lost and nothing overwritten: where the two folders share a file
/// system a file changes folders in one step; where they do not, it is copied, forced to disk and put in
/// place whole, and only then removed from the old place. When the new place already has the file, the new
/// one is kept and the earlier one is set aside beside itself ("name.earlier"). A file that cannot be moved
/// stays where it is. Each file moved, set aside or left gets one line.
/// </summary>
public static class EarlierFiles
{
    public const string SetAsideSuffix = ".earlier";

    /// <summary>How many set-aside names ("name.earlier", "name.earlier.1", ...) are tried before giving up.</summary>
    private const int SetAsideNames = 100;

    /// <summary>
    /// Moves each of <paramref name="files"/> (a name and the checked folder it belongs in) out of the
    /// earlier folder of <paramref name="folders"/>, and removes that folder when it is left empty and this
    /// version does not use it. Returns the lines to log.
    /// </summary>
    public static IReadOnlyList<(LogLevel Level, string Line)> MoveIn(DataFolders folders, IReadOnlyList<(string Name, DataFolderState Into)> files)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(files);
        var lines = new List<(LogLevel, string)>();
        if (folders.Earlier is null)
            return lines;
        string earlier = Full(folders.Earlier);
        var moving = new List<(string Name, DataFolderState Into)>(files.Count);
        foreach ((string Name, DataFolderState Into) file in files)
        {
            if (Full(file.Into.Folder) != earlier)
                moving.Add(file);
        }
        if (moving.Count == 0 || !Directory.Exists(earlier))
            return lines;
        if (OpenToOthers(earlier))
        {
            // Anyone could have put files there; the rule for such a folder is to use none of it.
            lines.Add((LogLevel.Error, $"the folder {earlier}, where an earlier version kept its data, can be written by other users, so nothing is taken from it"));
            return lines;
        }
        foreach ((string name, DataFolderState into) in moving)
        {
            if (MoveOne(Path.Combine(earlier, name), into) is { } line)
                lines.Add(line);
        }
        if (earlier != Full(folders.Preferences) && earlier != Full(folders.State) && earlier != Full(folders.Cache))
            RemoveIfEmpty(earlier);
        return lines;
    }

    /// <summary>The name the earlier file at <paramref name="path"/> is set aside as: "name.earlier", then "name.earlier.1" and on.</summary>
    public static string SetAsideName(string path, int attempt) =>
        attempt == 0 ? path + SetAsideSuffix : string.Create(CultureInfo.InvariantCulture, $"{path}{SetAsideSuffix}.{attempt}");

    private static (LogLevel, string)? MoveOne(string from, DataFolderState into)
    {
        string to = Path.Combine(into.Folder, Path.GetFileName(from));
        FileAttributes found;
        try
        {
            found = File.GetAttributes(from);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (LogLevel.Error, $"cannot look at {from}, left by an earlier version ({ex.Message}); it is left where it is");
        }
        if ((found & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0)
            return (LogLevel.Error, $"{from}, left by an earlier version, is a link or a folder, not a file, so it is left where it is");
        if (into.Writable is null)
            return (LogLevel.Error, $"{from}, left by an earlier version, is left where it is: {into.Folder} cannot be written this run");
        try
        {
            if (!Taken(to) && Relocate(from, to))
                return (LogLevel.Info, $"moved {from}, left by an earlier version, to {to}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (LogLevel.Error, $"cannot move {from}, left by an earlier version, to {to} ({ex.Message}); it is left where it is");
        }
        return SetAside(from, to);
    }

    /// <summary>Moves the file to a name nothing holds; false when the name was taken meanwhile. Throws when the disk refuses.</summary>
    private static bool Relocate(string from, string to)
    {
        AtomicFile.RemoveStaleTemporaries(to);
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(from, to, overwrite: false);
                return true;
            }
            catch (IOException) when (Taken(to))
            {
                return false;
            }
        }
        if (UnixFile.TryLink(from, to, out bool taken))
        {
            RemoveEarlier(from, to);
            DirectoryFlush.TryFlush(Path.GetDirectoryName(from)!);
            return true;
        }
        return !taken && CopyThenRemove(from, to);
    }

    /// <summary>Across file systems: the new file appears whole or not at all, and the old one goes only once it has.</summary>
    private static bool CopyThenRemove(string from, string to)
    {
        string? temp = null;
        try
        {
            using (Stream source = SmallFile.Open(from))
            {
                if (!source.CanSeek)
                    throw new IOException("it is not a regular file");
                using FileStream copy = AtomicFile.CreateExclusive(to, out temp);
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, to, overwrite: false);
            }
            catch (IOException) when (Taken(to))
            {
                return false;
            }
            temp = null;
        }
        finally
        {
            if (temp is not null)
                AtomicFile.TryDelete(temp);
        }
        DirectoryFlush.TryFlush(Path.GetDirectoryName(to)!);
        RemoveEarlier(from, to);
        return true;
    }

    /// <summary>Removes the old name; if the old folder refuses, the new name goes again, so the file is where it was.</summary>
    private static void RemoveEarlier(string from, string to)
    {
        try
        {
            File.Delete(from);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(to);
            throw;
        }
    }

    private static (LogLevel, string) SetAside(string from, string to)
    {
        for (int attempt = 0; attempt < SetAsideNames; attempt++)
        {
            string aside = SetAsideName(from, attempt);
            if (Taken(aside))
                continue;
            try
            {
                File.Move(from, aside, overwrite: false);
                return (LogLevel.Info, $"{to} is kept; {from}, left by an earlier version, was set aside as {aside}");
            }
            catch (IOException) when (Taken(aside))
            {
                // Taken meanwhile: the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (LogLevel.Error, $"{to} is kept; {from}, left by an earlier version, cannot be set aside ({ex.Message}), so it is left where it is");
            }
        }
        return (LogLevel.Error, $"{to} is kept; {from}, left by an earlier version, is left where it is: every name to set it aside as is taken");
    }

    /// <summary>Whether anything is at the name, a link that leads nowhere included.</summary>
    private static bool Taken(string path)
    {
        if (Path.Exists(path))
            return true;
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool OpenToOthers(string folder)
    {
        try
        {
            return DataFolder.IsOpenToOthers(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An empty folder left behind costs nothing.
        }
    }

    private static string Full(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
}
