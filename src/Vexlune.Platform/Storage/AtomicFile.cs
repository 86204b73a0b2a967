namespace Vexlune.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old contents or the new, whole: the
/// bytes go to a temporary file beside it, forced to disk, then renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses; the temporary file is then gone.</summary>
    public static void Replace(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            // The folder may have been removed under a running game; putting it back costs one check.
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
        DirectoryFlush.TryFlush(folder);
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
