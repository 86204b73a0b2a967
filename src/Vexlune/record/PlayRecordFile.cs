using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Record;

/// <summary>
/// The record in the state folder, through the game's small-file store: a session never writes its own
/// picture over the file. Under the folder's lock it reads what is there (another instance may have added
/// to it meanwhile), adds what it played since its last save, and writes the sum whole, atomically.
/// </summary>
public sealed class PlayRecordFile
{
    public const string FileName = "play-record.txt";

    /// <summary>What the game writes takes a few kilobytes: a longer file is not one of its records.</summary>
    private const int MaxBytes = 64 * 1024;

    private readonly SmallFileStore store;
    private readonly GameLog log;

    public PlayRecordFile(string folder, GameLog log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        store = new SmallFileStore(PathIn(folder), "the play record", plural: false, "what was played since is added at the next save", writable: true, log, maxBytes: MaxBytes);
    }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public string FilePath => store.FilePath;

    /// <summary>The record on disk; an empty one when there is none. A file that cannot be read is set aside (one line), and a new record begins.</summary>
    public PlayRecord Load()
    {
        try
        {
            byte[]? bytes = store.Load(out bool tooLarge);
            if (bytes is null)
                return new PlayRecord();
            if (!tooLarge && PlayRecord.Parse(bytes) is { } record)
                return record;
            string aside = store.SetAsideDamaged();
            log.Error($"the play record {store.FilePath} could not be read; it is kept as {Path.GetFileName(aside)} and a new one begins");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the play record {store.FilePath} cannot be read: {ex.Message}; it is left as it is");
            store.StopWriting();
        }
        return new PlayRecord();
    }

    /// <summary>Adds <paramref name="played"/> to the record on disk and returns the sum; null when the disk refused (after one line).</summary>
    public PlayRecord? Add(PlayRecord played)
    {
        ArgumentNullException.ThrowIfNull(played);
        PlayRecord? sum = null;
        bool saved = store.Save(onDisk =>
        {
            sum = (onDisk is null ? null : PlayRecord.Parse(onDisk)) ?? new PlayRecord();
            sum.Add(played);
            return sum.ToBytes();
        });
        return saved ? sum ?? played : null;
    }
}
