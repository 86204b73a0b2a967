namespace Vexlune.Platform.Storage;

/// <summary>
/// The folders one run keeps its data in, each where the player's system expects it:
/// <see cref="Preferences"/> for what the player chose and achieved (what a backup must keep, and what
/// roams with the player on Windows), <see cref="State"/> for what the game keeps for itself between runs
/// (the log, the notification schedule), <see cref="Cache"/> for what can be rebuilt at any time. A folder given on the command line holds all three.
/// </summary>
/// <param name="Earlier">The one folder earlier versions kept everything in, whose files a run moves to
/// their places now; null when there is nothing to move (a folder given on the command line).</param>
public sealed record DataFolders(string Preferences, string State, string Cache, string? Earlier = null)
{
    /// <summary>The folders' name on Linux, lower case as XDG folders are.</summary>
    public const string XdgFolderName = "vexlune";

    /// <summary>The folders' name on Windows and macOS, spelled as programs there spell theirs.</summary>
    public const string DesktopFolderName = "Vexlune";

    /// <summary>Everything in one folder, made absolute from the working folder: the command line's --data-dir, tests and tools.</summary>
    public static DataFolders InOne(string folder)
    {
        string full = Path.GetFullPath(folder);
        return new DataFolders(full, full, full);
    }

    /// <summary>The rules of the system this process runs on.</summary>
    public static FolderConvention ThisMachine =>
        OperatingSystem.IsWindows() ? FolderConvention.Windows : OperatingSystem.IsMacOS() ? FolderConvention.MacOS : FolderConvention.Xdg;

    /// <summary>The folders of a run on this machine: <paramref name="dataDir"/> for everything if given, else each where this system keeps it.</summary>
    public static DataFolders ForThisMachine(string? dataDir) => Resolve(dataDir, ThisMachine, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>
    /// The folders of a run: <paramref name="dataDir"/> for everything when given (a blank value counts as
    /// none), else each where <paramref name="convention"/> puts it, read from <paramref name="environment"/>
    /// and <paramref name="home"/>. A variable that does not hold an absolute path is ignored, as the XDG
    /// rules ask: a relative one would make the data follow the working folder.
    /// </summary>
    public static DataFolders Resolve(string? dataDir, FolderConvention convention, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(home);
        if (!string.IsNullOrWhiteSpace(dataDir))
            return InOne(dataDir);
        var paths = new ConventionPaths(convention, environment);
        // Versions before this one kept everything in the XDG config folder, on every system.
        string earlier = paths.Join(paths.Variable("XDG_CONFIG_HOME") ?? paths.Join(home, ".config"), XdgFolderName);
        switch (convention)
        {
            case FolderConvention.Windows:
            {
                string roaming = paths.Variable("APPDATA") ?? paths.Join(home, "AppData", "Roaming");
                string local = paths.Join(paths.Variable("LOCALAPPDATA") ?? paths.Join(home, "AppData", "Local"), DesktopFolderName);
                return new DataFolders(paths.Join(roaming, DesktopFolderName), local, local, earlier);
            }
            case FolderConvention.MacOS:
                return new DataFolders(
                    paths.Join(home, "Library", "Application Support", DesktopFolderName),
                    paths.Join(home, "Library", "Logs", DesktopFolderName),
                    paths.Join(home, "Library", "Caches", DesktopFolderName),
                    earlier);
            default:
                return new DataFolders(
                    earlier,
                    paths.Join(paths.Variable("XDG_STATE_HOME") ?? paths.Join(home, ".local", "state"), XdgFolderName),
                    paths.Join(paths.Variable("XDG_CACHE_HOME") ?? paths.Join(home, ".cache"), XdgFolderName),
                    earlier);
        }
    }

    private static string HomeFolder()
    {
        // DoNotVerify: a home that does not exist yet is still where the folders belong.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return string.IsNullOrEmpty(home) ? Path.GetFullPath(".") : home;
    }

    /// <summary>
    /// Paths as the convention's system writes them, whatever system this runs on, so that every
    /// convention can be checked anywhere.
    /// </summary>
    private readonly struct ConventionPaths(FolderConvention convention, Func<string, string?> environment)
    {
        private bool IsWindows => convention == FolderConvention.Windows;

        private char Separator => IsWindows ? '\\' : '/';

        /// <summary>The variable's value when it is an absolute path, else null.</summary>
        public string? Variable(string name)
        {
            string? value = environment(name);
            return value is not null && IsAbsolute(value) ? value : null;
        }

        public string Join(string first, params string[] rest)
        {
            string joined = first;
            foreach (string part in rest)
                joined = joined.TrimEnd(Separator, '/') + Separator + part;
            return joined;
        }

        private bool IsAbsolute(string path)
        {
            if (!IsWindows)
                return path.StartsWith('/');
            // A drive and its root ("C:\"), or a share ("\\server\share"); "\games" and "C:games" depend on
            // the current drive or folder.
            return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
                || path.StartsWith(@"\\", StringComparison.Ordinal);
        }
    }
}
