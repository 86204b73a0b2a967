using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Integers by key, kept as prefs.json (a JSON object of key to integer) in the data folder. Writes stay
/// in memory until <see cref="Save"/> or <see cref="Flush"/>. A save writes a temporary file beside the
/// real one, forces it to disk and renames it over the old file, so a crash at any moment leaves the last
/// saved state whole. Without a usable folder the store works in memory only; in a folder that cannot be
/// written it reads what is there and writes nothing. Used from the main loop only.
///
/// Another instance of the game may save to the same file meanwhile, so a save merges (under the folder's
/// lock, <see cref="SmallFileStore"/>): a key this run changed since its last save takes this run's value,
/// every other key the file's; a key marked with <see cref="KeepHighest"/> (a best score, a lesson done)
/// takes the higher of the two, so the better of two runs is what stays. The merged values are then this
/// store's too. A link the player made at the file's name is saved through to its target only when it is
/// safe (<see cref="FileTrust.MayFollowLink"/>); any other link is set aside and replaced.
///
/// Reading never costs more than the damage: whole numbers however written ("1040.0", "1.04e3") are read
/// as the integers they are, a value that is not a 32-bit integer is dropped with a line naming its key,
/// and a file that is not a whole JSON object is set aside (kept, never overwritten) while every good
/// value read before the damage stays.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>Suffix of the newest copy a damaged file is moved to (older copies are numbered after it).</summary>
    public const string CorruptSuffix = SetAside.Suffix;

    /// <summary>
    /// A file longer than this is not one the game wrote, nor one a tool made of it (a few keys take a few
    /// hundred bytes): it is set aside, and only what comes before the limit is read.
    /// </summary>
    public const int MaxFileBytes = SmallFileStore.DefaultMaxBytes;

    // Naming a few keys says what happened; a file of ten thousand odd keys gets a count for the rest.
    private const int NamedDroppedKeys = 5;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> highestWins = new(StringComparer.Ordinal);
    private readonly HashSet<string> pinned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> onDisk = new(StringComparer.Ordinal);
    private readonly List<string> droppedOnDisk = [];
    private readonly Func<byte[]?, ReadOnlyMemory<byte>> merge;
    private readonly GameLog log;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private SmallFileStore? file;
    private Utf8JsonWriter? writer;
    private bool dirty;

    private PreferenceStore(GameLog log)
    {
        this.log = log;
        merge = MergeWith;
    }

    /// <summary>The file the store saves to; null for a store in memory only, or one that only reads.</summary>
    public string? FilePath => file is { Writable: true } ? file.FilePath : null;

    public bool IsPersistent => FilePath is not null;

    /// <summary>Saves that reached the disk since the store was opened (for tests and benchmarks).</summary>
    public int SaveCount => file?.SaveCount ?? 0;

    /// <summary>True when something was written since the last successful save.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Lets tests put a failing disk between a save's bytes and its file.</summary>
    internal Func<Stream, Stream>? WrapWrites
    {
        get => file?.WrapWrites;
        set
        {
            if (file is not null)
                file.WrapWrites = value;
        }
    }

    public static PreferenceStore InMemory(GameLog log) => new(log);

    /// <summary>
    /// Marks <paramref name="key"/> as a record that only ever improves (a best score; a lesson done, stored
    /// as 1): when another instance saved a higher value, a save keeps that one.
    /// </summary>
    public void KeepHighest(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        highestWins.Add(key);
    }

    /// <summary>
    /// Opens (or starts) the store in <paramref name="folder"/>; a null folder gives an in-memory store.
    /// Problems with the file are logged, never thrown: the game always gets a store.
    /// </summary>
    public static PreferenceStore Open(string? folder, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (folder is null)
            return InMemory(log);
        var store = new PreferenceStore(log);
        store.Load(Path.Combine(Path.GetFullPath(folder), FileName), canWrite: true);
        return store;
    }

    /// <summary>Reads the store from a folder the game may not write to; changes stay in memory.</summary>
    public static PreferenceStore OpenReadOnly(string folder, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        var store = InMemory(log);
        store.Load(Path.Combine(Path.GetFullPath(folder), FileName), canWrite: false);
        return store;
    }

    /// <summary>
    /// Sets <paramref name="key"/> to <paramref name="value"/> for good: later writes and deletions of it are
    /// ignored, so whatever the game does, it reads this value (a replay heard by the player's switches).
    /// </summary>
    public void Pin(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        pinned.Remove(key);
        SetInt(key, value);
        pinned.Add(key);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> (0 unless told) when the key is missing.</summary>
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (pinned.Contains(key) || values.TryGetValue(key, out int old) && old == value)
            return;
        values[key] = value;
        changed.Add(key);
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (pinned.Contains(key) || !values.Remove(key))
            return;
        changed.Add(key);
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    /// <summary>
    /// Writes the store to disk now, atomically. Returns false (after one error line per run of failures)
    /// if the disk refused; the file keeps its last good content, the values stay in memory and the next
    /// save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        if (!file!.Save(merge))
            return false;
        dirty = false;
        changed.Clear();
        return true;
    }

    /// <summary>
    /// This run's values merged with <paramref name="present"/>, the file as another instance may have left
    /// it, serialised; the merged values become the store's own. Without a sound file to merge with, this
    /// run's values are written as they are.
    /// </summary>
    private ReadOnlyMemory<byte> MergeWith(byte[]? present)
    {
        onDisk.Clear();
        droppedOnDisk.Clear();
        if (present is not null && PreferenceFileReader.Read(present, onDisk, droppedOnDisk) is null)
        {
            foreach (KeyValuePair<string, int> pair in onDisk)
            {
                if (changed.Contains(pair.Key))
                    continue;
                values[pair.Key] = pair.Value;
            }
            foreach (string key in highestWins)
            {
                if (onDisk.TryGetValue(key, out int there) && (!values.TryGetValue(key, out int mine) || there > mine))
                    values[key] = there;
            }
            // A key another instance removed stays removed, unless this run set it since.
            List<string>? gone = null;
            foreach (string key in values.Keys)
            {
                if (!onDisk.ContainsKey(key) && !changed.Contains(key))
                    (gone ??= []).Add(key);
            }
            if (gone is not null)
            {
                foreach (string key in gone)
                    values.Remove(key);
            }
        }
        return Serialise();
    }

    /// <summary>Why <paramref name="bytes"/> are not a preference file, or null when they are one.</summary>
    private string? DamageOf(byte[] bytes)
    {
        onDisk.Clear();
        droppedOnDisk.Clear();
        return PreferenceFileReader.Read(bytes, onDisk, droppedOnDisk);
    }

    /// <summary>Saves if anything changed since the last save (the host calls this at a clean quit).</summary>
    public void Flush()
    {
        if (dirty)
            Save();
    }

    /// <summary>
    /// Saves what changed (as <see cref="Flush"/>) and lets go of the writer kept for saves; the engine does
    /// this as it ends. The values can still be read, and a later save still works.
    /// </summary>
    public void Dispose()
    {
        Flush();
        writer?.Dispose();
        writer = null;
    }

    private ReadOnlyMemory<byte> Serialise()
    {
        buffer.ResetWrittenCount();
        if (writer is null)
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        else
            writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (KeyValuePair<string, int> pair in values)
            writer.WriteNumber(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenMemory;
    }

    private void Load(string path, bool canWrite)
    {
        file = new SmallFileStore(path, "preferences", plural: true, "changes are kept in memory and saved when the disk takes them", canWrite, log, followsPlayersLink: true, MaxFileBytes, DamageOf);
        byte[]? bytes;
        bool tooLarge;
        try
        {
            bytes = file.Load(out tooLarge);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving would replace a file we could not even read; leave it for the player to look at.
            log.Error($"cannot read preferences from {path}: {ex.Message}; the file is left as it is and preferences are kept in memory for this run");
            file.StopWriting();
            return;
        }
        if (bytes is null)
            return;

        var dropped = new List<string>();
        string? damage = PreferenceFileReader.Read(bytes, values, dropped);
        if (tooLarge)
            damage = $"it is larger than {MaxFileBytes} bytes, too large to be a preference file";
        if (dropped.Count > 0)
            log.Error($"preferences file {path}: {DescribeKeys(dropped)} not a whole number that fits in 32 bits, so the game dropped {(dropped.Count == 1 ? "it" : "them")}");
        if (damage is null)
            return;

        string kept = values.Count switch
        {
            0 => "the game starts with empty preferences",
            1 => "the one good value in it is kept",
            _ => $"the {values.Count} good values in it are kept",
        };
        if (!canWrite)
        {
            log.Error($"preferences file {path} is damaged ({damage}); {kept}");
            return;
        }
        try
        {
            string aside = file.SetAsideDamaged();
            log.Error($"preferences file {path} is damaged ({damage}); it was kept aside as {aside} and {kept}");
            // The good values go back to disk at once, so the next start finds them where they belong.
            if (values.Count > 0)
            {
                foreach (string key in values.Keys)
                    changed.Add(key);
                Save();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences file {path} is damaged ({damage}) and cannot be moved aside ({ex.Message}); it is left as it is, {kept}, and preferences are kept in memory for this run");
            file.StopWriting();
        }
    }

    private static string DescribeKeys(List<string> keys)
    {
        var sb = new StringBuilder();
        int named = Math.Min(keys.Count, NamedDroppedKeys);
        for (int i = 0; i < named; i++)
        {
            if (i > 0)
                sb.Append(i == named - 1 && named == keys.Count ? " and " : ", ");
            sb.Append('"').Append(keys[i]).Append('"');
        }
        if (keys.Count > named)
            sb.Append(CultureInfo.InvariantCulture, $" and {keys.Count - named} more keys");
        sb.Append(keys.Count == 1 ? " holds a value that is" : " hold values that are");
        return sb.ToString();
    }
}
