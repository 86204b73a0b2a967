using Vexlune.Platform.Hosting;
using Vexlune.Platform.Storage;

namespace Vexlune.Replay;

/// <summary>
/// The one kept run in the state folder. A new one replaces it atomically; the one before waits beside it
/// as a spare until the new one is whole on disk, and a file that reads back wrong is left where it is
/// (a later version may still play it), the spare read instead.
/// </summary>
public static class BestRunFile
{
    public const string FileName = "best-run.txt";
    public const string SpareSuffix = ".spare";

    /// <summary>The largest kept run read back: what an input script may be.</summary>
    private const int MaxBytes = (int)InputScript.MaxScriptBytes;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static bool ExistsIn(string? folder) =>
        folder is not null && (File.Exists(PathIn(folder)) || File.Exists(PathIn(folder) + SpareSuffix));

    /// <summary>
    /// Writes <paramref name="run"/> as the kept run, unless the folder already keeps a better run of this
    /// simulation: another instance on the same folder may have kept a higher best since this one's began,
    /// and the best of the two stays. Read, compared and written under the folder's lock. False when the
    /// kept run was the better. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the disk refuses.
    /// </summary>
    public static bool Save(string folder, BestRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // Without the lock (another instance holding it too long) the save still goes ahead, as every save does.
        using FolderLock? held = FolderLock.Take(folder, out _);
        if (Load(folder, out _) is { } kept && kept.Simulation == run.Simulation && kept.Score >= run.Score)
            return false;
        string path = PathIn(folder);
        string spare = path + SpareSuffix;
        if (File.Exists(path))
            File.Move(path, spare, overwrite: true);
        AtomicFile.Replace(path, run.ToBytes());
        File.Delete(spare);
        return true;
    }

    /// <summary>The raw bytes of the kept run (or its spare); null with the reason when there is none to read.</summary>
    public static byte[]? ReadBytes(string? folder, out string? problem)
    {
        problem = "no run is kept";
        if (folder is null)
            return null;
        string path = PathIn(folder);
        foreach (string candidate in (ReadOnlySpan<string>)[path, path + SpareSuffix])
        {
            try
            {
                byte[]? bytes = SmallFile.Read(candidate, MaxBytes, out bool tooLarge);
                string? why = null;
                if (bytes is not null && BestRun.Parse(bytes, out why) is not null)
                {
                    problem = null;
                    return bytes;
                }
                if (bytes is not null || tooLarge)
                    problem = tooLarge ? "the kept run is too large to read" : $"the kept run cannot be played: {why}";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"the kept run cannot be read: {ex.Message}";
            }
        }
        return null;
    }

    /// <summary>The kept run, checked whole; null with the reason when there is none to play.</summary>
    public static BestRun? Load(string? folder, out string? problem)
    {
        byte[]? bytes = ReadBytes(folder, out problem);
        return bytes is null ? null : BestRun.Parse(bytes, out problem);
    }
}
