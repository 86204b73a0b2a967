using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexlune.Desktop;

/// <summary>
/// ALSA's library prints a line on standard error for every device name it tries and cannot open, a
/// dozen or more on a machine without a sound card, before the sound library gives up. The game says
/// that in one line of its own, so ALSA's are silenced: its error handler is replaced by one that drops
/// them. The library is the one the sound library opens later by the same name, so the handler holds for
/// it too. Nothing happens where ALSA is not installed.
/// </summary>
public static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    private static bool silenced;

    /// <summary>Drops ALSA's own messages from here on; false where there is no ALSA to silence.</summary>
    public static bool Silence()
    {
        if (silenced)
            return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out nint alsa))
            return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler))
            return false;
        // The library stays loaded for the process's life: the handler must outlive every caller of it.
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        silenced = set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop) == 0;
        return silenced;
    }

    // ALSA calls this with printf's arguments after the five named here; the x86-64 and arm64 calling
    // conventions pass those named ones alike whether or not more follow, and none of them is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
