namespace Vexlune.Platform.Desktop;

/// <summary>Whether a window can be opened at all, asked before raylib tries.</summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "no display found: run inside a desktop session, under xvfb-run, or with --headless";

    /// <summary>
    /// On Linux and the BSDs a window needs an X server or a Wayland compositor, named by DISPLAY or
    /// WAYLAND_DISPLAY; elsewhere the desktop is always there and opening the window is the test.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment, bool unixDesktop)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!unixDesktop)
            return true;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }

    public static bool HasDisplay() =>
        HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
