using System.Globalization;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Moves a damaged file out of the way without losing it: the newest copy is "name.corrupt", older ones
/// "name.corrupt.1" up to <see cref="Kept"/> - 1, so a second damage never overwrites the first.
/// </summary>
public static class SetAside
{
    public const string Suffix = ".corrupt";

    /// <summary>How many set-aside copies of one file are kept; the oldest goes when one more arrives.</summary>
    public const int Kept = 5;

    /// <summary>
    /// Renames the file at <paramref name="path"/> (the one a symbolic link there leads to, which is what is
    /// damaged; the link stays) to its newest set-aside name and returns that name. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder refuses; an
    /// existing copy is never overwritten.
    /// </summary>
    public static string Keep(string path)
    {
        path = AtomicFile.FinalTarget(path);
        string newest = path + Suffix;
        AtomicFile.TryDelete(Older(path, Kept - 1));
        for (int n = Kept - 2; n >= 1; n--)
            MoveIfThere(Older(path, n), Older(path, n + 1));
        MoveIfThere(newest, Older(path, 1));
        File.Move(path, newest, overwrite: false);
        return newest;
    }

    /// <summary>The name of the <paramref name="age"/>-th older copy (1 is the one before the newest).</summary>
    public static string Older(string path, int age) => string.Create(CultureInfo.InvariantCulture, $"{path}{Suffix}.{age}");

    private static void MoveIfThere(string from, string to)
    {
        try
        {
            if (File.Exists(from) || new FileInfo(from).LinkTarget is not null)
                File.Move(from, to, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The newest copy's own move reports the problem if it matters.
        }
    }
}
