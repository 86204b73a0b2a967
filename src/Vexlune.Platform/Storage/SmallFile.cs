namespace Vexlune.Platform.Storage;

/// <summary>
/// Reads a file that is meant to be small, whatever is actually found at its name: a huge file is read
/// only up to a limit, a named pipe or a device never makes the game wait.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// The first bytes of the file, at most <paramref name="maxBytes"/>; null when there is no file.
    /// <paramref name="tooLarge"/> says the file goes on past the limit. Throws <see cref="IOException"/>
    /// or <see cref="UnauthorizedAccessException"/> when the file is there but cannot be read.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out bool tooLarge) => Read(path, maxBytes, followLink: true, out tooLarge);

    /// <summary>
    /// As above; without <paramref name="followLink"/> a symbolic link at <paramref name="path"/> is not read
    /// through: <see cref="IOException"/> says so (<see cref="IsLinkRefusal"/> tells it from other failures).
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, bool followLink, out bool tooLarge)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        tooLarge = false;
        Stream stream;
        try
        {
            stream = Open(path, followLink);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            if (!IsRegular(stream))
                throw new IOException("it is not a regular file");
            // One byte past the limit tells a file of exactly the limit from a longer one.
            var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length, 0) + 1)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                        break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                    break;
                filled += n;
            }
            tooLarge = filled > maxBytes;
            return buffer[..Math.Min(filled, maxBytes)];
        }
    }

    /// <summary>
    /// Whether an opened file is a regular file, not a pipe, a device or a folder: asked of the kernel where it
    /// can tell, else judged by whether the file can seek (a pipe and most devices cannot).
    /// </summary>
    internal static bool IsRegular(Stream stream)
    {
        if (stream is FileStream file && FileOwnership.TryGet(file.SafeFileHandle, out NameFacts facts))
            return facts.Kind == FileKind.Regular;
        return stream.CanSeek;
    }

    /// <summary>Whether <paramref name="error"/> from <see cref="Read(string, int, bool, out bool)"/> says the name is a link.</summary>
    public static bool IsLinkRefusal(IOException error) => error is LinkRefusedException || UnixFile.IsLinkRefusal(error);

    /// <summary>
    /// Opens a file to read without ever waiting on a pipe; a link is followed only when <paramref name="followLink"/>
    /// says so. Throws <see cref="FileNotFoundException"/> when nothing is there.
    /// </summary>
    internal static Stream Open(string path, bool followLink = true)
    {
        if (!UnixFile.IsAvailable)
        {
            // Where the game cannot open without following links, it checks first; a race remains there.
            if (!followLink && new FileInfo(path).LinkTarget is not null)
                throw new LinkRefusedException();
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        var handle = followLink ? UnixFile.OpenToRead(path) : UnixFile.OpenToReadNoFollow(path);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
