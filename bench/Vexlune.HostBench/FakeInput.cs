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
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    public static void Button(bool press)
    {
        XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
        XSync(display, 0);
    }

    public static void Space(bool press)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, 0x20), press ? 1 : 0, 0);
        XSync(display, 0);
    }

    public static void Flush() => XFlush(display);
}
