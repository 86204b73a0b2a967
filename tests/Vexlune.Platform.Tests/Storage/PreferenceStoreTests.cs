/*
 * Exercises PreferenceStore against real files in a temporary folder: what stays in memory until a
 * save, what is salvaged from a damaged file, and what happens when a folder, a full disk, a link
 * or a pipe gets in the way. A typical test opens a store, changes it, and then opens a second one
 * on the same folder, so that what reached the disk is judged apart from what the first store
 * remembers. Error lines are part of the result, and many tests state exactly how many there may
 * be. xUnit makes a new instance of the class for each test case, so folder and log start out
 * empty.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string folder;
    /// <summary>
    /// Stores that a test opens itself are given this log, so a count taken with Errors() covers
    /// the reopened stores as well as the first one. The tests that start an Engine leave it to
    /// keep a log of its own.
    /// </summary>
    private readonly GameLog log = new(null, keepInMemory: true);

    public PreferenceStoreTests() => folder = temp.Path;

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    private string PrefsPath => Path.Combine(folder, PreferenceStore.FileName);

    private List<string> Errors() => log.Lines(LogLevel.Error);

    [Fact]
    public void Writes_stay_in_memory_until_saved_and_a_new_store_reads_what_was_saved()
    {
        PreferenceStore store = PreferenceStore.Open(folder, log);
        Assert.False(store.HasKey("best"));
        // A key that was never set reads as 0, or as the default the caller passes, and asking for
        // it does not create it.
        Assert.Equal(0, store.GetInt("best"));
        Assert.Equal(7, store.GetInt("best", 7));

        store.SetInt("best", 42);
        // The two ends of the int range go through the file as well, so a detour through a
        // narrower or inexact number type would show up below.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        Assert.True(store.HasKey("best"));
        Assert.Equal(42, store.GetInt("best", 7));
        Assert.False(File.Exists(PrefsPath));
        // A second store on the same folder sees nothing yet: SetInt changes the first store's
        // memory and leaves the disk alone.
        Assert.False(PreferenceStore.Open(folder, log).HasKey("best"));

        store.Flush();
        PreferenceStore reopened = PreferenceStore.Open(folder, log);
        Assert.Equal(42, reopened.GetInt("best"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));

        // The file is the plain JSON object the game's data folder promises.
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Equal(42, doc.RootElement.GetProperty("best").GetInt32());
        }

        reopened.SetInt("best", 43);
        reopened.DeleteKey("min");
        // The flag rises with a write or a delete and falls once a save has succeeded. The
        // full-disk test below relies on the other half: a failed save leaves it up.
        Assert.True(reopened.HasUnsavedChanges);
        Assert.True(reopened.Save());
        Assert.False(reopened.HasUnsavedChanges);
        PreferenceStore third = PreferenceStore.Open(folder, log);
        Assert.Equal(43, third.GetInt("best"));
        Assert.False(third.HasKey("min"));
        Assert.Empty(Errors());
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// A pin lies over the stored value and decides what is read. Here Sound is stored as 1 and
    /// pinned to 0; the later write of 1 and the delete do not show, so it still exists and reads
    /// 0. Another Pin does change it, to 1. Music has no pin and takes its write as usual.
    /// </summary>
    [Fact]
    public void A_pinned_key_reads_its_pinned_value_whatever_is_written_or_deleted_and_can_be_pinned_again()
    {
        PreferenceStore store = PreferenceStore.InMemory(log);
        store.SetInt("Sound", 1);
        store.Pin("Sound", 0);
        store.SetInt("Sound", 1);
        store.DeleteKey("Sound");
        Assert.True(store.HasKey("Sound"));
        Assert.Equal(0, store.GetInt("Sound"));
        store.Pin("Sound", 1);
        Assert.Equal(1, store.GetInt("Sound"));
        store.SetInt("Music", 1);
        Assert.Equal(1, store.GetInt("Music"));
    }

    [Fact]
    public void The_engine_flushes_unsaved_writes_when_it_shuts_down_cleanly()
    {
        var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(folder), KeepLogInMemory = true });
        engine.Prefs.SetInt("coins", 12);
        Assert.False(File.Exists(PrefsPath));
        // Nothing in this test calls Save or Flush, so the value can reach the file only through
        // the engine's own shutdown.
        engine.Dispose();
        Assert.Equal(12, PreferenceStore.Open(folder, log).GetInt("coins"));
    }

    [Fact]
    public void A_disposed_store_has_saved_its_writes_and_still_reads_and_saves()
    {
        PreferenceStore store = PreferenceStore.Open(folder, log);
        store.SetInt("coins", 12);
        store.Dispose();
        Assert.Equal(12, PreferenceStore.Open(folder, log).GetInt("coins"));

        // Disposing saves but does not close the store to its callers: reads, writes, saves and a
        // second Dispose must go on working, because code that runs late in a shutdown may still
        // hold it.
        Assert.Equal(12, store.GetInt("coins"));
        store.SetInt("coins", 13);
        Assert.True(store.Save());
        store.Dispose();
        Assert.Equal(13, PreferenceStore.Open(folder, log).GetInt("coins"));
        Assert.Empty(Errors());
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Damaged files, and the values that must survive the damage ("key=value,…").</summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, (byte)'x', (byte)'{'], "" },
        { "an array", Utf8("[1, 2, 3]"), "" },
        { "empty", [], "" },
        { "a bare number", Utf8("12"), "" },
        { "truncated", Utf8("{\n  \"best\": 12,\n  \"coi"), "best=12" },
        // The last number may be the front of a longer one: 10 of 1040 must not pass for a score.
        { "cut inside a number", Utf8("{\"Tips\": 2, \"best\": 10"), "Tips=2" },
        { "invalid UTF-8 in a key", [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "" },
        { "a lone surrogate in a key", Utf8("{\"\\ud800\": 1, \"HighScore\": 3}"), "HighScore=3" },
        { "a lone surrogate in a key before a nested value", Utf8("{\"\\ud800\": {\"x\": [1, {\"HighScore\": 9}]}, \"HighScore\": 3}"), "HighScore=3" },
        { "junk after the object", Utf8("{\"best\": 4} }"), "best=4" },
        { "a second object", Utf8("{\"best\": 4}{\"best\": 5}"), "best=4" },
        { "nested too deep", Utf8("{\"best\": 4, \"deep\": " + new string('[', 100) + new string(']', 100) + "}"), "best=4" },
    };

    /// <summary>
    /// Each row's bytes are written as the preference file and opened once. In the truncated row,
    /// best is followed by a comma, so 12 is known to be complete and survives the cut key after
    /// it. In the row cut inside a number, the file ends right after 10, so best is given up and
    /// Tips=2 alone remains.
    /// </summary>
    [Theory]
    // Read when the theory runs, not at discovery: the file past the cap is many megabytes, and discovery
    // would serialise it for every case.
    [MemberData(nameof(DamagedFiles), DisableDiscoveryEnumeration = true)]
    public void A_damaged_file_is_kept_aside_whole_with_one_error_and_every_good_value_before_the_damage_stays(string what, byte[] content, string survivors)
    {
        File.WriteAllBytes(PrefsPath, content);

        PreferenceStore store = PreferenceStore.Open(folder, log);

        Dictionary<string, int> expected = Values(survivors);
        // Damage does not turn the store into a memory-only one: with the bad file moved out of
        // the way, its name is free to be written again.
        Assert.True(store.IsPersistent, what);
        Assert.Equal(expected, store.Snapshot());
        string error = Assert.Single(Errors());
        Assert.Contains(PrefsPath + PreferenceStore.CorruptSuffix, error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + PreferenceStore.CorruptSuffix));
        // What survived is on disk again at once, so a crash now cannot cost it.
        Assert.Equal(expected.Count > 0, File.Exists(PrefsPath));

        // The store goes on normally, and the damaged copy is not touched by later saves.
        store.SetInt("best", 5);
        Assert.True(store.Save());
        Assert.Equal(5, PreferenceStore.Open(folder, log).GetInt("best"));
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + PreferenceStore.CorruptSuffix));
        // Still the one error from the first opening: neither the save nor the reopening may add
        // another.
        Assert.Single(Errors());
    }

    [Fact]
    public void A_file_past_the_cap_is_kept_aside_whole_with_one_line_and_the_values_before_the_cap_stay()
    {
        // Built here, not in the table above: a table's rows are copied around as the tests are found.
        byte[] content = Utf8("{\"best\": 4, \"junk\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}");
        // The theory's body serves as a helper here. The run of x alone is MaxFileBytes long, so
        // the whole file is over the cap, and the cap falls inside that string, after best has
        // been read.
        A_damaged_file_is_kept_aside_whole_with_one_error_and_every_good_value_before_the_damage_stays("too large", content, "best=4");
        Assert.Contains($"larger than {PreferenceStore.MaxFileBytes} bytes", Assert.Single(Errors()), StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns "HighScore=40,Tips=2" into a dictionary with those two entries. An empty string gives
    /// an empty dictionary, because the empty piece is removed before anything looks for its '='.
    /// </summary>
    private static Dictionary<string, int> Values(string pairs)
    {
        var values = new Dictionary<string, int>();
        foreach (string pair in pairs.Split(',', StringSplitOptions.RemoveEmptyEntries))
            values[pair.Split('=')[0]] = int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture);
        return values;
    }

    /// <summary>What a player (or another user) may leave at the file's name while the game runs.</summary>
    public static TheoryData<string> DamagesWhileRunning => new() { "a hand edit cut short", "garbage", "a link into a folder others may write" };

    /// <summary>
    /// The store has already loaded and saved when the file changes behind its back. Its next save
    /// must therefore look at what stands at the name, move that aside, and write the values it
    /// holds in memory: HighScore=40 from before and Tips=2 from after the damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagesWhileRunning))]
    [UnsupportedOSPlatform("windows")]
    public void A_file_damaged_between_two_saves_is_kept_aside_and_the_save_still_lands(string damage)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "links and modes need a Unix file system");
        PreferenceStore store = PreferenceStore.Open(folder, log);
        store.SetInt("HighScore", 40);
        Assert.True(store.Save());
        string aside = PrefsPath + SetAside.Suffix;
        // The first set-aside name is taken beforehand, so the save also has to move this earlier
        // copy on to the next name instead of overwriting it.
        File.WriteAllText(aside, "an earlier damage");
        string shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF); // 0777, not sticky: anyone may swap what is in it
        string target = Path.Combine(shared, "prefs.json");
        File.WriteAllText(target, "{\"HighScore\": 9000}");

        // Stays null in the link case, where the link itself, and not some bytes, must turn up
        // under the set-aside name.
        byte[]? left = null;
        if (damage == "garbage")
            File.WriteAllBytes(PrefsPath, left = [0x00, 0xFF, 0x13, (byte)'{']);
        else if (damage == "a hand edit cut short")
            File.WriteAllBytes(PrefsPath, left = Utf8("{\"HighScore\": 40, \"Sound\": 0,"));
        else
        {
            File.Delete(PrefsPath);
            File.CreateSymbolicLink(PrefsPath, target);
        }

        store.SetInt("Tips", 2);
        Assert.True(store.Save(), damage);

        // LinkTarget is null for an ordinary file, so the save has put a file of its own at the
        // name and has not written through the link into the shared folder.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        // HighScore must be the 40 from memory. A 9000 here would mean that the store had taken up
        // the value from the linked file.
        Assert.Equal(Values("HighScore=40,Tips=2"), PreferenceStore.Open(folder, log).Snapshot());
        if (left is null)
            Assert.Equal(target, new FileInfo(aside).LinkTarget);
        else
            Assert.Equal(left, File.ReadAllBytes(aside));
        Assert.Equal("an earlier damage", File.ReadAllText(SetAside.Older(PrefsPath, 1)));
        Assert.Equal("{\"HighScore\": 9000}", File.ReadAllText(target));
        Assert.Contains(aside, Assert.Single(Errors()), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_damaged_file_keeps_its_own_copy_and_the_latest_few_are_kept()
    {
        // Two more damages than copies kept, so the two oldest copies must be gone at the end.
        // Were Kept 3, there would be damages 1 to 5, with 5 under the plain suffix, 4 at age 1
        // and 3 at age 2.
        const int Damages = SetAside.Kept + 2;
        for (int n = 1; n <= Damages; n++)
        {
            // The doubled brace gives a single one in the text and nothing closes it, so each file
            // is cut short; its number tells the copies apart later. That number is the last thing
            // in the file, so it is not salvaged either.
            File.WriteAllText(PrefsPath, $"{{\"damage\": {n}");
            PreferenceStore.Open(folder, log);
        }

        Assert.Equal($"{{\"damage\": {Damages}", File.ReadAllText(PrefsPath + SetAside.Suffix));
        // Ages start at 1 because the newest copy carries the plain suffix and was checked just
        // above.
        for (int age = 1; age < SetAside.Kept; age++)
            Assert.Equal($"{{\"damage\": {Damages - age}", File.ReadAllText(SetAside.Older(PrefsPath, age)));
        Assert.Equal(SetAside.Kept, Directory.GetFiles(folder, "*" + SetAside.Suffix + "*").Length);
        Assert.Equal(Damages, Errors().Count);
    }

    [Fact]
    public void When_an_older_copy_cannot_move_on_the_damaged_file_takes_the_next_free_name_and_no_copy_is_overwritten()
    {
        File.WriteAllText(PrefsPath + SetAside.Suffix, "first");
        // Something that cannot be renamed over stands where the first copy would move to.
        string blocked = SetAside.Older(PrefsPath, 1);
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "inside"), "kept");
        // HighScore is complete, with a comma after it, and the cut falls in the next key, so
        // there is a value to salvage as well as a file to set aside.
        File.WriteAllText(PrefsPath, "{\"HighScore\": 40, \"cut");

        PreferenceStore store = PreferenceStore.Open(folder, log);

        Assert.True(store.IsPersistent);
        Assert.Equal(40, store.GetInt("HighScore"));
        Assert.Equal("first", File.ReadAllText(PrefsPath + SetAside.Suffix));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside")));
        // The plain suffix is held by the first copy and age 1 by the folder, which leaves age 2
        // as the next free name.
        string aside = SetAside.Older(PrefsPath, 2);
        Assert.Equal("{\"HighScore\": 40, \"cut", File.ReadAllText(aside));
        Assert.Contains($"kept aside as {aside}", Assert.Single(Errors()), StringComparison.Ordinal);
        // The salvaged value was written back under the normal name, so a second opening finds it
        // without needing the copy.
        Assert.Equal(40, PreferenceStore.Open(folder, log).GetInt("HighScore"));
    }

    [Theory]
    [InlineData("a trailing comma")]
    [InlineData("4 MB of padding")]
    [InlineData("10,000 keys")]
    public void A_sound_file_a_hand_edit_or_a_tool_left_is_read_whole_without_a_line(string kind)
    {
        const int Keys = 10_000;
        // The padded text has 4 MiB of spaces before the first key and 1 MiB of newlines before
        // the closing brace, a little over 5 MiB in all, which must still fit under MaxFileBytes.
        // The last arm writes key0 to key9999, each with its own index as value, ahead of the two
        // usual keys.
        string text = kind switch
        {
            "a trailing comma" => "{\n  \"HighScore\": 1040,\n  \"Sound\": 1,\n}\n",
            "4 MB of padding" => "{" + new string(' ', 4 << 20) + "\"HighScore\": 1040, \"Sound\": 1" + new string('\n', 1 << 20) + "}",
            _ => "{" + string.Concat(Enumerable.Range(0, Keys).Select(i => $"\"key{i}\": {i}, ")) + "\"HighScore\": 1040, \"Sound\": 1}",
        };
        File.WriteAllText(PrefsPath, text);

        PreferenceStore store = PreferenceStore.Open(folder, log);

        Assert.Equal(1040, store.GetInt("HighScore"));
        Assert.Equal(1, store.GetInt("Sound"));
        // The generated keys come on top of HighScore and Sound: 10,000 + 2 = 10,002. The other
        // two kinds hold just the pair.
        Assert.Equal(kind == "10,000 keys" ? Keys + 2 : 2, store.Snapshot().Count);
        // Messages holds lines of other levels too, so this is stricter than Errors(): a sound
        // file must not cause even an informational line.
        Assert.Empty(log.Messages);
        Assert.Empty(Directory.GetFiles(folder, "*" + SetAside.Suffix + "*"));
    }

    [Fact]
    public void A_byte_order_mark_from_a_hand_edit_is_not_damage()
    {
        // EF BB BF is the UTF-8 byte order mark that some editors put in front of a text. It is
        // not part of JSON's grammar, so the store has to accept it expressly.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"best\": 9}")]);
        Assert.Equal(9, PreferenceStore.Open(folder, log).GetInt("best"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Whole_numbers_in_any_notation_are_read_and_other_values_are_dropped_with_one_line_naming_their_keys()
    {
        // What counts is the value and not its spelling: 1040.0 is 1040, 2e0 is 2, 1E+0 is 1 and
        // 10400e-1 is 1040. Among the dropped ones, 1.5 has a fraction and 2147483648 is one more
        // than int.MaxValue.
        const string original = """
            {
              "HighScore": 1040.0,
              "Tips": 2e0,
              "Music": 1E+0,
              "Score": 10400e-1,
              "name": "twelve",
              "half": 1.5,
              "huge": 2147483648,
              "nothing": null,
              "Sound": 1
            }
            """;
        File.WriteAllText(PrefsPath, original);

        PreferenceStore store = PreferenceStore.Open(folder, log);

        Assert.Equal(Values("HighScore=1040,Tips=2,Music=1,Score=1040,Sound=1"), store.Snapshot());
        string error = Assert.Single(Errors());
        foreach (string key in new[] { "\"name\"", "\"half\"", "\"huge\"", "\"nothing\"" })
            Assert.Contains(key, error, StringComparison.Ordinal);
        // The line is there to tell the player what was lost, so a value that was accepted must
        // not be named in it.
        Assert.DoesNotContain("HighScore", error, StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsPath + PreferenceStore.CorruptSuffix)); // the file parsed: nothing to set aside

        // The next save writes the player's values back as plain integers, and nothing else.
        store.SetInt("Score", 30);
        Assert.True(store.Save());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        // GetRawText returns the number as it is spelled in the file, so a leftover 1040.0 would
        // fail here although its value is equal. Sorting the pairs keeps the test independent of
        // the order in which the store writes them.
        Assert.Equal(
            ["HighScore=1040", "Music=1", "Score=30", "Sound=1", "Tips=2"],
            doc.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetRawText()}").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_read_and_never_written()
    {
        const string saved = "{\"HighScore\": 1040, \"broken\": \"x\"}";
        File.WriteAllText(PrefsPath, saved);

        PreferenceStore store = PreferenceStore.OpenReadOnly(folder, log);
        Assert.Equal(1040, store.GetInt("HighScore"));
        Assert.False(store.IsPersistent);
        store.SetInt("HighScore", 2000);
        // For a store that is not persistent, Save reports success without touching the disk, so
        // callers need no special case; the new value lives on in memory.
        Assert.True(store.Save());
        Assert.Equal(2000, store.GetInt("HighScore"));
        Assert.Single(Errors()); // the dropped value; nothing about saving

        // A damaged file there is read as far as it goes and left where it is.
        File.WriteAllText(PrefsPath, "{\"HighScore\": 1040, \"Tips\"");
        Assert.Equal(1040, PreferenceStore.OpenReadOnly(folder, log).GetInt("HighScore"));
        // The folder still holds the one file: no set-aside copy and no temporary file was made
        // next to it.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void On_a_full_disk_a_save_fails_with_one_line_the_file_keeps_its_last_good_content_and_saves_resume_with_space()
    {
        var disk = new FullDisk();
        PreferenceStore store = PreferenceStore.Open(folder, log);
        // Puts the test's disk between the store and the file it writes, so that setting Full
        // makes writes fail on demand.
        store.WrapWrites = disk.Wrap;
        store.SetInt("HighScore", 10);
        Assert.True(store.Save());
        byte[] good = File.ReadAllBytes(PrefsPath);

        disk.Full = true;
        store.SetInt("HighScore", 20);
        Assert.False(store.Save());
        store.SetInt("Tips", 3);
        Assert.False(store.Save());
        // At least two refusals show that the second Save really tried to write again. Yet there
        // is a single error line, so a failure that goes on is reported once and does not fill the
        // log.
        Assert.True(disk.Refused >= 2);
        Assert.Single(Errors());
        // A failed save must not cost the previous one: the file still holds, byte for byte, what
        // the last good save wrote.
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.True(store.HasUnsavedChanges);

        disk.Full = false;
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(Values("HighScore=20,Tips=3"), PreferenceStore.Open(folder, log).Snapshot());
        // After an error that was logged just once, the log also has to say that saving works
        // again; otherwise a reader would take the trouble to have lasted.
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Info && m.Message.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_linked_preference_file_is_read_through_the_link_and_a_save_replaces_the_target_and_keeps_the_link()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "links need privileges on Windows");
        string dotfiles = Path.Combine(folder, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        string target = Path.Combine(dotfiles, "vexlune-prefs.json");
        File.WriteAllText(target, "{\"HighScore\": 7}");
        File.CreateSymbolicLink(PrefsPath, Path.Combine("dotfiles", "vexlune-prefs.json")); // relative, as link managers make them

        PreferenceStore store = PreferenceStore.Open(folder, log);
        Assert.Equal(7, store.GetInt("HighScore"));
        store.SetInt("HighScore", 8);
        Assert.True(store.Save());

        // The link must still be there with its relative text unchanged. A save that renamed its
        // new file over the link would leave LinkTarget null.
        Assert.Equal(Path.Combine("dotfiles", "vexlune-prefs.json"), new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(8, PreferenceStore.Open(folder, log).GetInt("HighScore"));
        Assert.Contains("8", File.ReadAllText(target), StringComparison.Ordinal);
        // The target was created with default permissions; after the save it can be read and
        // written by its owner alone.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        // Subfolders are searched too, because a temporary file for a linked target may be made
        // beside that target, in dotfiles.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Errors());
    }

    [Fact]
    public async Task A_pipe_at_the_file_name_does_not_hold_up_the_start_and_is_left_alone()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no named pipes in the file system on Windows");
        UnixFolders.MakePipe(PrefsPath);

        // A wait on the pipe would never end: the bound only tells a hang from an answer.
        CancellationToken cancel = TestContext.Current.CancellationToken;
        // Opening a pipe for reading normally blocks until somebody opens it for writing, and
        // nobody does here. The call runs on another thread so that a hang ends in a failed
        // assertion and not in a test run that stands still.
        Task<PreferenceStore> opening = Task.Run(() => PreferenceStore.Open(folder, log), cancel);
        Task first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(60), cancel));
        Assert.True(first == opening, "opening the store waited on a pipe");

        Assert.False((await opening).IsPersistent);
        Assert.Contains("not a regular file", Assert.Single(Errors()), StringComparison.Ordinal);
        // File.Exists is true of a pipe as well, so this fails if the store deleted it or moved it
        // aside.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void An_unusable_data_folder_gives_an_error_line_and_a_store_in_memory()
    {
        // Root may write anywhere, but nobody can make a folder under a regular file.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string unusable = Path.Combine(blocker, "data");
        var console = new StringWriter();

        using (var engine = new Engine(new EngineOptions { Folders = DataFolders.InOne(unusable), Console = console, KeepLogInMemory = true }))
        {
            Assert.Null(engine.PreferencesFolder?.Folder);
            Assert.False(engine.Prefs.IsPersistent);
            engine.Prefs.SetInt("best", 4);
            Assert.True(engine.Prefs.Save());
            Assert.Equal(4, engine.Prefs.GetInt("best"));
        }

        // Read after the engine has been disposed, so lines written during play and at shutdown
        // count too: the whole run may print just this one.
        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(unusable, line, StringComparison.Ordinal);
        Assert.Contains("in memory", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(unusable));
    }

    [Fact]
    public void A_folder_that_becomes_unusable_after_opening_fails_saves_with_one_error_and_keeps_the_values()
    {
        string data = Path.Combine(folder, "data");
        // The store is opened before the test makes the folder, so a data folder that is missing
        // at that time must not stop later saves.
        PreferenceStore store = PreferenceStore.Open(data, log);
        Directory.CreateDirectory(data);
        store.SetInt("best", 1);
        Assert.True(store.Save());

        Directory.Delete(data, recursive: true);
        // A regular file at the folder's path makes writes below it fail for root too, which
        // permission bits would not do.
        File.WriteAllText(data, "a file where the folder was");
        store.SetInt("best", 2);
        Assert.False(store.Save());
        // The same failure again: it must still return false, but adds no second error line.
        Assert.False(store.Save());
        Assert.Single(Errors());
        Assert.Equal(2, store.GetInt("best"));
        Assert.True(store.HasUnsavedChanges);

        // Once the folder is back, the next flush writes what was kept.
        File.Delete(data);
        // The test removes the blocking file but does not make the folder again, so the flush has
        // to create it before it can write.
        store.Flush();
        Assert.Equal(2, PreferenceStore.Open(data, log).GetInt("best"));
    }

    [Fact]
    public void Temporary_files_left_by_a_dead_save_are_removed_at_open_and_the_saved_state_is_kept()
    {
        File.WriteAllText(PrefsPath, "{\"best\": 8}");
        // A process id that cannot be running, and our own (a save of ours that was cut short).
        string[] stale =
        [
            Path.Combine(folder, $"{PreferenceStore.FileName}.{int.MaxValue}.1.tmp"),
            Path.Combine(folder, $"{PreferenceStore.FileName}.{Environment.ProcessId}.99.tmp"),
            Path.Combine(folder, $"{PreferenceStore.FileName}.junk.tmp"),
        ];
        // The leftovers state 99 where the real file has 8, so a store that took its values from
        // one of them would be found out.
        foreach (string path in stale)
            File.WriteAllText(path, "{\"best\": 99");
        // Ends in .tmp but does not start with the preference file's name. The clean-up must go by
        // both, or it would delete files that belong to somebody else.
        string unrelated = Path.Combine(folder, "notes.tmp");
        File.WriteAllText(unrelated, "");

        PreferenceStore store = PreferenceStore.Open(folder, log);

        Assert.Equal(8, store.GetInt("best"));
        foreach (string path in stale)
            Assert.False(File.Exists(path), path);
        Assert.True(File.Exists(unrelated));
        Assert.Empty(Errors());
    }
}
