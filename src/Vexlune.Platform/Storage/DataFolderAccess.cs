namespace Vexlune.Platform.Storage;

/// <summary>What the game may do with its data folder this run.</summary>
public enum DataFolderAccess
{
    /// <summary>Read and write: saves go to disk.</summary>
    Writable,

    /// <summary>What is there is read; nothing is written, the log included.</summary>
    ReadOnly,

    /// <summary>Other users can write to the folder, so they could plant files in it: it is not used at all.</summary>
    OpenToOthers,

    /// <summary>The folder cannot be created or is not a folder: everything is kept in memory.</summary>
    Unusable,
}
