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
    /// Renames what is at <paramref name="path"/> (a symbolic link as itself; with <paramref name="followLink"/>
    /// the file it leads to, the link staying) to its newest set-aside name and returns the name it took.
    /// Older copies move one step down first; where one of those moves fails, the file takes the first
    /// name still free instead. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the folder refuses or every name is taken; an existing copy is never overwritten.
    /// </summary>
    public static string Keep(string path, bool followLink = false)
    {
        path = followLink ? AtomicFile.FinalTarget(path) : Path.GetFullPath(path);
        AtomicFile.TryDelete(Older(path, Kept - 1));
        for (int n = Kept - 2; n >= 1; n--)
            MoveIfThere(Older(path, n), Older(path, n + 1));
        MoveIfThere(path + Suffix, Older(path, 1));
        for (int age = 0; ; age++)
        {
            string name = age == 0 ? path + Suffix : Older(path, age);
            try
            {
                File.Move(path, name, overwrite: false);
                return name;
            }
            catch (IOException) when (age < Kept - 1 && Taken(name) && Path.Exists(path))
            {
                // That name's copy could not move on: try the next.
            }
        }
    }

    private static bool Taken(string name) => Path.Exists(name) || AtomicFile.IsLink(name);

    /// <summary>The name of the <paramref name="age"/>-th older copy (1 is the one before the newest).</summary>
    public static string Older(string path, int age) => string.Create(CultureInfo.InvariantCulture, $"{path}{Suffix}.{age}");

    private static void MoveIfThere(string from, string to)
    {
        try
        {
            if (File.Exists(from) || AtomicFile.IsLink(from))
                File.Move(from, to, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The newest copy's own move reports the problem if it matters.
        }
    }
}
