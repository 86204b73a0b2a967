using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Services.Sharing;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Services;

/// <summary>
/// What the machine gives a run, opened once by the host from its options: the data folders (with what an
/// earlier version left moved in), the log, the preference store, the notification schedule, the advertising
/// network, the app services, sharing and the services check. A scene runtime (<see cref="Engine"/>) is
/// handed these; it builds none of them.
/// </summary>
public sealed class GameServices : IDisposable
{
    private bool disposed;

    public GameServices(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new GameLog(options.Console, options.KeepLogInMemory, options.Errors) { ConsoleLevel = options.ConsoleLevel };
        DataFolderChecks? data = OpenFolders(options.Folders, Log);
        PreferencesFolder = Usable(data?.Preferences);
        StateFolder = Usable(data?.State);
        CacheFolder = Usable(data?.Cache);
        Prefs = PreferencesFolder is { Writable: null } readOnly ? PreferenceStore.OpenReadOnly(readOnly.Folder, Log) : PreferenceStore.Open(PreferencesFolder?.Writable, Log);
        App = new AppServices(Log, options.UrlOpener ?? new DesktopUrlOpener(Log)) { Platform = options.Platform };
        Ads = options.Ads is null ? null : new AdNetwork(options.Ads, Log, options.Seed);
        Notifications = new NotificationSchedule(StateFolder?.Folder, Log, options.WallClock, readOnly: StateFolder is { Writable: null });
        ServicesCheck = new DependencyCheck(options.HostFacts ?? HostFacts.HeadlessRun(options.Folders?.Preferences), Log);
        Sharing = new ShareService(options.Clipboard ?? new MemoryClipboard(), Log);
    }

    /// <summary>
    /// Checks each folder, moves in what an earlier version left in its one folder (before anything here
    /// opens those files), opens the log in the state folder, and only then logs, so the lines about the
    /// folders reach the log file too.
    /// </summary>
    private static DataFolderChecks? OpenFolders(DataFolders? folders, GameLog log)
    {
        if (folders is null)
            return null;
        DataFolderChecks data = DataFolderChecks.Run(folders);
        IReadOnlyList<(LogLevel Level, string Line)> moved = EarlierFiles.MoveIn(folders,
        [
            (GameLog.FileName, data.State),
            (GameLog.FileName + GameLog.OlderSuffix, data.State),
            (NotificationSchedule.FileName, data.State),
            (PreferenceStore.FileName, data.Preferences),
        ]);
        if (data.State.Writable is { } state)
            log.OpenFile(Path.Combine(state, GameLog.FileName));
        foreach (string warning in data.Warnings)
            log.Error(warning);
        foreach ((LogLevel level, string line) in moved)
            log.Write(level, line);
        return data;
    }

    private static DataFolderState? Usable(DataFolderState? state) => state?.Readable is null ? null : state;

    /// <summary>
    /// The folder preferences are read from (and saved to, when <see cref="DataFolderState.Writable"/>), or
    /// null when the run has none it may use.
    /// </summary>
    public DataFolderState? PreferencesFolder { get; }

    /// <summary>
    /// The folder of what the game keeps for itself between runs, such as the log and the notification
    /// schedule. Read from, and written when <see cref="DataFolderState.Writable"/>; null when the run
    /// has none it may use.
    /// </summary>
    public DataFolderState? StateFolder { get; }

    /// <summary>
    /// The folder for what the game can rebuild at any time: read from, and written when
    /// <see cref="DataFolderState.Writable"/>; null when the run has none it may use.
    /// </summary>
    public DataFolderState? CacheFolder { get; }

    public GameLog Log { get; }

    public PreferenceStore Prefs { get; }

    public AppServices App { get; }

    /// <summary>The advertising network stand-in; null when the host runs without one.</summary>
    public AdNetwork? Ads { get; }

    public NotificationSchedule Notifications { get; }

    public DependencyCheck ServicesCheck { get; }

    public ShareService Sharing { get; }

    /// <summary>Closes them in the order a last save needs: the network and the schedule, the check, the preferences, the log last.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Ads?.Dispose();
        Notifications.Dispose();
        ServicesCheck.Close(TimeSpan.FromSeconds(2));
        Prefs.Dispose();
        Log.Dispose();
    }
}
