namespace Vexlune.Platform.Storage;

/// <summary>
/// What the game may do with a folder it keeps data in (<see cref="DataFolders"/> says which folders those
/// are): each is created for its owner only and checked on its own.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// Creates the folder if needed and proves it writable. Returns null with a reason when the game
    /// cannot save there.
    /// </summary>
    public static string? Prepare(string folder, out string? problem)
    {
        DataFolderState state = Check(folder);
        problem = state.Access == DataFolderAccess.Writable ? null : state.Problem;
        return state.Writable;
    }

    /// <summary>
    /// Creates the folder if needed (only its owner may enter a folder the game creates) and finds out
    /// what the game may do with it: a folder other users can write to (or that is not the player's) is not used, one that refuses a
    /// write is only read. A full disk does not make a folder read-only: saves resume once there is space.
    /// </summary>
    public static DataFolderState Check(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new DataFolderState(folder, DataFolderAccess.Unusable, ex.Message);
        }
        try
        {
            AtomicFile.CreateFolder(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new DataFolderState(full, Directory.Exists(full) ? DataFolderAccess.ReadOnly : DataFolderAccess.Unusable, ex.Message);
        }
        try
        {
            if (FileTrust.FolderDoubt(full) is { } doubt)
                return new DataFolderState(full, DataFolderAccess.OpenToOthers, doubt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderState(full, DataFolderAccess.Unusable, ex.Message);
        }
        string? probe = null;
        string probeName = Path.Combine(full, ".write-test");
        try
        {
            // A run killed in the middle of its own check left its probe behind.
            AtomicFile.RemoveStaleTemporaries(probeName);
            AtomicFile.CreateExclusive(probeName, out probe).Dispose();
            return new DataFolderState(full, DataFolderAccess.Writable, null);
        }
        catch (IOException ex) when (DiskErrors.IsFull(ex))
        {
            return new DataFolderState(full, DataFolderAccess.Writable, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderState(full, DataFolderAccess.ReadOnly, ex.Message);
        }
        finally
        {
            if (probe is not null)
                AtomicFile.TryDelete(probe);
        }
    }

    /// <summary>
    /// Whether anyone but the player could plant files in <paramref name="folder"/>: it belongs to another
    /// user, or its group or everyone may write to it (never on Windows, whose folders carry no such bits).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be looked at.
    /// </summary>
    internal static bool IsOpenToOthers(string folder) => FileTrust.FolderDoubt(folder) is not null;
}
