using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// The built game running in a child process that a test acts on while it plays: waits for lines of its
/// output, sends it signals, and waits for its end. Started through env with the default handling of
/// SIGINT and SIGQUIT, which a test runner started in the background of a shell would pass on ignored.
/// </summary>
internal sealed partial class LiveGame : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public LiveGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo { FileName = "env", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["--default-signal=INT,QUIT", "dotnet", GameProcess.GameDll])
            start.ArgumentList.Add(a);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // A window prints its warnings and errors only, unless asked; the tests wait for its other lines.
        start.ArgumentList.Add("--verbose");
        ExternalTool.SetEnvironment(start, environment);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => string.Join("\n", lines);

    public int Count(string line)
    {
        int n = 0;
        foreach (string l in lines)
        {
            if (l == line)
                n++;
        }
        return n;
    }

    /// <summary>Waits until the game has printed <paramref name="line"/> at least <paramref name="times"/> times; fails if it ends first.</summary>
    public void WaitFor(string line, int times = 1, int timeoutSeconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (Count(line) < times)
        {
            Assert.False(process.HasExited, $"the game ended (code {(process.HasExited ? process.ExitCode : 0)}) before it printed '{line}' {times} times:\n{Output}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds), $"the game did not print '{line}' {times} times within {timeoutSeconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    public void Signal(int number) => Assert.Equal(0, Kill(process.Id, number));

    public int WaitForExit(int timeoutSeconds = 60)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeoutSeconds} s:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
