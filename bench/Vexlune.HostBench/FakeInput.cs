using System.Runtime.InteropServices;

namespace Vexlune.HostBench;

/// <summary>Synthetic pointer and key events through the X server's test extension (Linux, X11).</summary>
internal static partial class FakeInput
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    private static nint display;

    public static bool Open()
    {
        display = XOpenDisplay(0);
        return display != 0;
    }

    public static void MoveTo(int x, int y)
    {
        Sent(XTestFakeMotionEvent(display, -1, x, y, 0), "a pointer move");
        Sync();
    }

    public static void Button(bool press)
    {
        Sent(XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0), "a button event");
        Sync();
    }

    public static void Space(bool press)
    {
        Sent(XTestFakeKeyEvent(display, XKeysymToKeycode(display, 0x20), press ? 1 : 0, 0), "a key event");
        Sync();
    }

    // XFlush and XSync always return 1: there is nothing to check.
    public static void Flush() => _ = XFlush(display);

    private static void Sync() => _ = XSync(display, 0);

    /// <summary>The test extension answers 0 when it cannot send the event: a probe without its input measures nothing.</summary>
    private static void Sent(int status, string what)
    {
        if (status == 0)
            throw new InvalidOperationException($"the X server's test extension did not send {what}");
    }
}
