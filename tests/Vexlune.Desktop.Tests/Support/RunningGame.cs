using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>A game process under way, its standard output and error gathered as they come.</summary>
internal sealed partial class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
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
            output.Add(line);
        Interlocked.Increment(ref linesWritten);
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the game to end by itself, for as long as it keeps working.</summary>
    public GameProcess.Result WaitForExit()
    {
        WhileWorking(() => process.WaitForExit(1000));
        process.WaitForExit(); // the last of its output
        return new GameProcess.Result(process.ExitCode, Output);
    }

    /// <summary>
    /// Waits, for as long as the game keeps working, until it has printed <paramref name="line"/> at least
    /// <paramref name="times"/> times; fails if it ends first.
    /// </summary>
    public void WaitFor(string line, int times = 1)
    {
        WhileWorking(() =>
        {
            if (Count(line) >= times)
                return true;
            if (process.HasExited)
                Assert.Fail($"the game ended (code {process.ExitCode}) before it printed '{line}' {times} times:\n{Output}");
            Thread.Sleep(20);
            return false;
        });
    }

    /// <summary>How many times the game printed exactly <paramref name="line"/> so far.</summary>
    public int Count(string line)
    {
        lock (output)
        {
            int n = 0;
            foreach (string l in output)
            {
                if (l == line)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Repeats <paramref name="done"/> until it holds; a game that does nothing for a while (no processor time, no output) is stopped.</summary>
    private void WhileWorking(Func<bool> done)
    {
        TimeSpan used = ProcessTreeClock.Used(process);
        long lines = Interlocked.Read(ref linesWritten);
        var idle = Stopwatch.StartNew();
        while (!done())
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
    }

    /// <summary>
    /// Ends the game as a session's end would, with SIGTERM, so it writes out the lines it has gathered
    /// before it exits; a game that does not end by itself then is stopped as <see cref="WaitForExit"/> stops it.
    /// </summary>
    public GameProcess.Result Terminate()
    {
        if (!process.HasExited)
            Signal(SigTerm);
        return WaitForExit();
    }

    /// <summary>Sends the game the signal of that number, as another program or the terminal would.</summary>
    public void Signal(int number) => Assert.Equal(0, SendSignal(process.Id, number));

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>What the game wrote so far, standard output and error as they came, a line each.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return string.Join('\n', output) + (output.Count > 0 ? "\n" : "");
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
