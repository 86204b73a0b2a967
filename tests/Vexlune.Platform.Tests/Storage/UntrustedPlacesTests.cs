/*
 * Checks on Unix that the game neither reads nor writes preferences through places other users
 * could control, and that it still follows links the player made. Each test builds folders, links,
 * modes and owners under a temporary folder, then opens a PreferenceStore or a whole Engine on
 * them. It compares the files afterwards with what was there before and checks the log text. Cases
 * that need another owner run only where UnixFolders can give files away.
 */
using System.Runtime.Versioning;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Places someone else could have prepared: a link at the preference file's name that leads somewhere not
/// the player's alone, a data folder another user owns or its group may write to, and the folders the game
/// makes itself.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UntrustedPlacesTests : IDisposable
{
    /// <summary>
    /// Mode 0700. The tests add group or other bits to it to make a folder unsafe, and expect
    /// exactly this mode on folders the game creates.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// The owner id handed to GiveTo; it has to differ from the user running the tests, or the
    /// "another user" cases would test nothing.
    /// </summary>
    private const int Nobody = 65534;

    private readonly TempFolder temp = new();
    private readonly GameLog log = new(null, keepInMemory: true);

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    /// <summary>Where the link leads and who owns what: none of these is the player's own link to a file of the player's own.</summary>
    public static TheoryData<string> UnsafeLinks => ["group-writable folder", "folder anyone may write to", "link of another user", "target of another user"];

    [Theory]
    [MemberData(nameof(UnsafeLinks))]
    public void A_preference_link_that_is_not_the_player_s_alone_is_set_aside_and_never_read_or_written_through(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no Unix permissions here");
        // The text "another user" occurs in two of the four kinds, so this one check covers both
        // the link and the target case. New kinds that change an owner need the same words.
        Assert.SkipWhen(kind.Contains("another user", StringComparison.Ordinal) && !UnixFolders.CanGiveAway, "only root can give a file away");
        string data = Directory.CreateDirectory(temp.File("data")).FullName;
        string elsewhere = Directory.CreateDirectory(temp.File("elsewhere")).FullName;
        string target = Path.Combine(elsewhere, "prefs.json");
        File.WriteAllText(target, "{\"HighScore\": 7, \"Ads\": 1}");
        string link = Path.Combine(data, PreferenceStore.FileName);
        File.CreateSymbolicLink(link, target);
        switch (kind)
        {
            case "group-writable folder":
                // SetUnixFileMode sets the bits as given, without the umask, so the folder ends up
                // as 0730 on any machine.
                File.SetUnixFileMode(elsewhere, OwnerOnlyFolder | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute);
                break;
            case "folder anyone may write to":
                File.SetUnixFileMode(elsewhere, OwnerOnlyFolder | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
                break;
            case "link of another user":
                // The link itself must change owner here, not the file it points to; otherwise
                // this case would be the same as the default one.
                UnixFolders.GiveTo(link, Nobody);
                break;
            default:
                UnixFolders.GiveTo(target, Nobody);
                break;
        }

        PreferenceStore store = PreferenceStore.Open(data, log);
        // The target holds Ads=1, so 0 can only mean that its content was not read.
        Assert.Equal(0, store.GetInt("Ads"));
        store.SetInt("HighScore", 8);
        Assert.True(store.Save());

        // The exact text is compared, so even a save that kept the same values but rewrote the
        // layout would fail.
        Assert.Equal("{\"HighScore\": 7, \"Ads\": 1}", File.ReadAllText(target));
        // A null LinkTarget means that a regular file now has the name; the link itself, still
        // pointing at the target, lives on under the suffixed name.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal(target, new FileInfo(link + SetAside.Suffix).LinkTarget);
        Assert.Equal(8, PreferenceStore.Open(data, log).GetInt("HighScore"));
        // Counted after the store has been opened twice, so the second opening, which finds the
        // game's own file, must add no error.
        string line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Equal($"{link} is a symbolic link, which the game does not follow for preferences; the link was kept aside as {link + SetAside.Suffix} and the game keeps a file of its own there", line);
    }

    [Fact]
    public void A_chain_of_two_links_the_player_made_is_followed_to_the_last_file()
    {
        string data = Directory.CreateDirectory(temp.File("data")).FullName;
        string dotfiles = Directory.CreateDirectory(temp.File("dotfiles")).FullName;
        string target = Path.Combine(dotfiles, "real.json");
        File.WriteAllText(target, "{\"HighScore\": 7}");
        // A relative target is resolved from the folder of the link that holds it:
        // data/../dotfiles/current.json first, then real.json inside dotfiles. Resolving either
        // from the working directory would miss the file.
        File.CreateSymbolicLink(Path.Combine(dotfiles, "current.json"), "real.json");
        string link = Path.Combine(data, PreferenceStore.FileName);
        File.CreateSymbolicLink(link, Path.Combine("..", "dotfiles", "current.json"));

        PreferenceStore store = PreferenceStore.Open(data, log);
        Assert.Equal(7, store.GetInt("HighScore"));
        store.SetInt("HighScore", 9);
        Assert.True(store.Save());

        Assert.Contains("9", File.ReadAllText(target), StringComparison.Ordinal);
        // Both links must survive the save. Replacing the file at a link's name, instead of at the
        // end of the chain, would turn that link into a regular file.
        Assert.Equal("real.json", new FileInfo(Path.Combine(dotfiles, "current.json")).LinkTarget);
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(log.Messages);
    }

    public static TheoryData<string> UntrustedFolders => ["group-writable", "another user's"];

    [Theory]
    [MemberData(nameof(UntrustedFolders))]
    public void A_data_folder_that_is_not_the_player_s_alone_is_neither_read_nor_written_after_one_line(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no Unix permissions here");
        Assert.SkipWhen(kind == "another user's" && !UnixFolders.CanGiveAway, "only root can give a folder away");
        string data = Directory.CreateDirectory(temp.File("data")).FullName;
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{\"HighScore\": 5}");
        if (kind == "group-writable")
            File.SetUnixFileMode(data, OwnerOnlyFolder | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute);
        else
            UnixFolders.GiveTo(data, Nobody);
        // Taken before the engine starts, to show later that no file was added, renamed or
        // removed.
        string[] before = Directory.GetFileSystemEntries(data);

        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(data), KeepLogInMemory = true, Ads = null }))
        {
            Assert.Null(engine.PreferencesFolder);
            Assert.Equal(0, engine.Prefs.GetInt("HighScore"));
            engine.Prefs.SetInt("HighScore", 9);
            // Save reports success although nothing reaches the disk, because the preferences live
            // in memory for this run.
            Assert.True(engine.Prefs.Save());
            string reason = kind == "group-writable" ? "can be written by other users" : "belongs to another user";
            Assert.Equal(
                $"the data folder {data} {reason}, so the game does not use it; preferences, the notification schedule and caches are kept in memory for this run",
                Assert.Single(engine.Log.Lines(LogLevel.Error)));
        }
        // Checked after the engine is disposed, so anything written while shutting down would be
        // caught too.
        Assert.Equal(before, Directory.GetFileSystemEntries(data));
        Assert.Equal("{\"HighScore\": 5}", File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
    }

    [Fact]
    public void Every_folder_the_game_makes_on_the_way_to_its_own_is_for_the_player_only()
    {
        string home = Directory.CreateDirectory(temp.File("home")).FullName;
        File.SetUnixFileMode(home, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // The lookup answers null for every name, so the folders fall back to those under home,
        // and the machine's own settings cannot lead the test to real folders.
        DataFolders folders = DataFolders.Resolve(null, FolderConvention.Xdg, _ => null, home);

        DataFolderChecks checks = DataFolderChecks.Run(folders);

        Assert.Empty(checks.Warnings);
        // The list includes parents such as .local and .local/state, since a parent made with
        // wider bits would fail the rule as much as the last folder.
        foreach (string made in (string[])[".config", ".config/vexlune", ".local", ".local/state", ".local/state/vexlune", ".cache", ".cache/vexlune"])
            Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(home, made)));
        // A folder that was there already keeps its own bits.
        Assert.NotEqual(OwnerOnlyFolder, File.GetUnixFileMode(home));
    }
}
