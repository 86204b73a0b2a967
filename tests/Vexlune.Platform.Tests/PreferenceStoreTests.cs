/*
 * Exercises the preference store against real files: values set in memory, written by Save, Flush
 * or engine shutdown, and read back by opening another store on the same folder. xUnit creates a
 * new instance for each test case, so each one starts with its own empty folder and its own log.
 * Damaged files, foreign values, unusable folders and leftover temporary files are set up by hand,
 * mostly before Open, because that is where the store reads and cleans up. Tests then check both
 * the values and the number of error lines.
 */
using System.Text;
using System.Text.Json;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexlune-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Messages are kept in memory because Errors() reads them back.
    /// </summary>
    private readonly GameLog log = new(null, keepInMemory: true);

    /// <summary>
    /// Several tests write files here before opening a store, so the folder must exist first.
    /// </summary>
    public PreferenceStoreTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Runs after each test case, passed or failed; the recursive delete also takes whatever files
    /// the case left.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string PrefsPath => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>
    /// Picks out only the Error level, so messages of other levels do not upset the counts. The
    /// list is built anew on each call and covers the whole test so far.
    /// </summary>
    private List<string> Errors()
    {
        var errors = new List<string>();
        foreach ((LogLevel level, string message) in log.Messages)
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        }
        return errors;
    }

    [Fact]
    public void Writes_stay_in_memory_until_saved_and_a_new_store_reads_what_was_saved()
    {
        PreferenceStore store = PreferenceStore.Open(folder, log);
        Assert.False(store.HasKey("best"));
        Assert.Equal(0, store.GetInt("best"));
        Assert.Equal(7, store.GetInt("best", 7));

        store.SetInt("best", 42);
        // The two ends of the int range must survive the trip through JSON text unchanged.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        Assert.True(store.HasKey("best"));
        Assert.Equal(42, store.GetInt("best", 7));
        // Neither Open nor SetInt may create the file; only a save does. The next line shows the
        // same through a second store.
        Assert.False(File.Exists(PrefsPath));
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

        // The second round starts from a store that was loaded from disk, so it covers changing
        // and deleting entries that came from the file.
        reopened.SetInt("best", 43);
        reopened.DeleteKey("min");
        Assert.True(reopened.HasUnsavedChanges);
        Assert.True(reopened.Save());
        Assert.False(reopened.HasUnsavedChanges);
        PreferenceStore third = PreferenceStore.Open(folder, log);
        Assert.Equal(43, third.GetInt("best"));
        Assert.False(third.HasKey("min"));
        Assert.Empty(Errors());
        // A completed save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void The_engine_flushes_unsaved_writes_when_it_shuts_down_cleanly()
    {
        var engine = new Engine(new EngineOptions { DataFolder = folder, KeepLogInMemory = true });
        engine.Prefs.SetInt("coins", 12);
        Assert.False(File.Exists(PrefsPath));
        // Disposed by hand rather than by a using, because the file must be read after the
        // shutdown that writes it.
        engine.Dispose();
        Assert.Equal(12, PreferenceStore.Open(folder, log).GetInt("coins"));
    }

    /// <summary>
    /// Each entry pairs a label for failure messages with the raw file content. The array and the
    /// bare number are valid JSON, but the store needs an object at the root, so they count as
    /// damage too. An empty file is damage as well, unlike a missing one.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, (byte)'x', (byte)'{'] },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"best\": 12,\n  \"coi") },
        { "empty", [] },
        { "a bare number", Encoding.UTF8.GetBytes("12") },
        { "invalid UTF-8 in a key", [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_cannot_be_parsed_is_kept_aside_with_one_error_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        PreferenceStore store = PreferenceStore.Open(folder, log);

        // Damage to the file does not turn the store into one that lives in memory only: it can
        // still save to this folder.
        Assert.True(store.IsPersistent, what);
        Assert.Empty(store.Snapshot());
        string error = Assert.Single(Errors());
        Assert.Contains(PrefsPath + ".corrupt", error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
        // The damaged file was moved, not copied, so the normal path is free for the next save.
        Assert.False(File.Exists(PrefsPath));

        // The store goes on normally, and the damaged copy is not touched by later saves.
        store.SetInt("best", 5);
        Assert.True(store.Save());
        Assert.Equal(5, PreferenceStore.Open(folder, log).GetInt("best"));
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
        // Still the one error from the first Open: the rewritten file loads without another.
        Assert.Single(Errors());
    }

    [Fact]
    public void A_byte_order_mark_from_a_hand_edit_is_not_damage()
    {
        // Puts the three bytes of a UTF-8 byte order mark in front of valid JSON, as some text
        // editors do.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"best\": 9}")]);
        Assert.Equal(9, PreferenceStore.Open(folder, log).GetInt("best"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Values_that_are_not_32_bit_integers_read_as_missing_and_survive_a_rewrite_unless_written()
    {
        // The value of "huge" is 2 to the 40th power, a whole number too large for an int. The two
        // entries that get written later are "overwritten", which starts as a foreign value, and
        // "best", which is a normal one.
        const string original = """
            {
              "name": "twelve",
              "half": 1.5,
              "huge": 1099511627776,
              "nothing": null,
              "flag": true,
              "nested": { "a": [1, "b"] },
              "overwritten": "soon a number",
              "best": 12
            }
            """;
        File.WriteAllText(PrefsPath, original);

        PreferenceStore store = PreferenceStore.Open(folder, log);
        foreach (string key in new[] { "name", "half", "huge", "nothing", "flag", "nested", "overwritten" })
        {
            Assert.False(store.HasKey(key), key);
            // The caller's default comes back for a foreign value just as for a missing key; -1
            // appears nowhere in the file, so it can only be the default.
            Assert.Equal(-1, store.GetInt(key, -1));
        }
        Assert.Equal(12, store.GetInt("best"));

        store.SetInt("overwritten", 3);
        store.SetInt("best", 13);
        Assert.True(store.Save());

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        JsonElement root = doc.RootElement;
        Assert.Equal("twelve", root.GetProperty("name").GetString());
        // Raw text is compared so that even a change in how the number is spelled would show.
        Assert.Equal("1.5", root.GetProperty("half").GetRawText());
        Assert.Equal("1099511627776", root.GetProperty("huge").GetRawText());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("nothing").ValueKind);
        Assert.Equal(JsonValueKind.True, root.GetProperty("flag").ValueKind);
        Assert.Equal("b", root.GetProperty("nested").GetProperty("a")[1].GetString());
        Assert.Equal(3, root.GetProperty("overwritten").GetInt32());
        Assert.Equal(13, root.GetProperty("best").GetInt32());
        Assert.Empty(Errors());

        // A foreign entry the game deletes is gone for good.
        store.DeleteKey("name");
        store.Save();
        using JsonDocument after = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.False(after.RootElement.TryGetProperty("name", out _));
    }

    [Fact]
    public void An_unusable_data_folder_gives_an_error_line_and_a_store_in_memory()
    {
        // Root may write anywhere, but nobody can make a folder under a regular file.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string unusable = Path.Combine(blocker, "data");
        var console = new StringWriter();

        // The engine is disposed before the console is read, so a further error line during
        // shutdown would break the single-line check below.
        using (var engine = new Engine(new EngineOptions { DataFolder = unusable, Console = console, KeepLogInMemory = true }))
        {
            Assert.Null(engine.DataFolderPath);
            Assert.False(engine.Prefs.IsPersistent);
            engine.Prefs.SetInt("best", 4);
            // Without a folder Save still reports success, so callers need no special case for a
            // store in memory.
            Assert.True(engine.Prefs.Save());
            Assert.Equal(4, engine.Prefs.GetInt("best"));
        }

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
        PreferenceStore store = PreferenceStore.Open(data, log);
        // Does nothing if the folder already exists, so the test holds whether or not Open creates
        // it.
        Directory.CreateDirectory(data);
        store.SetInt("best", 1);
        Assert.True(store.Save());

        // A regular file now takes the folder's place, so the store can neither write there nor
        // create the folder again.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "a file where the folder was");
        store.SetInt("best", 2);
        Assert.False(store.Save());
        // The second failure in a row must stay silent: the log holds one error for both attempts.
        Assert.False(store.Save());
        Assert.Single(Errors());
        Assert.Equal(2, store.GetInt("best"));
        // The failed value stays marked as unsaved, which is what lets the later Flush write it.
        Assert.True(store.HasUnsavedChanges);

        // Once the folder is back, the next flush writes what was kept.
        File.Delete(data);
        // Only the blocking file was removed, so Flush has to create the folder itself before it
        // can write.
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
        // The content is cut off and holds 99 instead of 8, so a store that picked up one of these
        // files would show it by a wrong value or an error.
        foreach (string path in stale)
            File.WriteAllText(path, "{\"best\": 99");
        // Shares only the extension. Cleanup must go by the preference file's name in front, or it
        // would delete files that are not the store's.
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
