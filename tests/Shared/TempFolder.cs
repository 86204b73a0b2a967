namespace Vexlune.TestSupport;

/// <summary>
/// A folder of one test's own under the machine's temp folder, made with a fresh unpredictable name and
/// removed with everything in it when disposed, whether the test passed or failed: hold it in a
/// <c>using</c>. Nothing is shared between tests, so nothing is left behind between runs either.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    private bool disposed;

    public TempFolder() => Path = Directory.CreateTempSubdirectory("vexlune-test-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (Directory.Exists(Path))
                    Directory.Delete(Path, recursive: true);
                return;
            }
            catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && attempt < 3)
            {
                // A test may have taken the write bit off a folder, or a child process it killed may
                // still be letting go of a file: give every folder back to its owner and try again.
                RestoreAccess(Path);
                Thread.Sleep(50 * attempt);
            }
        }
    }

    private static void RestoreAccess(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode OwnerAll = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            var here = new DirectoryInfo(folder);
            if (here.LinkTarget is not null)
                return; // never reach through a link into somewhere else
            here.UnixFileMode |= OwnerAll;
            foreach (DirectoryInfo sub in here.EnumerateDirectories("*", new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false }))
                RestoreAccess(sub.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
