namespace Vexlune.Platform.Storage;

/// <summary>
/// Opens a file to append lines to, such as the log: created exclusively and readable by its owner only
/// when it is new, never opened through a symbolic link, and unbuffered, so a write that fails leaves
/// nothing behind that a later flush or close could fail on again.
/// </summary>
public static class AppendOnlyFile
{
    /// <summary>Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be opened.</summary>
    public static Stream Open(string path)
    {
        string full = Path.GetFullPath(path);
        if (!UnixFile.IsAvailable)
            return OpenPortably(full);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new UnixAppendStream(UnixFile.OpenToAppend(full));
            }
            catch (FileNotFoundException) when (attempt == 0)
            {
                CreateIfMissing(full);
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
            throw new IOException("it is a symbolic link, which the game does not write through");
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = AtomicFile.OwnerOnlyFile;
        return new FileStream(path, options);
    }
}
