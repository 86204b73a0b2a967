using Vexlune.Platform.Services;

namespace Vexlune.Platform.Storage;

/// <summary>
/// One small file of the game's own in a data folder (the preferences, the notification schedule, the
/// window's placement), read and written the one careful way: read up to a cap that no file the player
/// keeps comes near; a symbolic link in its place is never followed (set aside, logged once, and replaced
/// by a file of the game's own), except, where its owner allows it, a link the player made that is judged
/// safe (<see cref="FileTrust.MayFollowLink"/>); a damaged file is set aside, never overwritten; and every
/// save reads what is on disk now, merges it with this run's own under the folder's lock
/// (<see cref="FolderLock"/>), and replaces the file atomically, so another instance of the game on the
/// same folder never loses what it saved. A save that fails is reported once until one succeeds again.
/// Used from one thread.
/// </summary>
public sealed class SmallFileStore
{
    /// <summary>
    /// A file longer than this is not one the game or the player wrote (what the game writes takes a few
    /// kilobytes; a tool that pads or adds thousands of keys stays far below): it is set aside.
    /// </summary>
    public const int DefaultMaxBytes = 16 << 20;

    private readonly GameLog log;
    private readonly string subject;
    private readonly string? keptInMemory;
    private readonly bool followsPlayersLink;
    private readonly Func<byte[], string?>? damageOf;
    private bool saveFailureLogged;
    private bool lockFailureLogged;

    /// <param name="path">The file.</param>
    /// <param name="subject">What it holds, as the log names it: "preferences", "the notification schedule".</param>
    /// <param name="plural">Whether <paramref name="subject"/> takes "are".</param>
    /// <param name="keptInMemory">How a failed save's line ends (what becomes of the unsaved state), or null.</param>
    /// <param name="writable">False for a folder the game may only read.</param>
    /// <param name="followsPlayersLink">Whether a safe link the player made is saved through to its target.</param>
    /// <param name="damageOf">
    /// What is wrong with the file's bytes, or null when they are sound; a save that finds a file it judges
    /// damaged sets it aside rather than overwrite it. Without it, every regular file is taken as sound.
    /// </param>
    public SmallFileStore(string path, string subject, bool plural, string? keptInMemory, bool writable, GameLog log, bool followsPlayersLink = false, int maxBytes = DefaultMaxBytes, Func<byte[], string?>? damageOf = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        FilePath = Path.GetFullPath(path);
        this.subject = subject;
        Are = plural ? "are" : "is";
        this.keptInMemory = keptInMemory;
        Writable = writable;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.followsPlayersLink = followsPlayersLink;
        this.damageOf = damageOf;
        MaxBytes = maxBytes;
        if (writable)
            AtomicFile.RemoveStaleTemporaries(FilePath, followsPlayersLink && FileTrust.MayFollowLink(FilePath));
    }

    public string FilePath { get; }

    public int MaxBytes { get; }

    /// <summary>False for a read-only folder, and once the file could not be read or set aside: it is then left as it is.</summary>
    public bool Writable { get; private set; }

    /// <summary>Saves that reached the disk.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Lets tests put a failing disk between a save's bytes and its file.</summary>
    internal Func<Stream, Stream>? WrapWrites { get; set; }

    private string Are { get; }

    /// <summary>
    /// The file's bytes as the run starts (at most <see cref="MaxBytes"/>; <paramref name="tooLarge"/> says
    /// it went on), or null when there is none. A link that may not be followed is set aside with one line
    /// and counts as no file. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file is there but cannot be read: the caller says so and calls <see cref="StopWriting"/>.
    /// </summary>
    public byte[]? Load(out bool tooLarge)
    {
        tooLarge = false;
        bool follow = followsPlayersLink && FileTrust.MayFollowLink(FilePath);
        try
        {
            return SmallFile.Read(FilePath, MaxBytes, follow, out tooLarge);
        }
        catch (IOException ex) when (SmallFile.IsLinkRefusal(ex))
        {
            SetAsideLink();
            return null;
        }
    }

    /// <summary>From now on nothing is written: the file is left for the player to look at.</summary>
    public void StopWriting() => Writable = false;

    /// <summary>
    /// Moves the damaged file out of the way (<see cref="SetAside"/>) and returns where it went. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be moved; the
    /// caller says so and calls <see cref="StopWriting"/>.
    /// </summary>
    public string SetAsideDamaged() => SetAside.Keep(FilePath, followsPlayersLink && FileTrust.MayFollowLink(FilePath));

    /// <summary>
    /// Writes what <paramref name="merge"/> makes of the file's present bytes (null when there is no sound
    /// file to merge with), under the folder's lock. Whatever is found there that is not a sound file (a
    /// hand edit gone wrong, a link, a pipe) is set aside first with one line, never overwritten; where it
    /// cannot be moved, the save fails. False (after one error line per run of failures) when the disk
    /// refused; the file then keeps its last good content. Without a writable file, nothing is written and
    /// the merge is not asked for.
    /// </summary>
    public bool Save(Func<byte[]?, ReadOnlyMemory<byte>> merge)
    {
        ArgumentNullException.ThrowIfNull(merge);
        if (!Writable)
            return true;
        string folder = Path.GetDirectoryName(FilePath)!;
        // Lines are said once the lock is let go: the log takes the folder's lock for its own writes.
        string? lockLine = null, damageLine = null;
        try
        {
            AtomicFile.CreateFolder(folder);
            using (FolderLock? held = FolderLock.Take(folder, out string? lockProblem))
            {
                if (held is null && !lockFailureLogged)
                {
                    lockFailureLogged = true;
                    lockLine = $"the lock of {folder} cannot be taken ({lockProblem}); {subject} {Are} saved without it";
                }
                bool follow = followsPlayersLink && FileTrust.MayFollowLink(FilePath);
                AtomicFile.Replace(FilePath, merge(ReadForMerge(follow, out damageLine)), WrapWrites, follow);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SayAfterLock(lockLine, damageLine);
            if (!saveFailureLogged)
            {
                log.Error($"cannot save {subject} to {FilePath}: {ex.Message}{(keptInMemory is null ? "" : "; " + keptInMemory)}");
                saveFailureLogged = true;
            }
            return false;
        }
        SayAfterLock(lockLine, damageLine);
        SaveCount++;
        if (saveFailureLogged)
            log.Info($"{subject} {Are} saved to {FilePath} again");
        saveFailureLogged = false;
        return true;
    }

    private void SayAfterLock(string? lockLine, string? damageLine)
    {
        if (lockLine is not null)
            log.Info(lockLine);
        if (damageLine is not null)
            log.Error(damageLine);
    }

    private byte[]? ReadForMerge(bool follow, out string? damageLine)
    {
        damageLine = null;
        string? damage;
        byte[]? bytes = null;
        bool link = false;
        try
        {
            bytes = SmallFile.Read(FilePath, MaxBytes, follow, out bool tooLarge);
            if (bytes is null)
                return null;
            damage = tooLarge ? $"it is larger than {MaxBytes} bytes" : damageOf?.Invoke(bytes);
        }
        catch (IOException ex) when (SmallFile.IsLinkRefusal(ex))
        {
            link = true;
            damage = "it is a symbolic link, which the game does not follow";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            damage = $"it cannot be read: {ex.Message}";
        }
        if (damage is null)
            return bytes;
        string aside;
        try
        {
            aside = SetAside.Keep(FilePath, follow && !link);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"what is there is damaged ({damage}) and cannot be moved aside ({ex.Message}), so it is left as it is", ex);
        }
        damageLine = $"{FilePath} was damaged while the game ran ({damage}); it was kept aside as {aside} and {subject} {Are} saved afresh";
        return null;
    }

    private void SetAsideLink()
    {
        string found = $"{FilePath} is a symbolic link, which the game does not follow for {subject}";
        if (!Writable)
        {
            log.Error($"{found}; it is not read");
            return;
        }
        try
        {
            log.Error($"{found}; the link was kept aside as {SetAside.Keep(FilePath)} and the game keeps a file of its own there");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{found}; it cannot be moved aside ({ex.Message}), so it is left as it is and {subject} {Are} kept in memory for this run");
            StopWriting();
        }
    }
}
