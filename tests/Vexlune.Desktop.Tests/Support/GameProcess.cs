using System.Diagnostics;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// Runs the built game in a child process. Windowed runs use the session's display when there is one,
/// else a virtual screen through xvfb-run; with neither, the test is skipped with that reason.
/// A run is waited for as long as it keeps working: it is given up as stuck only once the game and what
/// it started (the virtual screen included) have used no processor time and written nothing for
/// <see cref="StallSeconds"/>, however slowly a loaded machine plays it.
/// </summary>
internal static class GameProcess
{
    public const string VirtualScreen = "-screen 0 1280x1024x24";

    /// <summary>How long a run may do nothing at all before it counts as stuck.</summary>
    public const int StallSeconds = 60;

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "vexlune.dll");

    public sealed record Result(int ExitCode, string Output);

    private static readonly Lazy<string?> XvfbRun = new(() => ExternalTool.Find("xvfb-run"));

    /// <summary>Why windowed runs cannot happen here, or null when they can.</summary>
    public static string? WindowedSkipReason()
    {
        if (!OperatingSystem.IsLinux())
            return null; // other desktops always have a screen
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return XvfbRun.Value is null ? "no display and no xvfb-run: windowed runs cannot be tested here" : null;
    }

    /// <summary>An ALSA setup with a silent default device, so windowed runs need no sound card.</summary>
    public static string SilentAudioConfig(string folder)
    {
        string path = Path.Combine(folder, "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }

    /// <summary>Preferences of a player past the first launch, with sound and music on, in the data folder.</summary>
    public static void WriteReturningPlayer(string folder) =>
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");

    /// <summary>
    /// The game in a window as a returning player starts it, with what it hands its default sound device
    /// written down by ALSA's file plugin in front of a null device (which never makes the writer wait):
    /// the run, and the device's 32-bit float frames after the file's 44-byte header.
    /// </summary>
    public static (Result Run, byte[] Heard) RunHeard(string folder, IEnumerable<string> args)
    {
        WriteReturningPlayer(folder);
        string heard = Path.Combine(folder, "heard.wav");
        string config = Path.Combine(folder, "alsa-capture.conf");
        File.WriteAllText(config, $"pcm.!default {{ type file; slave.pcm \"sink\"; file \"{heard}\"; format \"wav\" }}\n"
            + "pcm.sink { type null }\nctl.!default { type hw card 0 }\n");
        Result run = Run([.. args, "--data-dir", folder], windowed: true, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });
        return (run, File.Exists(heard) ? File.ReadAllBytes(heard) : []);
    }

    /// <param name="verbose">For a window: every log line on standard output, as tests mostly want (a player's window prints only warnings and errors).</param>
    public static Result Run(IEnumerable<string> args, bool windowed, IReadOnlyDictionary<string, string?>? environment = null, bool verbose = true)
    {
        using RunningGame run = Start(args, windowed, environment, verbose);
        return run.WaitForExit();
    }

    /// <summary>
    /// Starts the game and leaves it running: for a test that ends it once the game has done what it watches
    /// for. With <paramref name="defaultSignals"/>, SIGINT and SIGQUIT reach it with their default handling
    /// even when this test runner was started in the background of a shell, which passes them on ignored.
    /// </summary>
    public static RunningGame Start(IEnumerable<string> args, bool windowed, IReadOnlyDictionary<string, string?>? environment = null, bool verbose = true, bool defaultSignals = false)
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
        else if (defaultSignals)
        {
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=INT,QUIT");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(GameDll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // A window prints only its warnings and errors unless asked; the tests read its other lines too.
        if (windowed && verbose)
            start.ArgumentList.Add("--verbose");
        ExternalTool.SetEnvironment(start, environment);
        return new RunningGame(start);
    }

    /// <summary>Why a run driven by real key presses (xdotool on a virtual screen of its own) cannot happen here, or null.</summary>
    public static string? KeyPressSkipReason()
    {
        if (!OperatingSystem.IsLinux())
            return "key presses are sent with xdotool on a virtual X screen, which only Linux has here";
        if (XvfbRun.Value is null)
            return "no xvfb-run: a run driven by real key presses cannot be tested here";
        return ExternalTool.Find("xdotool") is null ? "no xdotool: a run driven by real key presses cannot be tested here" : null;
    }

    /// <summary>
    /// Runs a bash script on a virtual screen of its own, never the session's, so the keys it sends reach
    /// no one else's windows. The script gets the game's path first, then <paramref name="args"/>.
    /// </summary>
    public static Result RunScriptOnOwnScreen(string script, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = XvfbRun.Value ?? throw new InvalidOperationException("xvfb-run is needed"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-a", "-s", VirtualScreen, "bash", script, GameDll])
            start.ArgumentList.Add(a);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--verbose");
        ExternalTool.SetEnvironment(start, environment);
        using var run = new RunningGame(start);
        return run.WaitForExit();
    }
}
