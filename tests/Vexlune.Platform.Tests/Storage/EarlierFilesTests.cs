/*
 * Starts a real Engine over folders in a temporary directory and checks what becomes of files left
 * in an earlier folder: moved, set aside, or left alone with an error logged. Most tests follow
 * one path: LeaveEarlierFiles writes four files, Launch builds the engine, which deals with them
 * during start-up, and its log lines are read while it is open. The files themselves are compared
 * after the engine is disposed, when it has finished writing. The tests depend on Unix modes,
 * links and pipes, hence the platform attribute.
 */
using System.Runtime.Versioning;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>A launch after an update finds the log and the schedule where the earlier version kept everything.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class EarlierFilesTests : IDisposable
{
    /// <summary>
    /// Ends in a line break, so lines appended later leave it intact as a prefix, which the
    /// StartsWith checks need.
    /// </summary>
    private const string EarlierLog = "2029-12-31 23:59:59.000 INFO  a line from the earlier version\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly string config;
    private readonly string state;
    private readonly string cache;

    public EarlierFilesTests()
    {
        // These are only paths; the constructor creates none of them. A test that needs a folder
        // beforehand makes it, and otherwise the launch has to.
        config = Path.Combine(temp.Path, "config", "vexlune");
        state = Path.Combine(temp.Path, "state", "vexlune");
        cache = Path.Combine(temp.Path, "cache", "vexlune");
    }

    public void Dispose() => temp.Dispose();

    /// <summary>As on Linux: the earlier folder is the preferences folder, which stays.</summary>
    private DataFolders Linux => new(config, state, cache, Earlier: config);

    /// <summary>
    /// The log is kept in memory so that its lines can be read even when no log file can be opened.
    /// The caller owns the engine and has to dispose it.
    /// </summary>
    private static Engine Launch(DataFolders folders) => new(new EngineOptions { Folders = folders, KeepLogInMemory = true, Ads = null });

    private static List<string> Lines(Engine engine, LogLevel level) => engine.Log.Lines(level);

    /// <summary>The earlier version's files: preferences, the log and its older half, a schedule of one notification.</summary>
    private static void LeaveEarlierFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), "{\"HighScore\": 1040}");
        File.WriteAllText(Path.Combine(folder, GameLog.FileName), EarlierLog);
        File.WriteAllText(Path.Combine(folder, GameLog.FileName + GameLog.OlderSuffix), "older lines\n");
        // A log without a file keeps this helper from adding anything to the folder beyond its
        // four files, a number that later checks count on.
        using var schedule = new NotificationSchedule(folder, new GameLog(null));
        // The notification must still be pending when the engine starts, because tests tell by the
        // count whether this schedule was the one loaded.
        schedule.Schedule(3600, "Come back", "Play again", Rgba.White, NotificationIcon.Star);
    }

    /// <summary>
    /// A missing folder and an empty one both give an empty result, so tests that care about the
    /// difference ask Directory.Exists. Subfolders are not listed, and every file is opened and
    /// read, which would hang on a pipe.
    /// </summary>
    private static Dictionary<string, string> Contents(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).ToDictionary(p => Path.GetFileName(p), File.ReadAllText, StringComparer.Ordinal)
            : [];

    [Fact]
    public void The_log_and_schedule_move_to_the_state_folder_once_and_preferences_stay()
    {
        LeaveEarlierFiles(config);
        Dictionary<string, string> before = Contents(config);

        // The block ends before the files are examined, so that the engine has closed its log and
        // schedule by then.
        using (Engine engine = Launch(Linux))
        {
            Assert.Equal(1040, engine.Prefs.GetInt("HighScore"));
            // A count of 1 shows that the schedule was moved before it was opened; opened first in
            // the new state folder, it would have been empty.
            Assert.Equal(1, engine.Notifications.PendingCount);
            Assert.Equal(Path.Combine(state, GameLog.FileName), engine.Log.FilePath);
            // Pins the order of the moves as well as the set. Each line is cut at its first comma,
            // leaving "moved " and the path, from which the file name is taken; a comma in the
            // temporary path would break this.
            Assert.Equal(
                [GameLog.FileName, GameLog.FileName + GameLog.OlderSuffix, NotificationSchedule.FileName],
                Lines(engine, LogLevel.Info).Where(l => l.StartsWith("moved ", StringComparison.Ordinal)).Select(l => Path.GetFileName(l.Split(',')[0])));
            Assert.Contains($"moved {Path.Combine(config, NotificationSchedule.FileName)}, left by an earlier version, to {Path.Combine(state, NotificationSchedule.FileName)}", Lines(engine, LogLevel.Info));
            Assert.Empty(Lines(engine, LogLevel.Error));
            engine.Log.Info("a line from this version");
        }

        // The preferences folder and the earlier folder are the same here, so three of the four
        // files leave and this one stays.
        Assert.Equal([PreferenceStore.FileName], Contents(config).Keys);
        Dictionary<string, string> moved = Contents(state);
        Assert.Equal(before[NotificationSchedule.FileName], moved[NotificationSchedule.FileName]);
        Assert.Equal("older lines\n", moved[GameLog.FileName + GameLog.OlderSuffix]);
        // The log goes on in its new place: the earlier lines, then this run's, the move included.
        Assert.StartsWith(EarlierLog, moved[GameLog.FileName], StringComparison.Ordinal);
        Assert.Contains("a line from this version", moved[GameLog.FileName], StringComparison.Ordinal);
        // The log is itself one of the files moved, yet the messages about the move must still end
        // up in it.
        Assert.Contains("moved ", moved[GameLog.FileName], StringComparison.Ordinal);

        // The second launch finds only preferences in the earlier folder, so it must not mention
        // an earlier version again.
        using (Engine again = Launch(Linux))
            Assert.DoesNotContain(again.Log.Messages, m => m.Message.Contains("earlier version", StringComparison.Ordinal));
    }

    [Fact]
    public void When_both_places_have_a_file_the_new_one_is_kept_and_the_earlier_one_set_aside_under_a_free_name()
    {
        Directory.CreateDirectory(state);
        File.WriteAllText(Path.Combine(state, GameLog.FileName), "the new log\n");
        // An empty schedule makes the two places distinguishable: a pending count of 0 means this
        // one was loaded, 1 would mean the earlier one.
        File.WriteAllText(Path.Combine(state, NotificationSchedule.FileName), "{\"nextId\": 1, \"notifications\": []}");
        LeaveEarlierFiles(config);
        // An earlier set-aside copy is never overwritten.
        string log = Path.Combine(config, GameLog.FileName);
        // Takes the first set-aside name, so the earlier log has to go to the next one, ending in
        // ".1".
        File.WriteAllText(log + EarlierFiles.SetAsideSuffix, "set aside before");
        // Read before the launch, because afterwards the file is under another name.
        string schedule = File.ReadAllText(Path.Combine(config, NotificationSchedule.FileName));

        using (Engine engine = Launch(Linux))
        {
            Assert.Equal(0, engine.Notifications.PendingCount); // the new place's schedule
            Assert.Contains($"{Path.Combine(state, GameLog.FileName)} is kept; {log}, left by an earlier version, was set aside as {EarlierFiles.SetAsideName(log, 1)}", Lines(engine, LogLevel.Info));
            Assert.Empty(Lines(engine, LogLevel.Error));
        }

        Dictionary<string, string> earlier = Contents(config);
        Assert.Equal("set aside before", earlier[GameLog.FileName + EarlierFiles.SetAsideSuffix]);
        Assert.Equal(EarlierLog, earlier[GameLog.FileName + EarlierFiles.SetAsideSuffix + ".1"]);
        // Nothing held the schedule's set-aside name, so it gets the suffix without a number.
        Assert.Equal(schedule, earlier[NotificationSchedule.FileName + EarlierFiles.SetAsideSuffix]);
        Assert.False(File.Exists(log));
        // This run appends to the log, so only its beginning can be compared; the schedule below
        // was not changed and must match in full.
        Assert.StartsWith("the new log\n", File.ReadAllText(Path.Combine(state, GameLog.FileName)), StringComparison.Ordinal);
        Assert.Equal("{\"nextId\": 1, \"notifications\": []}", File.ReadAllText(Path.Combine(state, NotificationSchedule.FileName)));
    }

    [Fact]
    public void With_nothing_to_move_nothing_is_said_and_no_earlier_folder_is_made()
    {
        string earlier = Path.Combine(temp.Path, "dot-config", "vexlune");
        var separate = new DataFolders(config, state, cache, earlier);
        // Messages is checked without regard to level, so even an informational line would fail
        // the test.
        using (Engine engine = Launch(separate))
            Assert.Empty(engine.Log.Messages);
        Assert.False(Directory.Exists(earlier));

        // Now the earlier folder exists but is empty; it has to be removed, again without a word
        // in the log.
        Directory.CreateDirectory(earlier);
        using (Engine engine = Launch(separate))
            Assert.Empty(engine.Log.Messages);
        Assert.False(Directory.Exists(earlier)); // an empty earlier folder this version does not use goes
    }

    [Fact]
    public void Where_the_earlier_folder_is_not_used_any_more_preferences_move_too_and_what_is_left_stays()
    {
        // As on Windows and macOS: everything moves out of ~/.config/vexlune.
        string earlier = Path.Combine(temp.Path, "dot-config", "vexlune");
        LeaveEarlierFiles(earlier);
        // A damaged copy set aside before is not among the files that move. It must survive, and
        // so must the folder holding it.
        File.WriteAllText(Path.Combine(earlier, PreferenceStore.FileName + SetAside.Suffix), "damaged once");

        using (Engine engine = Launch(new DataFolders(config, state, cache, earlier)))
        {
            Assert.Equal(1040, engine.Prefs.GetInt("HighScore"));
            Assert.Equal(1, engine.Notifications.PendingCount);
            // Preferences, log, older log and schedule: one more than when the earlier folder is
            // also the preferences folder.
            Assert.Equal(4, Lines(engine, LogLevel.Info).Count(l => l.StartsWith("moved ", StringComparison.Ordinal)));
        }

        Assert.Equal([PreferenceStore.FileName], Contents(config).Keys);
        Assert.Equal([PreferenceStore.FileName + SetAside.Suffix], Contents(earlier).Keys);
    }

    [Fact]
    public void An_earlier_folder_that_refuses_changes_keeps_its_files_and_the_writable_state_folder_still_logs()
    {
        LeaveEarlierFiles(config);
        Dictionary<string, string> before = Contents(config);
        // The result is null where writes cannot be refused, with the reason in the out parameter.
        // The engine is declared inside this block, so it is disposed before the refusal is.
        using (IDisposable? refusal = UnixFolders.RefuseWrites(config, out string? reason))
        {
            // Has to come before the launch: without a refusal the files would simply move and the
            // checks below would fail.
            Assert.SkipWhen(refusal is null, reason);
            using Engine engine = Launch(Linux);
            Assert.Equal(1040, engine.Prefs.GetInt("HighScore"));
            // Preferences are still read from the folder, but the store must report that changes
            // will not be kept.
            Assert.False(engine.Prefs.IsPersistent);
            Assert.Equal(Path.Combine(state, GameLog.FileName), engine.Log.FilePath);
            List<string> errors = Lines(engine, LogLevel.Error);
            Assert.StartsWith($"the preferences folder {config} cannot be written", errors[0], StringComparison.Ordinal);
            // The first error concerns the folder, then comes one per file in moving order. Each
            // path is the text between "cannot move " and the first comma.
            Assert.Equal(
                [GameLog.FileName, GameLog.FileName + GameLog.OlderSuffix, NotificationSchedule.FileName],
                errors.Skip(1).Select(l => Path.GetFileName(l["cannot move ".Length..l.IndexOf(',', StringComparison.Ordinal)])));
            Assert.All(errors.Skip(1), l => Assert.EndsWith("it is left where it is", l, StringComparison.Ordinal));
            engine.Notifications.Schedule(60, "Soon", "x", Rgba.White, NotificationIcon.Bell);
            // Flush must succeed although the earlier schedule stayed behind, because the new one
            // is written to the state folder.
            Assert.True(engine.Notifications.Flush());
        }
        // Compared once the refusal has ended; equal names and contents also rule out stray files
        // left by failed attempts.
        Assert.Equal(before, Contents(config));
        // The new place holds only what this run wrote, never a half-moved copy.
        Assert.Equal([NotificationSchedule.FileName, GameLog.FileName], Contents(state).Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(EarlierLog, File.ReadAllText(Path.Combine(state, GameLog.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Links_folders_and_an_earlier_folder_others_can_write_to_are_left_alone()
    {
        Directory.CreateDirectory(config);
        string victim = temp.File("victim");
        File.WriteAllText(victim, "not the game's");
        // The link points outside the earlier folder; following it would move or append to a file
        // that belongs to something else.
        File.CreateSymbolicLink(Path.Combine(config, GameLog.FileName), victim);
        // A folder under the schedule's name covers the other kind of entry that must not be
        // moved.
        Directory.CreateDirectory(Path.Combine(config, NotificationSchedule.FileName));

        using (Engine engine = Launch(Linux))
        {
            List<string> errors = Lines(engine, LogLevel.Error);
            Assert.Equal(2, errors.Count);
            Assert.All(errors, l => Assert.EndsWith("is a link or a folder, not a file, so it is left where it is", l, StringComparison.Ordinal));
        }
        // Checks the link itself, still in place with the same target, while the read further down
        // checks the file behind it.
        Assert.Equal(victim, new FileInfo(Path.Combine(config, GameLog.FileName)).LinkTarget);
        Assert.True(Directory.Exists(Path.Combine(config, NotificationSchedule.FileName)));
        Assert.Equal("not the game's", File.ReadAllText(victim));

        // Files in a folder anyone could write to may not be the game's at all.
        string shared = Path.Combine(temp.Path, "shared");
        LeaveEarlierFiles(shared);
        // All nine permission bits are set, so any user may write here. Setting the mode
        // explicitly matters, since a mode given at creation would be narrowed by the process's
        // umask.
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_111_111);
        using (Engine engine = Launch(new DataFolders(config, state, cache, shared)))
            Assert.Equal($"the folder {shared}, where an earlier version kept its data, can be written by other users, so nothing is taken from it", Assert.Single(Lines(engine, LogLevel.Error)));
        // All four files stay, preferences included, though those would otherwise move out of a
        // separate earlier folder.
        Assert.Equal(4, Contents(shared).Count);
    }

    [Fact]
    public void A_state_folder_the_game_may_not_use_leaves_the_earlier_files_where_they_are()
    {
        LeaveEarlierFiles(config);
        Directory.CreateDirectory(state);
        // The game could write here, but so could everyone else, and that alone must make the
        // engine refuse the folder.
        File.SetUnixFileMode(state, (UnixFileMode)0b111_111_111);

        using (Engine engine = Launch(Linux))
        {
            Assert.Null(engine.StateFolder);
            // With no state folder there is no log file, so the errors below can only be read from
            // memory.
            Assert.Null(engine.Log.FilePath);
            List<string> errors = Lines(engine, LogLevel.Error);
            Assert.StartsWith($"the state folder {state} can be written by other users", errors[0], StringComparison.Ordinal);
            // Three and not four: preferences already lie in the folder this run uses, so they
            // have nowhere to move.
            Assert.Equal(3, errors.Count(l => l.EndsWith($"is left where it is: {state} cannot be written this run", StringComparison.Ordinal)));
        }
        Assert.Equal(4, Contents(config).Count);
        // The test made this folder itself, so an empty result means the engine wrote nothing into
        // it.
        Assert.Empty(Contents(state));
    }

    [Fact]
    public void Across_file_systems_a_file_is_copied_whole_before_the_earlier_one_goes()
    {
        // /dev/shm is a memory file system on Linux, apart from the disk the temp folder is on.
        Assert.SkipUnless(Directory.Exists("/dev/shm"), "no second file system here");
        // Borrows a unique name: a folder is created in the usual temporary place, its last part
        // is reused under /dev/shm, and the folder is deleted again.
        string other = Directory.CreateTempSubdirectory("vexlune-test-").FullName;
        string earlier = Path.Combine("/dev/shm", Path.GetFileName(other));
        Directory.Delete(other);
        try
        {
            LeaveEarlierFiles(earlier);
            string pipe = Path.Combine(earlier, GameLog.FileName + GameLog.OlderSuffix);
            // Frees the older log's name, so that the pipe can stand where a regular file is
            // expected.
            File.Delete(pipe);
            // Opening a pipe for reading normally blocks until something writes to it, so a copy
            // that did not check the file's kind first would hang the launch.
            UnixFolders.MakePipe(pipe); // never read, never waited on
            // The three regular files are read by name, because Contents would also open the pipe
            // and wait.
            Dictionary<string, string?> before = new()
            {
                [GameLog.FileName] = File.ReadAllText(Path.Combine(earlier, GameLog.FileName)),
                [NotificationSchedule.FileName] = File.ReadAllText(Path.Combine(earlier, NotificationSchedule.FileName)),
                [PreferenceStore.FileName] = File.ReadAllText(Path.Combine(earlier, PreferenceStore.FileName)),
            };

            using (Engine engine = Launch(new DataFolders(config, state, cache, earlier)))
            {
                Assert.Equal(1040, engine.Prefs.GetInt("HighScore"));
                Assert.Equal(1, engine.Notifications.PendingCount);
                // Just the pipe may cause an error; its presence must not stop the other three
                // files from moving.
                string error = Assert.Single(Lines(engine, LogLevel.Error));
                Assert.Contains("it is not a regular file", error, StringComparison.Ordinal);
            }

            Assert.Equal(before[PreferenceStore.FileName], File.ReadAllText(Path.Combine(config, PreferenceStore.FileName)));
            Assert.Equal(before[NotificationSchedule.FileName], File.ReadAllText(Path.Combine(state, NotificationSchedule.FileName)));
            Assert.StartsWith(before[GameLog.FileName]!, File.ReadAllText(Path.Combine(state, GameLog.FileName)), StringComparison.Ordinal);
            // Lists names without opening anything, so the pipe left behind does no harm here.
            Assert.Equal([GameLog.FileName + GameLog.OlderSuffix], Directory.GetFileSystemEntries(earlier).Select(Path.GetFileName));
            // A temporary file remaining in the state folder would mean that a copy was not
            // finished or not cleaned up.
            Assert.DoesNotContain(Directory.GetFileSystemEntries(state), p => p.EndsWith(".tmp", StringComparison.Ordinal));
            // Read and write for the owner and nothing for others (octal 600), checked here
            // because a copy across file systems is a new file with a mode of its own.
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(Path.Combine(state, NotificationSchedule.FileName)));
        }
        finally
        {
            // This folder lies outside the test's temporary folder, so disposing that would not
            // remove it.
            Directory.Delete(earlier, recursive: true);
        }
    }
}
