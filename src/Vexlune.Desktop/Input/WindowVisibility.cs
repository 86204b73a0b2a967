using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexlune.Desktop.Input;

/// <summary>
/// Whether the window system shows the window at all: mapped, and every window it sits in mapped too. A
/// window manager may take a window out of sight (left behind on another workspace) without calling it
/// minimised, and raylib reports nothing then. raylib does not export its window layer's query (GLFW's
/// window attributes); as for <see cref="MouseEdgeHook"/>, the Linux build's symbol table has it.
/// </summary>
public sealed unsafe class WindowVisibility
{
    private const int VisibleAttribute = 0x00020004;

    private readonly delegate* unmanaged[Cdecl]<nint, int, int> getAttribute;
    private readonly nint window;

    private WindowVisibility(delegate* unmanaged[Cdecl]<nint, int, int> getAttribute, nint window)
    {
        this.getAttribute = getAttribute;
        this.window = window;
    }

    /// <summary>The query for the open window where this platform's raylib allows one (a Linux build with its symbols), else null.</summary>
    public static WindowVisibility? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return null;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
            return null;
        try
        {
            if (GlfwSymbols.Resolve("glfwGetWindowAttrib") is not [nint query])
                return null;
            var visibility = new WindowVisibility((delegate* unmanaged[Cdecl]<nint, int, int>)query, window);
            // A window just opened is shown: a query that says otherwise is not the one we know.
            return visibility.Shown ? visibility : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>True while the window can be seen (covered by others or not); false once it is out of sight.</summary>
    public bool Shown => getAttribute(window, VisibleAttribute) != 0;
}
