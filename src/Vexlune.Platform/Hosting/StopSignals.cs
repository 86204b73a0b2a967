using System.Runtime.InteropServices;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// The signals that ask the game to end: the terminal closed (SIGHUP), an interrupt (SIGINT), a quit
/// from the keyboard (SIGQUIT) or a request to terminate (SIGTERM). Each is caught, so the run ends
/// after its current frame through the host loop's one shutdown flush, and the process then exits
/// with 128 plus the signal's number, as if the signal had ended it. Only the first one counts; a
/// second interrupt is let through, so a game that stopped answering can still be broken off from the
/// terminal.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private static readonly (PosixSignal Signal, int Number, string Name)[] Caught =
    [
        (PosixSignal.SIGHUP, 1, "SIGHUP"),
        (PosixSignal.SIGINT, 2, "SIGINT"),
        (PosixSignal.SIGQUIT, 3, "SIGQUIT"),
        (PosixSignal.SIGTERM, 15, "SIGTERM"),
    ];

    private readonly List<PosixSignalRegistration> registrations = [];
    private int received = -1;

    public StopSignals()
    {
        foreach ((PosixSignal signal, _, _) in Caught)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it either.
            }
        }
    }

    /// <summary>A signal asked the run to end (polled by the host loop once a pass).</summary>
    public bool Requested => Volatile.Read(ref received) >= 0;

    /// <summary>The signal that ended the run, as its usual name ("SIGTERM"); null while none came.</summary>
    public string? Name => Requested ? Caught[received].Name : null;

    /// <summary>What the process exits with after the signal that came, or <paramref name="otherwise"/> when none did.</summary>
    public int ExitCode(int otherwise) => Requested ? ExitCodes.EndedBySignal(Caught[received].Number) : otherwise;

    private void OnSignal(PosixSignalContext context)
    {
        int index = Array.FindIndex(Caught, c => c.Signal == context.Signal);
        if (Interlocked.CompareExchange(ref received, index, -1) == -1 || context.Signal != PosixSignal.SIGINT)
            context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
            r.Dispose();
        registrations.Clear();
    }
}
