namespace Vexlune.Platform.Storage;

/// <summary>The outcome of checking a data folder: its full path, what the game may do with it, and why not more.</summary>
public sealed record DataFolderState(string Folder, DataFolderAccess Access, string? Problem)
{
    /// <summary>The folder the game reads its saved state from, or null.</summary>
    public string? Readable => Access is DataFolderAccess.Writable or DataFolderAccess.ReadOnly ? Folder : null;

    /// <summary>The folder the game saves to, or null.</summary>
    public string? Writable => Access == DataFolderAccess.Writable ? Folder : null;

    /// <summary>
    /// The one line the player gets when the folder is not fully usable, naming it as <paramref name="name"/>
    /// ("the data folder") and saying what the game keeps in memory instead; null when it is usable.
    /// </summary>
    public string? Warning(string name, string keptInMemory) => Access switch
    {
        DataFolderAccess.ReadOnly => $"{name} {Folder} cannot be written ({Problem}); what is saved there is read, but nothing is saved this run",
        DataFolderAccess.OpenToOthers => $"{name} {Folder} {Problem}, so the game does not use it; {keptInMemory} kept in memory for this run",
        DataFolderAccess.Unusable => $"{name} {Folder} cannot be used ({Problem}); {keptInMemory} kept in memory for this run",
        _ => null,
    };
}
