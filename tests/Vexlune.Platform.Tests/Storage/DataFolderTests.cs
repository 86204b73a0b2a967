/*
 * Checks how DataFolders.Resolve turns a command-line folder, a convention, environment variables
 * and a home folder into the preferences, state, cache and earlier folders, and how DataFolder
 * prepares and checks a folder on disk. The table rows all go through one theory, which hands
 * Resolve a lookup built from the row's text instead of the process's own variables. That lets
 * rules for Linux, Windows and macOS be checked on one machine as plain strings. Only the last
 * test touches the disk, inside a temporary folder.
 */
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed class DataFolderTests
{
    private const string Home = "/home/player-that-does-not-exist";
    /// <summary>
    /// The Windows rows are compared as text on whichever system runs the tests, so the separator
    /// in a result has to follow the convention passed in: E:/cfg becomes E:/cfg\vexlune.
    /// </summary>
    private const string WinHome = @"C:\Users\player";
    private const string MacHome = "/Users/player";

    /// <summary>"NAME=value;NAME=value" as the environment of a case; a name without "=" is unset.</summary>
    private static Func<string, string?> Environment(string variables)
    {
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in variables.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so a value may hold more of them.
            // "XDG_CONFIG_HOME=" gives eq 15 and stores an empty value, a different case from a
            // name that is absent.
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            set[pair[..eq]] = pair[(eq + 1)..];
        }
        // An absent name gives null, as an unset variable does.
        return name => set.GetValueOrDefault(name);
    }

    /// <summary>
    /// The columns are convention, command-line folder, variables and home, then the expected
    /// preferences, state, cache and earlier folders. They reach the theory by position, and most
    /// are strings, so two swapped columns would still compile. In the Windows rows \Roaming and
    /// C:Local lack a drive or a root, so the folders under home are expected instead.
    /// </summary>
    public static TheoryData<FolderConvention, string?, string, string, string, string, string, string?> Cases => new()
    {
        // Linux: each XDG variable on its own, used only when it is an absolute path.
        { FolderConvention.Xdg, null, "", Home, Home + "/.config/vexlune", Home + "/.local/state/vexlune", Home + "/.cache/vexlune", Home + "/.config/vexlune" },
        { FolderConvention.Xdg, null, "XDG_CONFIG_HOME=;XDG_STATE_HOME=;XDG_CACHE_HOME=", Home, Home + "/.config/vexlune", Home + "/.local/state/vexlune", Home + "/.cache/vexlune", Home + "/.config/vexlune" },
        { FolderConvention.Xdg, null, "XDG_CONFIG_HOME=cfg;XDG_STATE_HOME=./state;XDG_CACHE_HOME=  ", Home, Home + "/.config/vexlune", Home + "/.local/state/vexlune", Home + "/.cache/vexlune", Home + "/.config/vexlune" },
        { FolderConvention.Xdg, null, "XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s/;XDG_CACHE_HOME=/k", Home, "/c/vexlune", "/s/vexlune", "/k/vexlune", "/c/vexlune" },
        { FolderConvention.Xdg, null, "XDG_CONFIG_HOME=rel;XDG_STATE_HOME=/s;XDG_CACHE_HOME=", Home, Home + "/.config/vexlune", "/s/vexlune", Home + "/.cache/vexlune", Home + "/.config/vexlune" },
        // --data-dir holds everything and leaves nothing to move in; a blank one counts as none.
        { FolderConvention.Xdg, "/srv/games/vex", "XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", Home, "/srv/games/vex", "/srv/games/vex", "/srv/games/vex", null },
        { FolderConvention.Xdg, "   ", "XDG_STATE_HOME=/s", Home, Home + "/.config/vexlune", "/s/vexlune", Home + "/.cache/vexlune", Home + "/.config/vexlune" },
        { FolderConvention.Windows, "/srv/games/vex", @"APPDATA=C:\Roam", WinHome, "/srv/games/vex", "/srv/games/vex", "/srv/games/vex", null },
        { FolderConvention.MacOS, "/srv/games/vex", "", MacHome, "/srv/games/vex", "/srv/games/vex", "/srv/games/vex", null },
        // Windows: roaming data for preferences, local data for the rest; earlier versions used ~/.config there too.
        { FolderConvention.Windows, null, @"APPDATA=C:\Users\player\AppData\Roaming;LOCALAPPDATA=D:\Local\", WinHome, @"C:\Users\player\AppData\Roaming\Vexlune", @"D:\Local\Vexlune", @"D:\Local\Vexlune", @"C:\Users\player\.config\vexlune" },
        { FolderConvention.Windows, null, "", WinHome, @"C:\Users\player\AppData\Roaming\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"C:\Users\player\.config\vexlune" },
        { FolderConvention.Windows, null, @"APPDATA=\Roaming;LOCALAPPDATA=C:Local;XDG_CONFIG_HOME=/c", WinHome, @"C:\Users\player\AppData\Roaming\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"C:\Users\player\.config\vexlune" },
        { FolderConvention.Windows, null, @"APPDATA=\\server\profiles\player;XDG_CONFIG_HOME=E:/cfg", WinHome, @"\\server\profiles\player\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"C:\Users\player\AppData\Local\Vexlune", @"E:/cfg\vexlune" },
        // macOS: the Library, whatever XDG says; only the earlier folder followed XDG_CONFIG_HOME.
        { FolderConvention.MacOS, null, "", MacHome, MacHome + "/Library/Application Support/Vexlune", MacHome + "/Library/Logs/Vexlune", MacHome + "/Library/Caches/Vexlune", MacHome + "/.config/vexlune" },
        { FolderConvention.MacOS, null, "XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/k", MacHome + "/", MacHome + "/Library/Application Support/Vexlune", MacHome + "/Library/Logs/Vexlune", MacHome + "/Library/Caches/Vexlune", "/c/vexlune" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_preferences_state_and_cache_where_its_own_rules_say(
        FolderConvention convention, string? dataDir, string variables, string home, string preferences, string state, string cache, string? earlier)
    {
        DataFolders folders = DataFolders.Resolve(dataDir, convention, Environment(variables), home);
        // The expected value is a new instance, so this relies on DataFolders comparing by value;
        // one wrong folder of the four fails the row.
        Assert.Equal(new DataFolders(preferences, state, cache, earlier), folders);
    }

    [Fact]
    public void A_relative_command_line_folder_is_made_absolute_from_the_working_folder()
    {
        // Spelled with its namespace because the helper method above hides the Environment class
        // here.
        string expected = Path.Combine(System.Environment.CurrentDirectory, "saves", "one");
        Assert.Equal(DataFolders.InOne(expected), DataFolders.Resolve(Path.Combine("saves", "one"), FolderConvention.Xdg, Environment(""), Home));
    }

    [Fact]
    public void Preparing_creates_missing_folders_and_reports_a_folder_that_cannot_exist()
    {
        using var temp = new TempFolder();
        // Two levels are missing, so Prepare has to create the parent as well.
        string nested = Path.Combine(temp.Path, "a", "b");
        Assert.Equal(nested, DataFolder.Prepare(nested, out string? problem));
        Assert.Null(problem);
        Assert.True(Directory.Exists(nested));
        Assert.Empty(Directory.GetFileSystemEntries(nested)); // the write check cleans up after itself

        // ... and after a run that was killed in the middle of its check.
        File.WriteAllText(Path.Combine(nested, $".write-test.{int.MaxValue}.0011223344556677.tmp"), "");
        // Check has to remove the leftover written above as well as its own trial file, since the
        // folder must then be empty.
        Assert.Equal(DataFolderAccess.Writable, DataFolder.Check(nested).Access);
        Assert.Empty(Directory.GetFileSystemEntries(nested));

        // A regular file in the place of a parent folder makes creation fail whatever rights the
        // user has, which permission bits would not do for root.
        string blocker = temp.File("file");
        File.WriteAllText(blocker, "");
        Assert.Null(DataFolder.Prepare(Path.Combine(blocker, "data"), out problem));
        // Only the presence of an explanation is required; its wording is left open.
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }
}
