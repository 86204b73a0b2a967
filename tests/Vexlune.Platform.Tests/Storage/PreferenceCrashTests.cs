using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Kills a process that saves preferences and the notification schedule in a tight loop, again and again
/// at random moments, and checks that what is on disk is always one whole saved state, never older than
/// what the process reported saved. VEXLUNE_KILL_ROUNDS asks for a longer run by hand.
/// </summary>
public sealed class PreferenceCrashTests : IDisposable
{
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("VEXLUNE_KILL_ROUNDS"), out int n) && n > 0 ? n : 30;
    private const int SlotCount = 7; // as in the probe

    private readonly ITestOutputHelper output;
    private readonly TempFolder temp = new();
    private readonly string folder;

    public PreferenceCrashTests(ITestOutputHelper output)
    {
        this.output = output;
        folder = temp.Path;
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_process_killed_in_the_middle_of_saves_leaves_the_last_or_the_next_saved_state_whole()
    {
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, PreferenceStore.FileName);
        // An entry the game never writes must outlive every crash too.
        File.WriteAllText(prefs, "{\"note\": 7}");
        string notifications = Path.Combine(folder, NotificationSchedule.FileName);

        int seed = Environment.TickCount;
        output.WriteLine($"random seed {seed}");
        var random = new Random(seed);
        int acknowledged = 0;
        int unfinished = 0;

        for (int round = 0; round < Rounds; round++)
        {
            (int printed, string errors) = RunAndKill(random.Next(0, 40));
            Assert.True(printed > acknowledged, $"round {round}: the probe printed {printed} after {acknowledged} was on disk");
            acknowledged = printed;

            int onDisk = ReadWholeState(prefs, round);
            Assert.True(onDisk >= acknowledged && onDisk <= acknowledged + 1,
                $"round {round}: the file holds {onDisk}, the probe had reported {acknowledged} saved. {errors}");
            int scheduled = ReadScheduledCounter(notifications, round);
            // The schedule is written after the preferences: it holds the same counter or the one before.
            Assert.True(scheduled >= onDisk - 1 && scheduled <= onDisk && scheduled >= acknowledged,
                $"round {round}: the schedule holds {scheduled}, the preferences {onDisk}, the probe had reported {acknowledged}. {errors}");
            acknowledged = onDisk;

            // At most the killed process's own unfinished writes can be lying around, one per file.
            int temporaries = Directory.GetFiles(folder, "*.tmp").Length;
            Assert.True(temporaries <= 2, $"round {round}: temporary files pile up");
            unfinished += temporaries;
            Assert.Empty(Directory.GetFiles(folder, "*" + SetAside.Suffix + "*"));
        }


        using var log = new GameLog(null, keepInMemory: true);
        PreferenceStore store = PreferenceStore.Open(folder, log);
        using var schedule = new NotificationSchedule(folder, log);
        Assert.Equal(acknowledged, store.GetInt("counter"));
        // A kill between the two writes leaves the schedule one counter behind.
        Assert.InRange(int.Parse(Assert.Single(schedule.Pending()).Message, CultureInfo.InvariantCulture), acknowledged - 1, acknowledged);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Empty(log.Messages);
        // Reaching here means no kill left a damaged or an older file behind.
        output.WriteLine($"{Rounds} kills, counter {acknowledged}: 0 damaged, 0 lost, {unfinished} unfinished temporary files seen between kills, 0 left after the next open");
    }

    /// <summary>Starts the probe, lets it save for a while, kills it; returns the last value it reported saved.</summary>
    private (int LastPrinted, string Errors) RunAndKill(int extraMilliseconds)
    {
        var start = new ProcessStartInfo(ProbeProgram.Host())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ProbeProgram.Path());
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
        Assert.True(root.TryGetProperty("note", out JsonElement note) && note.GetInt32() == 7, where);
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

    /// <summary>The counter the schedule's one notification carries; 0 before the first write.</summary>
    private static int ReadScheduledCounter(string path, int round)
    {
        if (!File.Exists(path))
            return 0;
        byte[] bytes = File.ReadAllBytes(path);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement list = doc.RootElement.GetProperty("notifications");
        Assert.True(list.GetArrayLength() == 1, $"round {round}: {System.Text.Encoding.UTF8.GetString(bytes)}");
        return int.Parse(list[0].GetProperty("message").GetString()!, CultureInfo.InvariantCulture);
    }
}
