namespace Vexlune.Platform.Storage;

/// <summary>Where the game keeps what outlives it: preferences, the log, the notification schedule.</summary>
public static class DataFolder
{
    public const string AppFolderName = "vexlune";

    /// <summary>
    /// The folder given on the command line (--data-dir), else $XDG_CONFIG_HOME/vexlune, else
    /// ~/.config/vexlune. A relative XDG_CONFIG_HOME is ignored, as the XDG rules ask.
    /// </summary>
    public static string Resolve(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
            return Path.GetFullPath(explicitFolder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        return Path.Combine(HomeFolder(), ".config", AppFolderName);
    }

    private static string HomeFolder()
    {
        // DoNotVerify: a home that does not exist yet is still where the folder belongs.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return string.IsNullOrEmpty(home) ? Path.GetFullPath(".") : home;
    }

    /// <summary>
    /// Creates the folder if needed and proves it writable. Returns null with a reason when it is not.
    /// </summary>
    public static string? Prepare(string folder, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            problem = null;
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
