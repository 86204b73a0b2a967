namespace Vexlune.TestSupport;

/// <summary>Named pipes for the tests that check a reader refuses to block on one.</summary>
internal static class NamedPipe
{
    /// <summary>Makes a named pipe at <paramref name="path"/> and returns the path.</summary>
    public static string Make(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }
}
