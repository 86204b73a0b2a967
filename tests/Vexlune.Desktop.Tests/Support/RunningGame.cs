using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>A game process under way, its standard output and error gathered as they come.</summary>
internal sealed partial class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();
    private long linesWritten;

    internal RunningGame(ProcessStartInfo start)
    {
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Gather(e.Data);
        process.ErrorDataReceived += (_, e) => Gather(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Gather(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
        Interlocked.Increment(ref linesWritten);
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the game to end by itself, for as long as it keeps working.</summary>
    public GameProcess.Result WaitForExit()
    {
        TimeSpan used = ProcessTreeClock.Used(process);
        long lines = Interlocked.Read(ref linesWritten);
        var idle = Stopwatch.StartNew();
        while (!process.WaitForExit(1000))
        {
            TimeSpan nowUsed = ProcessTreeClock.Used(process);
            long nowLines = Interlocked.Read(ref linesWritten);
            if (nowUsed != used || nowLines != lines)
            {
                (used, lines) = (nowUsed, nowLines);
                idle.Restart();
            }
            else if (idle.Elapsed.TotalSeconds >= GameProcess.StallSeconds)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the game did nothing for {GameProcess.StallSeconds} s (no processor time, no output) and was stopped:\n{Output}");
            }
        }
        process.WaitForExit(); // the last of its output
        return new GameProcess.Result(process.ExitCode, Output);
    }

    /// <summary>
    /// Ends the game as a session's end would, with SIGTERM, so it writes out the lines it has gathered
    /// before it exits; a game that does not end by itself then is stopped as <see cref="WaitForExit"/> stops it.
    /// </summary>
    public GameProcess.Result Terminate()
    {
        if (!process.HasExited)
            _ = SendSignal(process.Id, SigTerm);
        return WaitForExit();
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
