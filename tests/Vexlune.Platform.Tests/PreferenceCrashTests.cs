using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;
using Xunit.Abstractions;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Kills a process that saves preferences in a tight loop, again and again at random moments, and checks
/// that what is on disk is always one whole saved state, never older than what the process reported saved.
/// </summary>
public sealed class PreferenceCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 30;
    private const int SlotCount = 7; // as in the probe

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexlune-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_saves_leaves_the_last_or_the_next_saved_state_whole()
    {
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, PreferenceStore.FileName);
        // An entry the game does not understand must outlive every crash too.
        File.WriteAllText(prefs, "{\"note\": \"kept\"}");

        int seed = Environment.TickCount;
        output.WriteLine($"random seed {seed}");
        var random = new Random(seed);
        int acknowledged = 0;

        for (int round = 0; round < Rounds; round++)
        {
            (int printed, string errors) = RunAndKill(random.Next(0, 40));
            Assert.True(printed > acknowledged, $"round {round}: the probe printed {printed} after {acknowledged} was on disk");
            acknowledged = printed;

            int onDisk = ReadWholeState(prefs, round);
            Assert.True(onDisk >= acknowledged && onDisk <= acknowledged + 1,
                $"round {round}: the file holds {onDisk}, the probe had reported {acknowledged} saved. {errors}");
            acknowledged = onDisk;

            // At most the killed process's own unfinished save can be lying around.
            Assert.True(Directory.GetFiles(folder, "*.tmp").Length <= 1, $"round {round}: temporary files pile up");
        }

        output.WriteLine($"after {Rounds} kills the counter reached {acknowledged}");

        using var log = new GameLog(null, keepInMemory: true);
        PreferenceStore store = PreferenceStore.Open(folder, log);
        Assert.Equal(acknowledged, store.GetInt("counter"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Empty(log.Messages);
    }

    /// <summary>Starts the probe, lets it save for a while, kills it; returns the last value it reported saved.</summary>
    private (int LastPrinted, string Errors) RunAndKill(int extraMilliseconds)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ProbePath());
        start.ArgumentList.Add(folder);
        using Process probe = Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
        Task<string> errors = probe.StandardError.ReadToEndAsync();
        try
        {
            // Wait for the first save so that the kill lands in the loop and not in the runtime's start-up.
            Task<string?> first = probe.StandardOutput.ReadLineAsync();
            if (!first.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("the probe reported no save within a minute");
            if (first.Result is null)
                throw new InvalidOperationException($"the probe ended without saving: {errors.Result}");
            Thread.Sleep(extraMilliseconds);
            if (probe.HasExited)
                Assert.Fail($"the probe stopped on its own: {errors.Result}");
            probe.Kill();
            probe.WaitForExit();

            // Only whole lines count: the kill may cut the last one short.
            string text = first.Result + "\n" + probe.StandardOutput.ReadToEnd();
            int end = text.LastIndexOf('\n');
            int begin = text.LastIndexOf('\n', end - 1) + 1;
            return (int.Parse(text.AsSpan(begin, end - begin), CultureInfo.InvariantCulture), errors.Result);
        }
        finally
        {
            if (!probe.HasExited)
                probe.Kill();
        }
    }

    /// <summary>Parses the file and checks every key against its counter; returns the counter.</summary>
    private static int ReadWholeState(string prefs, int round)
    {
        byte[] bytes = File.ReadAllBytes(prefs);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        string where = $"round {round}: {System.Text.Encoding.UTF8.GetString(bytes)}";
        Assert.True(root.TryGetProperty("note", out JsonElement note) && note.GetString() == "kept", where);
        if (!root.TryGetProperty("counter", out JsonElement counterValue))
        {
            // Nothing saved yet: only the seeded entry is there.
            Assert.True(root.EnumerateObject().Count() == 1, where);
            return 0;
        }
        int counter = counterValue.GetInt32();
        var expected = new Dictionary<string, int>
        {
            ["counter"] = counter,
            ["twice"] = counter * 2,
            ["negated"] = -counter,
        };
        for (int i = 0; i <= counter % SlotCount; i++)
            expected[$"slot{i}"] = counter + i;
        var actual = new Dictionary<string, int>();
        foreach (JsonProperty property in root.EnumerateObject())
        {
            if (property.Name != "note")
                actual[property.Name] = property.Value.GetInt32();
        }
        Assert.True(expected.Count == actual.Count && expected.All(e => actual.TryGetValue(e.Key, out int v) && v == e.Value), where);
        return counter;
    }

    private static string ProbePath()
    {
        string? path = typeof(PreferenceCrashTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "KillProbePath")?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            throw new FileNotFoundException($"the kill probe was not built where the build recorded it ('{path}')");
        return path;
    }

    private static string DotnetHost()
    {
        // The CLI tells child processes which host runs it; otherwise the one running us, else the PATH's.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return "dotnet";
    }
}
