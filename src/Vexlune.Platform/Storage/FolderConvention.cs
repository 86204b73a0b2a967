namespace Vexlune.Platform.Storage;

/// <summary>Whose rules say where a desktop program keeps its files.</summary>
public enum FolderConvention
{
    /// <summary>Linux and the other Unix desktops: the XDG base directories under the home folder.</summary>
    Xdg,

    /// <summary>Roaming application data for what follows the player, local application data for the rest.</summary>
    Windows,

    /// <summary>The Library folder of the player's home.</summary>
    MacOS,
}
