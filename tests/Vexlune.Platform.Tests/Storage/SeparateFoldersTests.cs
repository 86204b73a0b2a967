/*
 * Starts a whole Engine on preferences, state and cache folders and checks that one which other
 * users can write to is refused without harm to the rest. The theory spoils one folder, or none,
 * before the engine starts, then uses the preferences, the notifications and the log, and looks at
 * the disk once the engine is disposed. The second test gives state and cache the same folder and
 * expects a single error line for both. Everything rests on Unix permission bits, hence the
 * platform attribute on the class.
 */
using System.Runtime.Versioning;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>Preferences, state and cache in folders of their own: each is checked, created and refused on its own.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SeparateFoldersTests : IDisposable
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Nine set bits are read, write and execute for owner, group and others, 0777 in octal.
    /// </summary>
    private const UnixFileMode OpenToAll = (UnixFileMode)0b111_111_111;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Two levels below the temporary folder, neither of which exists unless a test makes it, so
    /// the engine has to create the whole path.
    /// </summary>
    private string Folder(string use) => Path.Combine(temp.Path, use, "vexlune");

    private static List<string> Errors(Engine engine) => engine.Log.Lines(LogLevel.Error);

    [Theory]
    [InlineData("preferences")]
    [InlineData("state")]
    [InlineData("cache")]
    [InlineData(null)]
    public void A_folder_others_can_write_to_costs_only_what_it_holds_and_the_others_are_made_for_their_owner(string? refused)
    {
        if (refused is not null)
        {
            Directory.CreateDirectory(Folder(refused));
            // Set in a step of its own because the process's umask may take write bits away from a
            // folder as it is created.
            File.SetUnixFileMode(Folder(refused), OpenToAll);
        }
        var folders = new DataFolders(Folder("preferences"), Folder("state"), Folder("cache"));

        using (var engine = new Engine(new EngineOptions { Folders = folders, KeepLogInMemory = true, Ads = null }))
        {
            var byUse = new Dictionary<string, DataFolderState?>
            {
                ["preferences"] = engine.PreferencesFolder,
                ["state"] = engine.StateFolder,
                ["cache"] = engine.CacheFolder,
            };
            // The result is null both when there is no state object and when it names no writable
            // folder; either counts as refused.
            foreach ((string use, DataFolderState? state) in byUse)
                Assert.Equal(use == refused ? null : Folder(use), state?.Writable);

            engine.Prefs.SetInt("HighScore", 7);
            // Save and Flush must succeed even in the run that refuses their own folder, where the
            // values stay in memory.
            Assert.True(engine.Prefs.Save());
            engine.Notifications.Schedule(60, "t", "m", Rgba.White, NotificationIcon.Bell);
            Assert.True(engine.Notifications.Flush());
            engine.Log.Info("a line for the log");

            if (refused is null)
                Assert.Empty(Errors(engine));
            else
                Assert.StartsWith($"the {refused} folder {Folder(refused)} can be written by other users, so the game does not use it", Assert.Single(Errors(engine)), StringComparison.Ordinal);
        }

        // A refused folder must stay empty. The names found are sorted ordinally before the
        // comparison, so the two state files have to be listed here in that order. Nothing in this
        // test writes to the cache.
        string[] expected(string use) => use == refused ? [] : use switch
        {
            "preferences" => [PreferenceStore.FileName],
            "state" => [NotificationSchedule.FileName, GameLog.FileName],
            _ => [],
        };
        foreach (string use in (string[])["preferences", "state", "cache"])
        {
            Assert.Equal(expected(use), Directory.GetFileSystemEntries(Folder(use)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // The engine leaves the mode of a refused folder as it found it and does not repair
            // it; the folders it made itself are 0700.
            Assert.Equal(use == refused ? OpenToAll : OwnerOnlyFolder, File.GetUnixFileMode(Folder(use)));
        }
    }

    [Fact]
    public void A_folder_serving_two_uses_is_checked_and_named_once()
    {
        // As on Windows, where the log, the schedule and caches share the local application data folder.
        string local = Folder("local");
        Directory.CreateDirectory(local);
        File.SetUnixFileMode(local, OpenToAll);
        using var engine = new Engine(new EngineOptions { Folders = new DataFolders(Folder("roaming"), local, local), KeepLogInMemory = true, Ads = null });
        // The whole line is compared, so it must name the shared folder once and list both things
        // that now stay in memory.
        Assert.Equal(
            $"the data folder {local} can be written by other users, so the game does not use it; the notification schedule and caches are kept in memory for this run",
            Assert.Single(Errors(engine)));
        Assert.True(engine.Prefs.IsPersistent);
        Assert.Null(engine.CacheFolder);
    }
}
