using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Services.ServicesCheck;

/// <summary>
/// The check a phone game runs at start to see that the services it depends on are there, fixing what it
/// can on the way: here a missing data folder is created. It runs on a worker thread and completes with
/// a status; continuations attached with ContinueWith run on the thread pool, never on the main loop, so
/// the game posts what it does with the result to the engine's dispatcher.
/// </summary>
public sealed class DependencyCheck(HostFacts facts, GameLog log)
{
    private readonly object gate = new();
    private readonly List<Task> running = [];
    private bool closed;

    /// <summary>The host's facts; a host that learns more after the engine started (its audio device) sets them here.</summary>
    public HostFacts Facts { get; set; } = facts ?? throw new ArgumentNullException(nameof(facts));

    /// <summary>Where the checks run; the thread pool unless a test holds them back.</summary>
    internal TaskScheduler Scheduler { get; set; } = TaskScheduler.Default;

    public Task<ServicesStatus> CheckAndFixAsync()
    {
        HostFacts snapshot = Facts;
        Task<ServicesStatus> task = Task.Factory.StartNew(
            () => Check(snapshot), CancellationToken.None, TaskCreationOptions.DenyChildAttach, Scheduler);
        lock (gate)
        {
            running.RemoveAll(static t => t.IsCompleted);
            running.Add(task);
        }
        return task;
    }

    /// <summary>
    /// The engine is going away: a check still running may finish (up to <paramref name="wait"/>), and
    /// one that starts later touches nothing. Without this a late check re-created a data folder the
    /// player (or a test) had just removed.
    /// </summary>
    public void Close(TimeSpan wait)
    {
        Task[] pending;
        lock (gate)
        {
            closed = true;
            pending = [.. running];
            running.Clear();
        }
        try
        {
            Task.WaitAll(pending, wait);
        }
        catch (AggregateException)
        {
            // A failed check has already been reported by whoever awaited it.
        }
    }

    private bool Closed
    {
        get
        {
            lock (gate)
                return closed;
        }
    }

    /// <summary>The words the game can show (or log) for a status.</summary>
    public static string Describe(ServicesStatus status) => status switch
    {
        ServicesStatus.Available => "all services are available",
        ServicesStatus.DataFolderNotWritable => "the data folder cannot be written",
        ServicesStatus.NoDisplay => "there is no display",
        ServicesStatus.NoAudioDevice => "there is no audio device",
        _ => status.ToString(),
    };

    private ServicesStatus Check(HostFacts f)
    {
        if (Closed)
            return ServicesStatus.Available;
        if (f.DataFolder is not null && DataFolder.Prepare(f.DataFolder, out string? problem) is null)
        {
            log.Info($"services check: the data folder {f.DataFolder} cannot be created or written ({problem})");
            return ServicesStatus.DataFolderNotWritable;
        }
        if (!f.Headless && !f.DisplayAvailable)
        {
            log.Info("services check: there is no display to open a window on");
            return ServicesStatus.NoDisplay;
        }
        if (!f.AudioMuted && !f.AudioAvailable)
        {
            log.Info("services check: there is no audio device and sound was not turned off on purpose");
            return ServicesStatus.NoAudioDevice;
        }
        return ServicesStatus.Available;
    }
}
