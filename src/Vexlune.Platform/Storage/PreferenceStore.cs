using System.Text.Json;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Integers by key, kept as prefs.json (a JSON object of key to integer) in the data folder. Writes stay
/// in memory until <see cref="Save"/> or <see cref="Flush"/>. A save writes a temporary file beside the
/// real one, forces it to disk and renames it over the old file, so a crash at any moment leaves the last
/// saved state whole. Without a usable folder the store works in memory only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // Entries that are not 32-bit integers read as missing, but are written back untouched so that
    // nothing a newer build stored is lost by an older one.
    private readonly Dictionary<string, JsonElement> foreign = new(StringComparer.Ordinal);

    private readonly GameLog log;
    private bool dirty;
    private bool saveFailureLogged;

    private PreferenceStore(string? path, GameLog log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The file the store saves to; null for a store in memory only.</summary>
    public string? FilePath { get; }

    public bool IsPersistent => FilePath is not null;

    /// <summary>Saves since the store was opened (for tests and benchmarks).</summary>
    public int SaveCount { get; private set; }

    public static PreferenceStore InMemory(GameLog log) => new(null, log);

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>; a null folder gives an in-memory store.</summary>
    public static PreferenceStore Open(string? folder, GameLog log)
    {
        if (folder is null)
            return InMemory(log);
        var store = new PreferenceStore(Path.Combine(folder, FileName), log);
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
        if (values.Remove(key) | foreign.Remove(key))
            dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    /// <summary>Writes the store to disk now (atomically). Returns false if the disk refused.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            byte[] bytes = Serialise();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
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
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Saves if anything changed since the last save (the host calls this at a clean quit).</summary>
    public void Flush()
    {
        if (dirty)
            Save();
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> pair in values)
                writer.WriteNumber(pair.Key, pair.Value);
            foreach (KeyValuePair<string, JsonElement> pair in foreign)
            {
                writer.WritePropertyName(pair.Key);
                pair.Value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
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
            log.Error($"cannot read preferences from {path}: {ex.Message}; starting with defaults");
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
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
        }
        catch (JsonException ex)
        {
            values.Clear();
            foreign.Clear();
            string aside = path + ".corrupt";
            string where;
            try
            {
                File.Move(path, aside, overwrite: true);
                where = $"kept aside as {aside}";
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                where = $"could not be moved aside ({moveEx.Message})";
            }
            log.Error($"preferences file {path} is not valid JSON ({ex.Message}); it was {where}; starting with defaults");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the real file is untouched.
        }
    }
}
