namespace Vexlune.Platform.Storage;

/// <summary>
/// Opens a file to append lines to, such as the log: created exclusively and readable by its owner only
/// when it is new, never opened through a symbolic link, and unbuffered, so a write that fails leaves
/// nothing behind that a later flush or close could fail on again.
/// </summary>
public static class AppendOnlyFile
{
    /// <summary>Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be opened; a link is refused.</summary>
    public static Stream Open(string path) => Open(path, replaceLink: false, out _);

    /// <summary>
    /// As <see cref="Open(string)"/>, but a symbolic link found at <paramref name="path"/> is set aside
    /// (<see cref="SetAside"/>, the link itself, never what it leads to) and a file of the game's own made in
    /// its place; <paramref name="linkSetAside"/> then names where the link went, for the caller to report.
    /// </summary>
    public static Stream Open(string path, out string? linkSetAside) => Open(path, replaceLink: true, out linkSetAside);

    private static Stream Open(string path, bool replaceLink, out string? linkSetAside)
    {
        string full = Path.GetFullPath(path);
        linkSetAside = null;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (!UnixFile.IsAvailable)
                    return OpenPortably(full);
                return new UnixAppendStream(UnixFile.OpenToAppend(full));
            }
            catch (FileNotFoundException) when (attempt < 2)
            {
                CreateIfMissing(full);
            }
            catch (IOException ex) when (replaceLink && linkSetAside is null && SmallFile.IsLinkRefusal(ex))
            {
                linkSetAside = SetAside.Keep(full);
            }
        }
    }

    private static void CreateIfMissing(string path)
    {
        try
        {
            AtomicFile.CreateNew(path).Dispose();
        }
        catch (IOException) when (Path.Exists(path))
        {
            // Another instance created it first: appending to it is what both want.
        }
    }

    // Where the game cannot open without following links, it checks first; a race remains there.
    private static FileStream OpenPortably(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
            throw new LinkRefusedException();
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = AtomicFile.OwnerOnlyFile;
        return new FileStream(path, options);
    }
}
