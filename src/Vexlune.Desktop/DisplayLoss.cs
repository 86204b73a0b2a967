using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop;

/// <summary>
/// What happens when the X server goes away under an open window (it was stopped, its session ended, its
/// connection broke). The X library then calls its fatal-error handler and, should that return, ends
/// the process at once with code 1, in the middle of whatever frame was drawing; its default handler
/// does just that, and the run's progress was lost with it. Ours writes one line, saves what the run
/// would save at a clean end, and exits with <see cref="ExitCodes.DisplayLost"/>. The handler is the
/// X library's for the whole process, so one window at a time holds it.
/// </summary>
public static unsafe partial class DisplayLoss
{
    public const string Message = "the display went away (the connection to the X server broke); the run's progress is saved and the game ends";

    private static Action? save;
    private static GameLog? log;
    private static nint previous;
    private static int handling;

    /// <summary>Puts our handler in place (Linux and the BSDs, where the window is an X11 client); false where it cannot be.</summary>
    public static bool Install(GameLog logTo, Action saveProgress)
    {
        ArgumentNullException.ThrowIfNull(logTo);
        ArgumentNullException.ThrowIfNull(saveProgress);
        log = logTo;
        save = saveProgress;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || previous != 0)
            return previous != 0;
        try
        {
            previous = XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnFatalError);
            // The default handler reads back as null; a non-zero marks ours as installed either way.
            previous = previous == 0 ? -1 : previous;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Who is told and what is saved, when they change after <see cref="Install"/> (the game's log and its host loop, once there).</summary>
    public static void Update(GameLog logTo, Action saveProgress)
    {
        log = logTo ?? throw new ArgumentNullException(nameof(logTo));
        save = saveProgress ?? throw new ArgumentNullException(nameof(saveProgress));
    }

    /// <summary>Gives the X library its earlier handler back, once the window is closed.</summary>
    public static void Uninstall()
    {
        if (previous == 0)
            return;
        _ = XSetIOErrorHandler(previous == -1 ? 0 : previous);
        previous = 0;
        save = null;
        log = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnFatalError(nint display)
    {
        // Saving may touch the display again (a library's own exit handler can): a second call ends at once.
        if (Interlocked.Exchange(ref handling, 1) != 0)
            Exit(ExitCodes.DisplayLost);
        try
        {
            log?.Error(Message);
            save?.Invoke();
            log?.Flush();
        }
        catch (Exception ex)
        {
            // Nothing may leave this handler but the exit: the X library's caller cannot take an exception.
            log?.Error("saving after the display went away failed", ex);
        }
        Environment.Exit(ExitCodes.DisplayLost);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
