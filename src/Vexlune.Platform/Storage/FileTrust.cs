namespace Vexlune.Platform.Storage;

/// <summary>
/// Whether a folder or a file may be trusted as the player's own: nobody else can have put or changed
/// anything there. A folder that another user owns, or that its group or everyone may write to, is not
/// the player's alone; neither is a link that leads through one.
/// </summary>
internal static class FileTrust
{
    private const UnixFileMode WritableByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    // A chain of links longer than the kernel follows is no player's doing.
    private const int MaxLinks = 40;

    /// <summary>
    /// Why <paramref name="folder"/> (followed if it is a link) is not the player's own, as the end of a
    /// sentence ("can be written by other users"), or null when it is. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be looked at.
    /// </summary>
    public static string? FolderDoubt(string folder)
    {
        if (OperatingSystem.IsWindows())
            return null;
        if (FileOwnership.TryGet(folder, followLink: true, out NameFacts facts))
        {
            if (facts.Owner != FileOwnership.CurrentUser)
                return "belongs to another user";
            return (facts.Mode & WritableByOthers) != 0 ? "can be written by other users" : null;
        }
        return (File.GetUnixFileMode(folder) & WritableByOthers) != 0 ? "can be written by other users" : null;
    }

    /// <summary>
    /// Whether a save may go through the symbolic link at <paramref name="path"/> to the file it leads to:
    /// only when every link of the chain and the file itself are the player's and no folder holding any of
    /// them, up to the root, is writable by anyone else (root's own folders count as safe). False where
    /// ownership cannot be learnt, and for a path that is not a link.
    /// </summary>
    public static bool MayFollowLink(string path)
    {
        if (OperatingSystem.IsWindows() || !FileOwnership.IsAvailable)
            return false;
        try
        {
            uint me = FileOwnership.CurrentUser;
            string current = Path.GetFullPath(path);
            for (int hops = 0; hops <= MaxLinks; hops++)
            {
                if (!FileOwnership.TryGet(current, followLink: false, out NameFacts facts))
                    return hops > 0 && FolderChainIsSafe(Path.GetDirectoryName(current)!, me, me); // a file not made yet is made in a safe folder
                if (facts.Owner != me || !FolderChainIsSafe(Path.GetDirectoryName(current)!, me, facts.Owner))
                    return false;
                if (facts.Kind != FileKind.Link)
                    return hops > 0 && facts.Kind == FileKind.Regular;
                FileSystemInfo? next = File.ResolveLinkTarget(current, returnFinalTarget: false);
                if (next is null)
                    return false;
                current = Path.GetFullPath(next.FullName);
            }
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A folder anyone may write to is still safe for what lies below it when it is sticky (as /tmp is) and
    // the entry on the way down is the player's or root's: nobody else may rename or remove that entry.
    private static bool FolderChainIsSafe(string folder, uint me, uint entryOwner)
    {
        for (string? f = folder; f is not null; f = Path.GetDirectoryName(f))
        {
            if (!FileOwnership.TryGet(f, followLink: true, out NameFacts facts))
                return false;
            bool ownerSafe = facts.Owner == me || facts.Owner == 0;
            bool othersMayWrite = (facts.Mode & WritableByOthers) != 0;
            if (!ownerSafe || (othersMayWrite && ((facts.Mode & UnixFileMode.StickyBit) == 0 || (entryOwner != me && entryOwner != 0))))
                return false;
            entryOwner = facts.Owner;
        }
        return true;
    }
}
