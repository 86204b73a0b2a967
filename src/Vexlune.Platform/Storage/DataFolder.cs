namespace Vexlune.Platform.Storage;

/// <summary>Where the game keeps what outlives it: preferences, the log, the notification schedule.</summary>
public static class DataFolder
{
    public const string AppFolderName = "vexlune";

    /// <summary>The folder given on the command line, else $XDG_CONFIG_HOME/vexlune, else ~/.config/vexlune.</summary>
    public static string Resolve(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
            return Path.GetFullPath(explicitFolder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".config", AppFolderName);
    }

    /// <summary>
    /// Creates the folder if needed and proves it writable. Returns null with a reason when it is not.
    /// </summary>
    public static string? Prepare(string folder, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            problem = null;
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
