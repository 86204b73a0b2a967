/*
 * Checks what is left on disk when two instances of the game share one data folder and save in
 * turn. The preference tests open several stores on one temporary folder, apply changes given as
 * text, save in a fixed order and read the result through a freshly opened store. One test repeats
 * this across real processes, driven one line at a time through the nested Probe; the others cover
 * files that are replaced whole and the folder's lock. The log kept in memory is asserted as well,
 * so an unexpected line can fail a test.
 */
using System.Diagnostics;
using System.Globalization;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>Two instances of the game on one folder: whatever order they save in, the better of both stays.</summary>
public sealed class TwoInstancesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files or log
    /// lines left by another.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly GameLog log = new(null, keepInMemory: true);

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    private string Prefs => temp.File(PreferenceStore.FileName);

    /// <summary>
    /// Both rules are set on the store object after it is opened, so a store opened without this
    /// helper would not carry them into its merge.
    /// </summary>
    private PreferenceStore Open()
    {
        PreferenceStore store = PreferenceStore.Open(temp.Path, log);
        store.KeepHighest("HighScore");
        store.KeepHighest("IsFirstTime");
        return store;
    }

    /// <summary>
    /// Applies the pairs from left to right, so "HighScore=150,Score=150" makes two SetInt calls.
    /// Text without an equals sign or a number throws and fails the test.
    /// </summary>
    private static void Apply(PreferenceStore store, string changes)
    {
        foreach (string pair in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
            store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Sorts keys by ordinal value so the result does not depend on dictionary order; expected
    /// texts must list their keys in that order too.
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, int> values) =>
        string.Join(",", values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    /// <summary>Both open the same file; the first saves its changes, then the second saves its own.</summary>
    public static TheoryData<string, string, string, string> Merges => new()
    {
        // The weaker run started earlier and ended later: its save must not lower the best score.
        { "HighScore=1040", "HighScore=2930", "HighScore=150,Score=150", "HighScore=2930,Score=150" },
        { "IsFirstTime=0", "IsFirstTime=1", "IsFirstTime=0,Tips=2", "IsFirstTime=1,Tips=2" },
        // What one changed and the other did not touch keeps the change.
        { "Music=1,Sound=1", "Sound=0", "Music=0", "Music=0,Sound=0" },
        // Both changed it: the later change wins. A write of the value a store already holds changes nothing.
        { "Tips=1", "Tips=3", "Tips=2", "Tips=2" },
        { "Sound=1", "Sound=0", "Sound=1", "Sound=0" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_save_merges_with_what_the_other_instance_saved(string before, string first, string second, string after)
    {
        var seed = Open();
        Apply(seed, before);
        Assert.True(seed.Save());
        // Both stores must be open before either saves. In the first row b has read 1040, so its
        // 150 is a change made without knowing of the 2930 that a saves in between.
        PreferenceStore a = Open(), b = Open();

        Apply(a, first);
        Assert.True(a.Save());
        Apply(b, second);
        Assert.True(b.Save());

        // A newly opened store has only the file to go by, so this checks the disk and not what a
        // or b remembers.
        Assert.Equal(after, Describe(Open().Snapshot()));
        // The second store now holds what it saved, the merge included.
        Assert.Equal(after, Describe(b.Snapshot()));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Two_processes_on_one_folder_keep_the_better_score_and_each_one_s_own_settings()
    {
        // The file must exist before the probes start, so that both begin from the same best score
        // of 100.
        File.WriteAllText(Prefs, "{\"HighScore\": 100, \"Sound\": 1, \"Music\": 1}");
        using Probe strong = Probe.Start(temp.Path), weak = Probe.Start(temp.Path);

        Assert.Equal("scored", strong.Ask("score 2930"));
        Assert.Equal("set", strong.Ask("set Music 0"));
        Assert.Equal("saved", strong.Ask("save"));
        // The weaker run read 100 as the best before the strong one saved, so to it 150 is a new best.
        Assert.Equal("scored", weak.Ask("score 150"));
        Assert.Equal("set", weak.Ask("set Sound 0"));
        Assert.Equal("saved", weak.Ask("save"));
        // The probe's own store answers here, so 2930 shows that saving brought the other
        // process's score into memory as well as into the file.
        Assert.Equal("2930", weak.Ask("get HighScore"));

        // Music=0 came from the strong run and Sound=0 from the weak one; each had changed a
        // single setting, and neither save put the other's back to 1.
        Assert.Equal("HighScore=2930,Music=0,Sound=0", Describe(Open().Snapshot()));
        Assert.Equal("", strong.Finish() + weak.Finish());
    }

    [Fact]
    public void The_schedule_and_the_window_s_place_are_whole_files_the_last_change_decides()
    {
        // Both schedules are open before either is flushed, and second is disposed before first.
        // The check below therefore also requires that disposing first does not write its older
        // schedule back.
        using (var first = new NotificationSchedule(temp.Path, log))
        using (var second = new NotificationSchedule(temp.Path, log))
        {
            first.Schedule(3600, "first", "m", Rgba.White, NotificationIcon.Bell);
            Assert.True(first.Flush());
            second.Schedule(3600, "second", "m", Rgba.White, NotificationIcon.Bell);
            Assert.True(second.Flush());
        }
        // Single fails if both notifications are there, so this proves replacement and not a
        // merge.
        Assert.Equal("second", Assert.Single(new NotificationSchedule(temp.Path, log).Pending()).Title);

        var left = new WindowPlacementStore(temp.Path, canSave: true, log);
        var right = new WindowPlacementStore(temp.Path, canSave: true, log);
        left.Opened(new WindowPlacement(0, 0, 450, 800, false), 0);
        right.Opened(new WindowPlacement(900, 0, 450, 800, false), 0);
        // Flushed in the opposite order to Opened: right writes 900, then left writes 0. The 0
        // read back shows that the last write decides, not the last window opened.
        right.Flush();
        left.Flush();
        Assert.Equal(0, new WindowPlacementStore(temp.Path, canSave: false, log).Saved?.X);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_save_waits_for_the_folder_s_lock_and_goes_on_without_it_only_after_one_line()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the folder itself is locked on Unix");
        PreferenceStore store = Open();
        // Holds the lock for the whole block, so the Take and both saves inside it find it taken,
        // although they run in the same process.
        using (FolderLock? held = FolderLock.Take(temp.Path, out string? problem))
        {
            Assert.NotNull(held);
            Assert.Null(problem);
            TimeSpan wait = FolderLock.MaxWait;
            // MaxWait is static and shared by the process, so the finally block puts it back even
            // when an assertion fails. Zero makes a blocked attempt give up without a long wait.
            FolderLock.MaxWait = TimeSpan.Zero;
            try
            {
                Assert.Null(FolderLock.Take(temp.Path, out problem));
                Assert.Contains("locked", problem, StringComparison.Ordinal);
                store.SetInt("HighScore", 5);
                Assert.True(store.Save());
                // The second save under the same held lock is what tests the "one line" rule: two
                // saves go on without the lock, yet a single Info line is expected.
                store.SetInt("HighScore", 6);
                Assert.True(store.Save());
            }
            finally
            {
                FolderLock.MaxWait = wait;
            }
        }
        Assert.Single(log.Lines(LogLevel.Info), l => l.StartsWith($"the lock of {temp.Path} cannot be taken", StringComparison.Ordinal));
        // Once the holder is disposed the lock can be taken again, so neither the failed attempt
        // nor the two saves left it held.
        using (FolderLock? again = FolderLock.Take(temp.Path, out _))
            Assert.NotNull(again);
        Assert.Equal(6, Open().GetInt("HighScore"));
    }

    /// <summary>The probe in its "turns" mode: one command a line in, one answer a line out.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> errors;

        private Probe(Process process)
        {
            this.process = process;
            // Standard error is drained from the start, because a probe that filled an unread pipe
            // would block and never answer.
            errors = process.StandardError.ReadToEndAsync();
        }

        public static Probe Start(string folder)
        {
            var start = new ProcessStartInfo(ProbeProgram.Host())
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // ArgumentList passes each entry as one argument, so a folder path with spaces needs
            // no quoting.
            start.ArgumentList.Add(ProbeProgram.Path());
            start.ArgumentList.Add("turns");
            start.ArgumentList.Add(folder);
            var probe = new Probe(Process.Start(start) ?? throw new InvalidOperationException("the probe did not start"));
            // Reads the greeting before returning; otherwise the first Ask would take "ready" for
            // its answer and each later answer would be off by one.
            Assert.Equal("ready", probe.Read());
            return probe;
        }

        /// <summary>
        /// Relies on exactly one answer line for each command. The read has no time limit and
        /// blocks until a line comes or the probe closes its output.
        /// </summary>
        public string Ask(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            return Read();
        }

        /// <summary>Ends the probe and returns what it said on standard error.</summary>
        public string Finish()
        {
            // Closing the input is the probe's signal to end, so it must come before WaitForExit,
            // which would otherwise wait for a process still expecting commands.
            process.StandardInput.Close();
            process.WaitForExit();
            return errors.Result;
        }

        private string Read() =>
            process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the probe ended: {errors.Result}");

        /// <summary>
        /// Disposing a Process only releases the handle. A probe still running, for example after a
        /// failed assertion skipped Finish, has to be killed first.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
    }
}
