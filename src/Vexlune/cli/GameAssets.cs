namespace Vexlune.Cli;

/// <summary>Where the game's data files (the fonts) are: beside the executable, or in a macOS bundle's resources.</summary>
public static class GameAssets
{
    public const string FolderName = "assets";

    /// <summary>
    /// The assets folder beside the program in <paramref name="programFolder"/>; in a macOS bundle, whose
    /// Contents/MacOS may hold only code, the one in Contents/Resources. Beside it when neither is there,
    /// so a missing font is reported at the place a build puts it.
    /// </summary>
    public static string Folder(string programFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        string beside = Path.Combine(programFolder, FolderName);
        if (Directory.Exists(beside))
            return beside;
        string bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", FolderName));
        return Directory.Exists(bundled) ? bundled : beside;
    }
}
