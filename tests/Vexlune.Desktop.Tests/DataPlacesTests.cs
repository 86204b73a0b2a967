using System.Runtime.Versioning;
using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

/// <summary>The built game run without --data-dir, in a home of the test's own: every file where Linux expects it.</summary>
[UnsupportedOSPlatform("windows")]
public class DataPlacesTests
{
    private const string EarlierLog = "2029-12-31 23:59:59.000 INFO  a line from the earlier version\n";

    /// <summary>One notification far ahead, as an earlier version left it.</summary>
    private const string EarlierSchedule =
        "{\"nextId\": 2, \"notifications\": [{\"id\": 1, \"due\": \"2999-01-01T00:00:00Z\", \"title\": \"Earlier\", \"message\": \"from before\", " +
        "\"colour\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}, \"icon\": \"bell\", \"largeIcon\": \"x\"}]}\n";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_keeps_preferences_in_the_config_folder_the_log_and_schedule_in_the_state_folder_and_moves_the_earlier_ones_there(bool xdgVariables)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        using var scratch = new TempFolder();
        string home = scratch.File("home");
        Directory.CreateDirectory(home);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null, ["XDG_CACHE_HOME"] = null };
        string config = Path.Combine(home, ".config", "vexlune");
        string state = Path.Combine(home, ".local", "state", "vexlune");
        string cache = Path.Combine(home, ".cache", "vexlune");
        if (xdgVariables)
        {
            foreach ((string name, string use) in (ReadOnlySpan<(string, string)>)[("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache")])
                environment[name] = scratch.File("xdg-" + use);
            config = Path.Combine(scratch.File("xdg-config"), "vexlune");
            state = Path.Combine(scratch.File("xdg-state"), "vexlune");
            cache = Path.Combine(scratch.File("xdg-cache"), "vexlune");
        }
        // What an earlier version left: everything in the config folder.
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "prefs.json"), "{\"IsFirstTime\": 1}");
        File.WriteAllText(Path.Combine(config, "vexlune.log"), EarlierLog);
        File.WriteAllText(Path.Combine(config, "notifications.json"), EarlierSchedule);

        // Before the first launch the verb finds the schedule where it was left.
        GameProcess.Result before = GameProcess.Run(["notifications"], windowed: false, environment);
        Assert.True(before.ExitCode == 0, before.Output);
        Assert.Contains("\tbell\tEarlier\tfrom before", before.Output, StringComparison.Ordinal);

        // The back key opens the exit box at frame 150; Yes (at 240, 710 on the canvas) quits, scheduling the notifications.
        File.WriteAllText(scratch.File("quit.txt"), "150 back\n170 down 240 710\n172 up 240 710\n");
        GameProcess.Result run = GameProcess.Run(["--headless", "--frames", "2000", "--input", scratch.File("quit.txt")], windowed: false, environment);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"preferences in {config}, state in {state}, cache in {cache}", run.Output, StringComparison.Ordinal);

        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(config).Select(Path.GetFileName));
        Assert.Equal(["notifications.json", "vexlune.log"], Directory.GetFileSystemEntries(state).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(cache));
        foreach (string folder in (string[])[state, cache]) // made by the game, for its owner only
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        string log = File.ReadAllText(Path.Combine(state, "vexlune.log"));
        Assert.StartsWith(EarlierLog, log, StringComparison.Ordinal);
        Assert.Contains($"moved {Path.Combine(config, "notifications.json")}, left by an earlier version, to {Path.Combine(state, "notifications.json")}", log, StringComparison.Ordinal);
        if (xdgVariables)
            Assert.Empty(Directory.GetFileSystemEntries(home));

        GameProcess.Result after = GameProcess.Run(["notifications"], windowed: false, environment);
        Assert.True(after.ExitCode == 0, after.Output);
        Assert.Equal(100, after.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("Earlier", after.Output, StringComparison.Ordinal); // the game cancelled it and scheduled its own
    }
}
