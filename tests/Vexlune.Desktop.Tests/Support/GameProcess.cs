using System.Diagnostics;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// Runs the built game in a child process. Windowed runs use the session's display when there is one,
/// else a virtual screen through xvfb-run; with neither, the test is skipped with that reason.
/// </summary>
internal static class GameProcess
{
    public const string VirtualScreen = "-screen 0 1280x1024x24";

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "vexlune.dll");

    public sealed record Result(int ExitCode, string Output);

    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    /// <summary>Why windowed runs cannot happen here, or null when they can.</summary>
    public static string? WindowedSkipReason()
    {
        if (!OperatingSystem.IsLinux())
            return null; // other desktops always have a screen
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return XvfbRun.Value is null ? "no display and no xvfb-run: windowed runs cannot be tested here" : null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>An ALSA setup with a silent default device, so windowed runs need no sound card.</summary>
    public static string SilentAudioConfig(string folder)
    {
        string path = Path.Combine(folder, "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    public static Result Run(IEnumerable<string> args, bool windowed, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        bool throughXvfb = windowed && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (throughXvfb)
        {
            start.FileName = XvfbRun.Value ?? throw new InvalidOperationException("xvfb-run is needed");
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(VirtualScreen);
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(GameDll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value is null)
                    start.Environment.Remove(key);
                else
                    start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s:\n{output}");
        }
        process.WaitForExit();
        lock (output)
            return new Result(process.ExitCode, output.ToString());
    }
}
