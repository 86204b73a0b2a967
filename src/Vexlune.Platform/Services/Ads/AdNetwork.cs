namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// Stands in for a phone's advertising network. Loads take a latency and are filled by chance, both from
/// the settings and a seeded random; shown adverts cover the game until they are closed.
///
/// The network keeps a clock of its own that only the host moves (<see cref="AdvanceTo"/>). Everything
/// that happens is put on a timeline at the network time it is due, and raised on the network's own
/// thread when the host's advance reaches it, in time order and, at equal times, in the order it was
/// scheduled. The host's advance waits until then, so the same seed and the same calls replay a run
/// exactly, although the events come from another thread as a phone's do.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    /// <summary>The network's published sample units: adverts from them are always test adverts.</summary>
    public const string SampleRewardedUnitId = "ca-app-pub-3940256099942544/5224354917";

    public const string SampleInterstitialUnitId = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>The test device id that stands for any emulator.</summary>
    public const string EmulatorTestDevice = "SIMULATOR";

    /// <summary>Why every interstitial load fails when the settings serve none.</summary>
    public const string NoInterstitialsServed = "no interstitials are served here";

    /// <summary>Why a load that drew no advert failed.</summary>
    public const string NoFill = "no advert was available for this request (no fill)";

    /// <summary>Seconds an interstitial stays up before it may be closed.</summary>
    public const double InterstitialCloseDelay = 5.0;

    /// <summary>Seconds a rewarded video plays before it grants its reward.</summary>
    public const double RewardedVideoLength = 10.0;

    private readonly object gate = new();
    private readonly PriorityQueue<AdTimelineEntry, (double Due, long Order)> timeline = new();
    private Random random;
    private readonly GameLog log;
    private readonly AdNetworkSettings settings;
    private long nextOrder;
    private double now;
    private double target;
    private long advancesAsked;
    private long advancesDone;
    private Thread? worker;
    private int workerThreadId = -1;
    private bool stopping;
    private bool disposed;
    private bool autoClose;
    private AdShowing? showing;

    public AdNetwork(AdNetworkSettings settings, GameLog log, int engineSeed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        string? problem = settings.Problem();
        if (problem is not null)
            throw new ArgumentOutOfRangeException(nameof(settings), problem);
        this.settings = settings;
        this.log = log;
        random = new Random(settings.Seed ?? engineSeed);
        autoClose = settings.AutoClose;
        Reward = new AdRewardEventArgs(settings.RewardKind, settings.RewardAmount);
        RewardedVideo = new RewardedVideoSlot(this);
    }

    /// <summary>The network's single rewarded video.</summary>
    public RewardedVideoSlot RewardedVideo { get; }

    /// <summary>The application id given to <see cref="Initialise"/>, or null before it succeeded.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>Network time in seconds: the host time of the last advance.</summary>
    public double Now
    {
        get
        {
            lock (gate)
                return now;
        }
    }

    /// <summary>Close each advert as soon as it may be closed (see <see cref="AdNetworkSettings.AutoClose"/>).</summary>
    public bool AutoClose
    {
        get
        {
            lock (gate)
                return autoClose;
        }
        set
        {
            lock (gate)
            {
                autoClose = value;
                if (value && showing is { CountdownDone: true } s)
                    CloseLocked(s);
            }
        }
    }

    /// <summary>True from the moment an advert is shown until it is closed; the host runs no frame meanwhile.</summary>
    public bool IsShowing
    {
        get
        {
            lock (gate)
                return showing is not null;
        }
    }

    /// <summary>What the host draws over the game; an empty card when nothing is on screen.</summary>
    public AdCard Card
    {
        get
        {
            lock (gate)
            {
                if (showing is not { } s)
                    return default;
                double elapsed = Math.Max(0, now - s.ShownAt);
                double remaining = s.CountdownDone ? 0 : Math.Max(0, s.Length - elapsed);
                return new AdCard(s.Slot.Kind, s.IsTest, elapsed, remaining, s.CanClose, s.Slot.Kind == AdKind.RewardedVideo && s.CountdownDone);
            }
        }
    }

    internal AdRewardEventArgs Reward { get; }

    /// <summary>
    /// Starts the network for an application. Returns false, after an error line, when the id does not
    /// have the network's shape; loads then fail until a valid id is given.
    /// </summary>
    public bool Initialise(string applicationId)
    {
        if (!AdIdentifiers.IsApplicationId(applicationId))
        {
            log.Error($"the ad network cannot start: '{applicationId}' is not an application id (ca-app-pub-<16 digits>~<10 digits>)");
            return false;
        }
        lock (gate)
            ApplicationId = applicationId;
        return true;
    }

    /// <summary>Starts the network's random (fill and jitter) afresh from <paramref name="seed"/>, for the loads asked from now on.</summary>
    public void Reseed(int seed)
    {
        lock (gate)
            random = new Random(seed);
    }

    /// <summary>Where <paramref name="slot"/>'s advert stands now; call it between frames, with nothing on screen.</summary>
    public AdSlotState StateOf(AdSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        lock (gate)
        {
            if (!slot.Loading)
                return new AdSlotState(slot.Ready, false, 0, false);
            foreach ((AdTimelineEntry entry, (double Due, long Order) at) in timeline.UnorderedItems)
            {
                if (ReferenceEquals(entry.Slot, slot) && entry.Kind == AdTimelineKind.LoadFinished && entry.Generation == slot.LoadGeneration)
                    return new AdSlotState(slot.Ready, true, at.Due, entry.Failure is null);
            }
            return new AdSlotState(slot.Ready, false, 0, false);
        }
    }

    /// <summary>
    /// Puts <paramref name="slot"/> where <paramref name="state"/> says, in place of whatever it was doing
    /// (a load it had in flight is dropped): loaded from its last request, or loading until the state's
    /// time, a load that fails failing as one of this network's would. With <see cref="AdvanceTo"/> to the
    /// time the state was taken, a fresh network carries on from another's.
    /// </summary>
    public void Resume(AdSlot slot, AdSlotState state)
    {
        ArgumentNullException.ThrowIfNull(slot);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            long generation = ++slot.LoadGeneration;
            slot.Ready = state.Ready;
            slot.Loading = state.Loading;
            AdTargeting targeting = slot.LastRequest ?? AdTargeting.Empty;
            string unitId = slot.LastRequestUnitId ?? "";
            if (state.Ready)
                (slot.ReadyUnitId, slot.ReadyTargeting) = (unitId, targeting);
            if (!state.Loading)
                return;
            string? failure = state.Fills ? null
                : slot.Kind == AdKind.Interstitial && !settings.ServesInterstitials ? NoInterstitialsServed : NoFill;
            Schedule(state.Due, new AdTimelineEntry(AdTimelineKind.LoadFinished, slot)
            {
                Generation = generation,
                UnitId = unitId,
                Targeting = targeting,
                Failure = failure is null ? null : new AdFailedEventArgs(failure),
            });
        }
    }

    /// <summary>Makes a slot for one interstitial unit. The id is checked when the slot loads.</summary>
    public InterstitialSlot CreateInterstitial(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return new InterstitialSlot(this, unitId);
        }
    }

    /// <summary>
    /// Moves the network's clock to the host's time and waits until its thread has raised every event due
    /// by then. Time never goes back: an earlier time only raises what is due now. Not callable from the
    /// network's own events.
    /// </summary>
    public void AdvanceTo(double hostSeconds)
    {
        if (double.IsNaN(hostSeconds))
            throw new ArgumentOutOfRangeException(nameof(hostSeconds), hostSeconds, "host time must be a number");
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref workerThreadId))
            throw new InvalidOperationException("the ad network cannot be advanced from one of its own events");
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (hostSeconds < now)
                hostSeconds = now;
            if (!timeline.TryPeek(out _, out (double Due, long Order) next) || next.Due > hostSeconds)
            {
                // Nothing due: no need to wake the thread (this is the path of almost every frame).
                now = hostSeconds;
                return;
            }
            EnsureWorker();
            target = hostSeconds;
            long ticket = ++advancesAsked;
            Monitor.PulseAll(gate);
            while (advancesDone < ticket && !stopping)
                Monitor.Wait(gate);
        }
    }

    /// <summary>
    /// Closes the advert on screen if it may be closed now (the host maps a click on the card's close
    /// button here). Closing a rewarded video before its countdown completes forfeits the reward.
    /// </summary>
    public bool RequestClose()
    {
        lock (gate)
        {
            if (showing is not { } s || !s.CanClose)
                return false;
            CloseLocked(s);
            return true;
        }
    }

    /// <summary>The player clicked the advert itself: raises the slot's left-application event. The card stays up.</summary>
    public bool RequestVisitAdvertiser()
    {
        lock (gate)
        {
            if (showing is not { } s)
                return false;
            Schedule(now, new AdTimelineEntry(AdTimelineKind.LeftApplication, s.Slot));
            return true;
        }
    }

    internal bool IsReady(AdSlot slot)
    {
        lock (gate)
            return slot.Ready;
    }

    internal bool IsLoading(AdSlot slot)
    {
        lock (gate)
            return slot.Loading;
    }

    internal void RequestLoad(AdSlot slot, AdTargeting targeting, string unitId)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (slot.Discarded)
            {
                log.Info($"{slot.Describe()} was discarded; the load is ignored");
                return;
            }
            slot.LastRequest = targeting;
            slot.LastRequestUnitId = unitId;
            // Two draws for every load whatever the settings, so a change of fill rate does not shift
            // the latencies of later loads.
            double fillDraw = random.NextDouble();
            double jitterDraw = random.NextDouble();
            long generation = ++slot.LoadGeneration;
            slot.Loading = true;

            string? refusal = ApplicationId is null
                ? "the ad network has not been initialised"
                : !AdIdentifiers.IsUnitId(unitId)
                    ? $"'{unitId}' is not an ad unit id (ca-app-pub-<16 digits>/<10 digits>)"
                    : slot.Kind == AdKind.Interstitial && !settings.ServesInterstitials
                        ? NoInterstitialsServed
                        : null;
            if (refusal is not null)
            {
                Schedule(now, new AdTimelineEntry(AdTimelineKind.LoadFinished, slot)
                {
                    Generation = generation,
                    UnitId = unitId,
                    Targeting = targeting,
                    Failure = new AdFailedEventArgs(refusal),
                });
                return;
            }

            double latency = Math.Max(0, settings.LoadLatency + settings.LatencyJitter * (2 * jitterDraw - 1));
            bool filled = fillDraw < settings.FillRate;
            Schedule(now + latency, new AdTimelineEntry(AdTimelineKind.LoadFinished, slot)
            {
                Generation = generation,
                UnitId = unitId,
                Targeting = targeting,
                Failure = filled ? null : new AdFailedEventArgs(NoFill),
            });
        }
    }

    internal void Show(AdSlot slot)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (slot.Discarded)
            {
                log.Info($"{slot.Describe()} was discarded; nothing to show");
                return;
            }
            if (!slot.Ready)
            {
                log.Info($"{slot.Describe()} is not loaded; nothing to show");
                return;
            }
            if (showing is not null)
            {
                log.Info($"{slot.Describe()} cannot show while another advert is on screen");
                return;
            }
            slot.Ready = false;
            bool isTest = slot.ReadyTargeting.AsksForTestAdverts
                || slot.ReadyUnitId is SampleRewardedUnitId or SampleInterstitialUnitId;
            var s = new AdShowing(slot, now, isTest);
            showing = s;
            Schedule(now, new AdTimelineEntry(AdTimelineKind.Opened, slot) { Showing = s });
            if (slot.Kind == AdKind.RewardedVideo)
                Schedule(now, new AdTimelineEntry(AdTimelineKind.PlaybackStarted, slot) { Showing = s });
            Schedule(now + s.Length, new AdTimelineEntry(AdTimelineKind.CountdownDone, slot) { Showing = s });
        }
    }

    internal void Discard(InterstitialSlot slot)
    {
        lock (gate)
        {
            slot.Discarded = true;
            slot.Ready = false;
            slot.Loading = false;
        }
    }

    private void CloseLocked(AdShowing s)
    {
        s.Closed = true;
        showing = null;
        Schedule(now, new AdTimelineEntry(AdTimelineKind.Closed, s.Slot) { Showing = s });
    }

    private void Schedule(double due, AdTimelineEntry entry) => timeline.Enqueue(entry, (due, nextOrder++));

    private void EnsureWorker()
    {
        if (worker is not null)
            return;
        worker = new Thread(Run) { IsBackground = true, Name = "vexlune ad network" };
        worker.Start();
    }

    private void Run()
    {
        Volatile.Write(ref workerThreadId, Environment.CurrentManagedThreadId);
        while (true)
        {
            AdTimelineEntry? raise = null;
            lock (gate)
            {
                while (!stopping && advancesDone == advancesAsked)
                    Monitor.Wait(gate);
                if (stopping)
                {
                    Monitor.PulseAll(gate);
                    return;
                }
                if (timeline.TryPeek(out AdTimelineEntry? next, out (double Due, long Order) at) && at.Due <= target)
                {
                    timeline.Dequeue();
                    if (at.Due > now)
                        now = at.Due;
                    if (Apply(next))
                        raise = next;
                }
                else
                {
                    now = target;
                    advancesDone = advancesAsked;
                    Monitor.PulseAll(gate);
                    continue;
                }
            }
            if (raise is not null)
            {
                try
                {
                    raise.Slot.Deliver(raise);
                }
                catch (Exception ex)
                {
                    log.Error($"an advert event handler failed ({raise.Kind} of {raise.Slot.Describe()}): {ex}");
                }
            }
        }
    }

    /// <summary>Brings the network's state up to a due entry; true when its event should be raised.</summary>
    private bool Apply(AdTimelineEntry entry)
    {
        AdSlot slot = entry.Slot;
        if (slot.Discarded)
            return false;
        switch (entry.Kind)
        {
            case AdTimelineKind.LoadFinished:
                if (entry.Generation != slot.LoadGeneration)
                    return false; // a later load took its place
                slot.Loading = false;
                if (entry.Failure is null)
                {
                    slot.Ready = true;
                    slot.ReadyUnitId = entry.UnitId;
                    slot.ReadyTargeting = entry.Targeting;
                }
                return true;
            case AdTimelineKind.CountdownDone:
            {
                AdShowing s = entry.Showing!;
                if (s.Closed)
                    return false;
                s.CountdownDone = true;
                if (autoClose)
                    CloseLocked(s); // scheduled now, so its close comes right after the reward
                return slot.Kind == AdKind.RewardedVideo;
            }
            default:
                return true;
        }
    }

    public void Dispose()
    {
        Thread? thread;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            stopping = true;
            thread = worker;
            Monitor.PulseAll(gate);
        }
        if (thread is not null && Environment.CurrentManagedThreadId != thread.ManagedThreadId)
            thread.Join();
    }
}
