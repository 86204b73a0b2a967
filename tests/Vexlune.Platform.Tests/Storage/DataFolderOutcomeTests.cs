/*
 * Starts an engine, or a headless host around one, on folders prepared under a temp root, and
 * judges it by what is on disk afterwards. Each test first lays out files, modes or links, then
 * uses the preferences, notifications and log through the engine, and makes its final checks once
 * the engine is disposed, so that writes made while closing count as well. Contents takes the
 * before and after snapshots, and Errors reads the log lines the engine kept in memory. The setups
 * rest on Unix file modes and symbolic links.
 */
using System.Runtime.Versioning;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>What the engine does with a data folder it may only read, one others can write to, and one someone has planted links in.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderOutcomeTests : IDisposable
{
    /// <summary>
    /// This is mode 600, and the folder mode below is 700: a folder needs the execute bit as well
    /// before its owner can open anything inside it.
    /// </summary>
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    private readonly TempFolder temp = new();
    private readonly string root;

    public DataFolderOutcomeTests() => root = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The engines passed here are built with KeepLogInMemory, so the lines can be read even when
    /// no log file was opened.
    /// </summary>
    private static List<string> Errors(Engine engine) => engine.Log.Lines(LogLevel.Error);

    /// <summary>Every entry of a folder with its bytes and time, to show that nothing was written.</summary>
    private static List<string> Contents(string folder) =>
        [.. Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal)
            .Select(p => $"{Path.GetFileName(p)} {File.GetLastWriteTimeUtc(p):O} {(File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "folder")}")];

    [Fact]
    public void A_folder_that_refuses_writes_is_loaded_played_from_and_never_written_after_one_line()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{\"HighScore\": 1040, \"IsFirstTime\": 1, \"Sound\": 1}");
        // Disposed before the snapshot and before writes are refused, so the notification is
        // already on disk for the engine to find as its one pending entry.
        using (var schedule = new NotificationSchedule(data, new GameLog(null)))
            schedule.Schedule(3600, "Come back", "Play again", Rgba.White, NotificationIcon.Star);
        List<string> before = Contents(data);

        using (IDisposable? refusal = UnixFolders.RefuseWrites(data, out string? reason))
        {
            // Without a refusal the folder would stay writable and the test would prove nothing,
            // so it is skipped with the reason given.
            Assert.SkipWhen(refusal is null, reason);
            var console = new StringWriter();
            using (var host = new HeadlessHost(new EngineOptions { Folders = DataFolders.InOne(data), Console = console, KeepLogInMemory = true, Ads = null }))
            {
                Engine engine = host.Engine;
                Assert.Equal(1040, engine.Prefs.GetInt("HighScore"));
                Assert.Equal(1, engine.Prefs.GetInt("IsFirstTime"));
                Assert.Equal(1, engine.Notifications.PendingCount);
                Assert.False(engine.Prefs.IsPersistent);
                // The folder is still in use for reading, unlike one that others can write to,
                // where this value is null.
                Assert.Equal(data, engine.PreferencesFolder?.Folder);
                Assert.Null(engine.Log.FilePath);

                // Play on: a new best, a save, notifications, frames, a clean quit.
                engine.Prefs.SetInt("HighScore", 1050);
                // Save reports success although nothing reaches the disk: a store that is not
                // persistent does not treat that as a failure.
                Assert.True(engine.Prefs.Save());
                Assert.Equal(1050, engine.Prefs.GetInt("HighScore"));
                // Drops the notification loaded from disk, so the count of one below can only be
                // the new entry, held in memory.
                engine.Notifications.CancelAll();
                engine.Notifications.Schedule(60, "Soon", "x", Rgba.White, NotificationIcon.Bell);
                host.RunFrames(3);
                Assert.Equal(1, engine.Notifications.PendingCount);
            }

            // Read after the host is disposed, so the single line covers start, play and shutdown
            // together.
            string line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: the data folder " + data + " cannot be written", line, StringComparison.Ordinal);
            Assert.Contains("nothing is saved", line, StringComparison.Ordinal);
        }
        // The snapshots hold write times as well as bytes, so rewriting a file with the same
        // content would show up too.
        Assert.Equal(before, Contents(data));
    }

    /// <summary>
    /// Both rows let other users write. The sticky bit in the second stops them from removing files
    /// they don't own, but they can still add new ones, so the folder must be refused all the same.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.OtherExecute)]
    [InlineData(UnixFileMode.StickyBit | UnixFileMode.OtherWrite | UnixFileMode.OtherRead | UnixFileMode.OtherExecute)] // as /tmp
    public void A_folder_other_users_can_write_to_is_refused_with_one_line_and_the_game_plays_from_memory(UnixFileMode forOthers)
    {
        string shared = Path.Combine(root, "shared");
        Directory.CreateDirectory(shared);
        File.WriteAllText(Path.Combine(shared, PreferenceStore.FileName), "{\"HighScore\": 1040}");
        // Set in a separate step, because the process umask could strip these bits from a newly
        // created folder.
        File.SetUnixFileMode(shared, OwnerOnlyFolder | forOthers);
        List<string> before = Contents(shared);

        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(shared), KeepLogInMemory = true, Ads = null }))
        {
            Assert.Null(engine.PreferencesFolder?.Folder);
            Assert.False(engine.Prefs.IsPersistent);
            Assert.Equal(0, engine.Prefs.GetInt("HighScore")); // nothing from a folder anyone could have filled
            engine.Prefs.SetInt("HighScore", 5);
            engine.Prefs.Save();
            engine.Log.Info("a line that must not reach the folder");
            string line = Assert.Single(Errors(engine));
            Assert.StartsWith($"the data folder {shared} can be written by other users", line, StringComparison.Ordinal);
        }
        Assert.Equal(before, Contents(shared));
    }

    [Fact]
    public void Links_planted_at_every_name_the_game_writes_never_reach_their_targets_and_give_way_to_files_of_its_own()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The victim sits in a folder its group may write to: not a place a player's own link leads.
        string elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.SetUnixFileMode(elsewhere, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute);
        string victim = Path.Combine(elsewhere, "victim");
        File.WriteAllText(victim, "{\"secret\": 42}");
        File.SetUnixFileMode(victim, OwnerOnlyFile);
        int pid = Environment.ProcessId;
        // These four names are the lasting files, and the error count further down rests on there
        // being four.
        string[] ownFiles = [PreferenceStore.FileName, NotificationSchedule.FileName, WindowPlacementStore.FileName, GameLog.FileName];
        // The engine runs inside this process, so the process id in its temporary names is known
        // beforehand and links can wait there.
        var planted = new List<string> { Path.Combine(data, $".write-test-{pid}"), Path.Combine(data, $"notifications.json.{pid}.tmp") };
        // The preferences' temporary name also carries a number, so links are laid for 1 to 64
        // rather than for one guess. With the two names above and the four lasting files that
        // makes 70 links.
        for (int instance = 1; instance <= 64; instance++)
            planted.Add(Path.Combine(data, $"prefs.json.{pid}.{instance}.tmp"));
        foreach (string name in ownFiles)
            planted.Add(Path.Combine(data, name));
        // Each link leads to the same victim, so one look at that file at the end covers all of
        // them.
        foreach (string link in planted)
            File.CreateSymbolicLink(link, victim);

        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(data), KeepLogInMemory = true, Ads = null }))
        {
            Assert.Equal(data, engine.PreferencesFolder?.Folder);
            // The victim holds "secret": 42, so a zero shows that the preferences were not read
            // through the link.
            Assert.Equal(0, engine.Prefs.GetInt("secret"));
            engine.Prefs.SetInt("HighScore", 9);
            Assert.True(engine.Prefs.Save());
            engine.Notifications.Schedule(60, "t", "m", Rgba.White, NotificationIcon.Bell);
            Assert.True(engine.Notifications.Flush());
            // Made by hand on the engine's log, so its complaint about the planted link is counted
            // with the others.
            var window = new WindowPlacementStore(data, canSave: true, engine.Log);
            Assert.Null(window.Saved);
            window.Opened(new WindowPlacement(10, 20, 450, 800, false), 0);
            window.Flush();
            engine.Log.Info("a line for the log");
            Assert.Equal(Path.Combine(data, GameLog.FileName), engine.Log.FilePath);
            // One line for each link found at a file's name, naming where it went.
            List<string> errors = Errors(engine);
            // One error for each entry of ownFiles; the 66 links at temporary names add no error
            // lines.
            Assert.Equal(4, errors.Count);
            Assert.All(errors, e => Assert.Contains("symbolic link", e, StringComparison.Ordinal));
        }

        Assert.Equal("{\"secret\": 42}", File.ReadAllText(victim));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(victim));
        foreach (string name in ownFiles)
        {
            var file = new FileInfo(Path.Combine(data, name));
            // A file that exists and has no link target is a regular one, so the link was replaced
            // and not written through.
            Assert.True(file.Exists && file.LinkTarget is null, name);
            Assert.Equal(OwnerOnlyFile, file.UnixFileMode);
        }
        // The log's link was renamed, not deleted: it is still a link to the victim, under the
        // set-aside suffix.
        Assert.Equal(victim, new FileInfo(Path.Combine(data, GameLog.FileName + SetAside.Suffix)).LinkTarget);
        // Fresh stores read the values back from disk, which shows that the saves went into the
        // new files and not only into memory.
        Assert.Equal(9, PreferenceStore.Open(data, new GameLog(null)).GetInt("HighScore"));
        Assert.Equal(10, new WindowPlacementStore(data, canSave: false, new GameLog(null)).Saved?.X);
    }

    [Fact]
    public void A_new_data_folder_is_for_its_owner_only_and_so_is_every_file_in_it()
    {
        // Neither level exists yet, so the engine creates the folder itself and the mode checked
        // below is its own choice.
        string data = Path.Combine(root, "new", "vexlune");
        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(data), KeepLogInMemory = true, Ads = null }))
        {
            engine.Log.Info("hello");
            engine.Prefs.SetInt("Sound", 1);
            Assert.True(engine.Prefs.Save());
            engine.Notifications.Schedule(60, "t", "m", Rgba.White, NotificationIcon.Bell);
            Assert.True(engine.Notifications.Flush());
            Assert.Empty(Errors(engine));
        }

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(data));
        string[] files = Directory.GetFiles(data);
        // The exact list, taken after the engine has closed, also shows that no write probe or
        // temporary file is left behind.
        Assert.Equal(["notifications.json", "prefs.json", "vexlune.log"], files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (string file in files)
            Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(file));
    }
}
