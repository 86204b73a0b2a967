using Vexlune.Platform.Storage;

namespace Vexlune.Record;

/// <summary>
/// The record in the state folder. A session never writes its own picture over the file: it reads what is
/// there (another instance may have added to it meanwhile), adds what it played since its last save, and
/// writes the sum whole, atomically.
/// </summary>
public static class PlayRecordFile
{
    public const string FileName = "play-record.txt";

    private const int MaxBytes = 64 * 1024;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The record kept in <paramref name="folder"/>; an empty one when there is none. A file that cannot be read is set aside, with the reason.</summary>
    public static PlayRecord Load(string? folder, out string? problem)
    {
        problem = null;
        if (folder is null)
            return new PlayRecord();
        string path = PathIn(folder);
        try
        {
            byte[]? bytes = SmallFile.Read(path, MaxBytes, out bool tooLarge);
            if (bytes is null)
                return new PlayRecord();
            if (!tooLarge && PlayRecord.Parse(bytes) is { } record)
                return record;
            string aside = SetAside.Keep(path);
            problem = $"the play record {path} could not be read; it is kept as {Path.GetFileName(aside)} and a new one begins";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the play record {path} cannot be read: {ex.Message}";
        }
        return new PlayRecord();
    }

    /// <summary>Adds <paramref name="played"/> to the record on disk and returns the sum. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the disk refuses.</summary>
    public static PlayRecord Add(string folder, PlayRecord played, out string? problem)
    {
        PlayRecord sum = Load(folder, out problem);
        sum.Add(played);
        AtomicFile.Replace(PathIn(folder), sum.ToBytes());
        return sum;
    }
}
