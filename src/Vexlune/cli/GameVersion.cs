using System.Reflection;

namespace Vexlune.Cli;

/// <summary>
/// The game's version, as the build stamped it on this assembly (the number is set once, for every
/// project, in Directory.Build.props; the packages take it from there too), and the commit it was built
/// from when the build knew it.
/// </summary>
public static class GameVersion
{
    /// <summary>How many hex digits of the commit are shown: enough to find it, short enough to read.</summary>
    public const int CommitDigits = 12;

    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>MAJOR.MINOR.PATCH.</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>The commit's first <see cref="CommitDigits"/> hex digits, or null for a build outside a clone.</summary>
    public static string? Commit { get; } = CommitOf(Informational);

    /// <summary>The line --version prints: the number, then the commit when known.</summary>
    public static string Text { get; } = Commit is null ? Number : $"{Number} (commit {Commit})";

    private static string? CommitOf(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
            return null;
        string revision = informational[(plus + 1)..];
        if (revision.Length < CommitDigits || !revision.All(Uri.IsHexDigit))
            return null;
        return revision[..CommitDigits].ToLowerInvariant();
    }
}
