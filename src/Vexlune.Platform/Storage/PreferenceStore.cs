using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Integers by key, kept as prefs.json (a JSON object of key to integer) in the data folder. Writes stay
/// in memory until <see cref="Save"/> or <see cref="Flush"/>. A save writes a temporary file beside the
/// real one, forces it to disk and renames it over the old file, so a crash at any moment leaves the last
/// saved state whole. Without a usable folder the store works in memory only. Used from the main loop only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Suffix of the copy an unreadable file is moved to before the store starts empty.</summary>
    public const string CorruptSuffix = ".corrupt";

    private const string TempSuffix = ".tmp";

    private static int nextInstance;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // Entries that are not 32-bit integers read as missing, but are written back untouched so that
    // nothing a newer build stored is lost by an older one.
    private readonly Dictionary<string, JsonElement> foreign = new(StringComparer.Ordinal);

    private readonly GameLog log;
    private readonly string? tempPath;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private Utf8JsonWriter? writer;
    private bool dirty;
    private bool saveFailureLogged;

    private PreferenceStore(string? path, GameLog log)
    {
        FilePath = path;
        this.log = log;
        if (path is not null)
        {
            // Process id first: at open, a temporary file left by a process that is gone is known stale.
            int instance = Interlocked.Increment(ref nextInstance);
            tempPath = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{instance}{TempSuffix}");
        }
    }

    /// <summary>The file the store saves to; null for a store in memory only.</summary>
    public string? FilePath { get; private set; }

    public bool IsPersistent => FilePath is not null;

    /// <summary>Saves that reached the disk since the store was opened (for tests and benchmarks).</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when something was written since the last successful save.</summary>
    public bool HasUnsavedChanges => dirty;

    public static PreferenceStore InMemory(GameLog log) => new(null, log);

    /// <summary>
    /// Opens (or starts) the store in <paramref name="folder"/>; a null folder gives an in-memory store.
    /// Problems with the file are logged, never thrown: the game always gets a store.
    /// </summary>
    public static PreferenceStore Open(string? folder, GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (folder is null)
            return InMemory(log);
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(folder), FileName), log);
        store.RemoveStaleTemporaries();
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> (0 unless told) when the key is missing.</summary>
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
            return;
        values[key] = value;
        foreign.Remove(key);
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key) | foreign.Remove(key))
            dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    /// <summary>
    /// Writes the store to disk now, atomically. Returns false (after one error line per run of failures)
    /// if the disk refused; the values stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        try
        {
            AtomicFile.Replace(FilePath, tempPath!, Serialise());
            dirty = false;
            SaveCount++;
            saveFailureLogged = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged)
            {
                log.Error($"cannot save preferences to {FilePath}: {ex.Message}; changes are kept in memory");
                saveFailureLogged = true;
            }
            return false;
        }
    }

    /// <summary>Saves if anything changed since the last save (the host calls this at a clean quit).</summary>
    public void Flush()
    {
        if (dirty)
            Save();
    }

    private ReadOnlySpan<byte> Serialise()
    {
        buffer.ResetWrittenCount();
        if (writer is null)
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        else
            writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (KeyValuePair<string, int> pair in values)
            writer.WriteNumber(pair.Key, pair.Value);
        foreach (KeyValuePair<string, JsonElement> pair in foreign)
        {
            writer.WritePropertyName(pair.Key);
            pair.Value.WriteTo(writer);
        }
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    private void Load()
    {
        string path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving would replace a file we could not even read; leave it for the player to look at.
            log.Error($"cannot read preferences from {path}: {ex.Message}; the file is left as it is and preferences are kept in memory for this run");
            FilePath = null;
            return;
        }

        string? problem = Parse(bytes);
        if (problem is null)
            return;

        values.Clear();
        foreign.Clear();
        string aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Error($"preferences file {path} cannot be parsed ({problem}); it was kept aside as {aside} and the game starts with empty preferences");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences file {path} cannot be parsed ({problem}) and cannot be moved aside ({ex.Message}); it is left as it is and preferences are kept in memory for this run");
            FilePath = null;
        }
    }

    /// <summary>Fills the store from the file's bytes; returns why they are not a JSON object, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // A hand edit in some editors adds a byte order mark; it is not damage.
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        if (!Utf8.IsValid(json.Span))
            return "it is not UTF-8 text";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"the top level is {DescribeKind(doc.RootElement.ValueKind)}, not an object";
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v))
                {
                    values[property.Name] = v;
                    foreign.Remove(property.Name);
                }
                else
                {
                    values.Remove(property.Name);
                    foreign[property.Name] = property.Value.Clone();
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private static string DescribeKind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    /// <summary>Removes temporary files of saves that never finished (the process died between write and rename).</summary>
    private void RemoveStaleTemporaries()
    {
        string folder = Path.GetDirectoryName(FilePath!)!;
        string[] leftovers;
        try
        {
            if (!Directory.Exists(folder))
                return;
            leftovers = Directory.GetFiles(folder, FileName + ".*" + TempSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (string leftover in leftovers)
        {
            if (!BelongsToAnotherLiveProcess(Path.GetFileName(leftover)))
                AtomicFile.TryDelete(leftover);
        }
    }

    // Another instance of the game may be saving into the same folder right now: its file is not ours to remove.
    private static bool BelongsToAnotherLiveProcess(string name)
    {
        ReadOnlySpan<char> rest = name.AsSpan((FileName + ".").Length);
        int dot = rest.IndexOf('.');
        if (dot <= 0 || !int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
            return false;
        if (pid == Environment.ProcessId)
            return false;
        try
        {
            using Process other = Process.GetProcessById(pid);
            return !other.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }
}
