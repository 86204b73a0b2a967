using Raylib_cs;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// A small hidden raylib window in this process, for the tests that read textures back. Two things make
/// a window in a test process unlike the game's one window: windows open and close here one after
/// another, and each may be the X server's only client. Xvfb resets itself when its last client leaves,
/// and a window opened during that reset is refused; raylib's CloseWindow after a refused InitWindow then
/// calls into the graphics driver the previous window unloaded and kills the whole test process. So the
/// first window leaves a connection of its own open for the rest of the process (the server never resets
/// under the tests), and a window that did not open is never closed.
/// </summary>
internal static class HiddenWindow
{
    // Held until the process ends: closing it would let the server reset between two tests.
    private static readonly Lazy<IDisposable?> KeptConnection =
        new(() => DisplayProbe.CanOpenWindow(out _, out IDisposable? held) ? held : null);

    /// <summary>Runs <paramref name="test"/> with a window open, and closes it after; skips where no window can open.</summary>
    public static void Run(string title, Action test)
    {
        Assert.SkipWhen(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display for a window in this process (run the tests under xvfb-run)");
        _ = KeptConnection.Value;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, title);
        Assert.SkipUnless(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            test();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
