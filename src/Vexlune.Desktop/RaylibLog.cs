using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop;

/// <summary>
/// Routes raylib's own messages into the game's log, so its warnings land on standard output and in the
/// log file like every other line, prefixed "raylib: ". Only warnings and errors are let through.
/// Routing also keeps raylib from ending the process on a fatal error: the host then sees the failure
/// (a window that is not ready) and exits with its own message.
/// </summary>
public static unsafe class RaylibLog
{
    private static volatile GameLog? target;

    // Per thread: the audio device opens on a worker while the window opens here, and the window's lines must still come through.
    [ThreadStatic]
    private static bool quiet;

    public static void Attach(GameLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Holds raylib's lines from this thread back while a call whose failure the game reports itself runs.</summary>
    public static void Quiet(bool value) => quiet = value;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        GameLog? log = target;
        if (log is null || quiet || level < (int)TraceLogLevel.Warning)
            return;
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + message);
        }
        catch (Exception ex) when (ex is ExternalException or InvalidOperationException or ArgumentException)
        {
            // A message that cannot be formatted is dropped; an exception must not cross into native code.
        }
    }
}
