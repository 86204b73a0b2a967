using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Cli;

/// <summary>
/// The files the command line asks the game to write (a recording, a screenshot, the best run), checked before the
/// run starts: never one of the game's own files (preferences, schedule, window place, log, their copies
/// and temporaries, the sprite cache), whatever else is asked, and never a file that is already there
/// unless <c>--force</c> says to replace it, and never the script the run replays. A device such as
/// /dev/null is written to, not replaced.
/// </summary>
internal static class OutputFiles
{
    private static readonly string[] OwnNames =
        [PreferenceStore.FileName, NotificationSchedule.FileName, WindowPlacementStore.FileName, GameLog.FileName, Replay.BestRunFile.FileName, Record.PlayRecordFile.FileName];

    /// <summary>Why the run may not write the files <paramref name="settings"/> names, in one line; null when it may.</summary>
    public static string? Refusal(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        DataFolders folders = DataFolders.ForThisMachine(settings.DataDir);
        if (settings.Record is { } record && settings.Input is { } replayed && FileFacts.Same(replayed, record))
            return $"--record {record} is the script --input reads: the recording would overwrite it; record to another file";
        return Refusal("--record", settings.Record, settings.Force, folders) ?? Refusal("--screenshot", settings.Screenshot, settings.Force, folders);
    }

    internal static string? Refusal(string option, string? path, bool force, DataFolders folders)
    {
        if (path is null)
            return null;
        if (OwnFile(path, folders) is { } own)
            return $"{option} {path} is the game's own {own}: writing there would destroy it; give another file";
        FileFacts? facts = FileFacts.Of(path, out _);
        if (facts is { Kind: FileFactsKind.Regular } && !force)
            return $"{option} {path} is there already: give --force to replace it, or another file";
        return null;
    }

    /// <summary>What of the game's <paramref name="path"/> is (a file's name, or its sprite cache), or null when it is none of them.</summary>
    private static string? OwnFile(string path, DataFolders folders)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        string? folder = Path.GetDirectoryName(full);
        if (folder is null)
            return null;
        foreach (string? gameFolder in (string?[])[folders.Preferences, folders.State, folders.Cache, folders.Earlier])
        {
            if (gameFolder is null)
                continue;
            string sprites = Path.Combine(gameFolder, SpriteDiskCache.FolderName);
            if (SameFolder(folder, sprites) || full.StartsWith(Path.GetFullPath(sprites) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return "sprite cache";
            foreach (string own in OwnNames)
            {
                // The name itself, and what the game keeps beside it (NAME.old, NAME.corrupt, NAME.PID.RANDOM.tmp).
                bool ownName = name == own || name.StartsWith(own + ".", StringComparison.Ordinal);
                if ((ownName && SameFolder(folder, gameFolder)) || FileFacts.Same(full, Path.Combine(gameFolder, own)))
                    return own;
            }
        }
        return null;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
        || FileFacts.Same(a, b);
}
