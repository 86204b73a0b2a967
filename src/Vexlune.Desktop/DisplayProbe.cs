using System.Runtime.InteropServices;

namespace Vexlune.Desktop;

/// <summary>Whether a window can be opened at all, asked before raylib tries.</summary>
public static partial class DisplayProbe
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

    /// <summary>The X11 client library raylib's window layer opens first.</summary>
    public const string X11Library = "libX11.so.6";

    /// <summary>The OpenGL libraries the window layer tries for its context, in its order; any one will do.</summary>
    public static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    /// <summary>
    /// On Linux and the BSDs, the one line naming a library the window cannot open without, or null when
    /// both are there: raylib's window layer loads them only as the window opens, and without OpenGL it
    /// does not fail but crashes. <paramref name="canLoad"/> says whether a library of that name loads.
    /// </summary>
    public static string? MissingLibrary(Func<string, bool> canLoad, bool unixDesktop)
    {
        ArgumentNullException.ThrowIfNull(canLoad);
        if (!unixDesktop)
            return null;
        if (!canLoad(X11Library))
            return $"cannot open a window: the X11 client library ({X11Library}) is not installed (Debian and Ubuntu: libx11-6)";
        foreach (string gl in GlLibraries)
        {
            if (canLoad(gl))
                return null;
        }
        return "cannot open a window: no OpenGL library (libGL.so.1) is installed (Debian and Ubuntu: libgl1 and libgl1-mesa-dri)";
    }

    /// <summary><see cref="MissingLibrary(Func{string, bool}, bool)"/> for this machine; what loads stays loaded for the window.</summary>
    public static string? MissingLibrary() =>
        MissingLibrary(static name => NativeLibrary.TryLoad(name, out _), OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>
    /// The display the window would open on answers. raylib's Linux build talks to X11 only (a Wayland
    /// desktop serves it through XWayland, which sets DISPLAY), and when its window layer cannot reach
    /// the server it does not fail cleanly but crashes a moment later, so the connection is tried first.
    /// The connection is handed back in <paramref name="held"/> (none off X11) for the caller to close once
    /// its window is open: an X server with no other client resets itself when the last one leaves
    /// (Xvfb does), and a window opened during that reset is refused, which is the very crash the probe
    /// is there to prevent.
    /// </summary>
    public static bool CanOpenWindow(out string? problem, out IDisposable? held)
    {
        problem = null;
        held = null;
        bool unix = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        if (!HasDisplay(Environment.GetEnvironmentVariable, unix))
            return false;
        if (!unix)
            return true;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "only WAYLAND_DISPLAY is set, and the game's window layer needs an X server (XWayland sets DISPLAY)";
            return false;
        }
        try
        {
            // A busy server (a test machine opening many windows at once) can refuse a connection for a
            // moment; a few tries over a second tell that apart from no server at all.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                nint display = XOpenDisplay(0);
                if (display != 0)
                {
                    held = new Connection(display);
                    return true;
                }
                Thread.Sleep(250);
            }
            problem = $"the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} does not answer";
            return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>The probe's open connection to the X server.</summary>
    private sealed class Connection(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display == 0)
                return;
            _ = XCloseDisplay(display); // nothing to act on: the connection is gone either way
            display = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
