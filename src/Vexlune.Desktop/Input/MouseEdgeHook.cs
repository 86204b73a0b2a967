using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexlune.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system delivered them.
/// raylib keeps only each button's state at the end of an event poll, so a press and release that
/// arrive in one poll (a touchpad tap, a click shorter than a frame) leave no trace in it: neither
/// "pressed" nor "released" is reported. raylib's window layer (GLFW) does see both, but does not
/// export its functions. On Linux the function that sets the mouse button callback is found inside raylib's
/// library (<see cref="GlfwSymbols"/>: by its symbol table, or for a stripped one its debug symbols or
/// its build's recorded layout), and our callback is put in front of raylib's own (which still runs, so
/// raylib's state stays right). Where it cannot be found the host falls back to raylib's per-frame state.
/// </summary>
public sealed unsafe class MouseEdgeHook : IDisposable
{
    public const int Capacity = 16;

    private const int LeftButton = 0;

    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static MouseEdgeHook? active;

    private readonly bool[] queue = new bool[Capacity];
    private int queued;
    private nint window;

    private MouseEdgeHook()
    {
    }

    public bool Installed { get; private set; }

    /// <summary>How the callback setter was found, once it was; else why the hook could not go in.</summary>
    public static string How { get; private set; } = "the hook was not tried";

    /// <summary>A hook when this platform's raylib allows one (a Linux build with its symbols), else null.</summary>
    public static MouseEdgeHook? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return null;
        return new MouseEdgeHook();
    }

    /// <summary>Puts the callback in place; call after the window is open. Returns false when it cannot.</summary>
    public bool Install()
    {
        if (Installed || active is not null)
            return Installed;
        try
        {
            if (setCallback == null && !Resolve())
                return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            How = $"raylib's library could not be read ({ex.Message})";
            return false;
        }
        window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            How = "raylib gave no window handle";
            return false;
        }
        queued = 0;
        nint before = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (before == 0)
        {
            // raylib had no callback of its own there: this is not the layout we know; undo.
            setCallback(window, 0);
            How = "raylib had no mouse callback of its own in place";
            return false;
        }
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)before;
        active = this;
        Installed = true;
        return true;
    }

    /// <summary>Finds the callback setter inside the loaded raylib library.</summary>
    private static bool Resolve()
    {
        nint[]? found = GlfwSymbols.Resolve(out string how, "glfwSetMouseButtonCallback");
        How = how;
        if (found is not [nint setter])
            return false;
        setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint win, int button, int action, int mods)
    {
        if (active is { } hook && button == LeftButton && action is 0 or 1 && hook.queued < Capacity)
            hook.queue[hook.queued++] = action == 1;
        previous(win, button, action, mods);
    }

    /// <summary>Copies the edges seen since the last call, oldest first, and forgets them.</summary>
    public int Drain(Span<bool> edges)
    {
        int n = Math.Min(queued, edges.Length);
        queue.AsSpan(0, n).CopyTo(edges);
        queued = 0;
        return n;
    }

    public void Clear() => queued = 0;

    public void Dispose()
    {
        if (!Installed)
            return;
        setCallback(window, (nint)previous);
        Installed = false;
        active = null;
    }
}
