namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// One place an advert can be loaded into and shown from. Every event is raised on the network's own
/// thread, in timeline order; subscribers carry the work to the main loop themselves (the engine's
/// dispatcher), just as they would on a phone.
/// </summary>
public abstract class AdSlot
{
    private protected AdSlot(AdNetwork network) => Network = network;

    public AdNetwork Network { get; }

    public abstract AdKind Kind { get; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedEventArgs>? LoadFailed;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    /// <summary>The player followed the advert out of the game (a click on the card).</summary>
    public event EventHandler? LeftApplication;

    /// <summary>True once a load brought an advert, until it is shown.</summary>
    public bool IsReady => Network.IsReady(this);

    /// <summary>True while a load is in flight.</summary>
    public bool IsLoading => Network.IsLoading(this);

    /// <summary>Puts the loaded advert on screen; when none is loaded this only logs a line.</summary>
    public void Show() => Network.Show(this);

    /// <summary>The request and unit of the last load asked of this slot (what a network's logs would show).</summary>
    public AdTargeting? LastRequest { get; internal set; }

    public string? LastRequestUnitId { get; internal set; }

    // State below belongs to the network and is only touched under its lock.
    internal long LoadGeneration;
    internal bool Loading;
    internal bool Ready;
    internal bool Discarded;
    internal string ReadyUnitId = "";
    internal AdTargeting ReadyTargeting = AdTargeting.Empty;

    internal abstract string Describe();

    /// <summary>Raises the event of a timeline entry; runs on the network's thread, outside its lock.</summary>
    internal virtual void Deliver(AdTimelineEntry entry)
    {
        switch (entry.Kind)
        {
            case AdTimelineKind.LoadFinished:
                if (entry.Failure is null)
                    Loaded?.Invoke(this, EventArgs.Empty);
                else
                    LoadFailed?.Invoke(this, entry.Failure);
                break;
            case AdTimelineKind.Opened:
                Opened?.Invoke(this, EventArgs.Empty);
                break;
            case AdTimelineKind.Closed:
                Closed?.Invoke(this, EventArgs.Empty);
                break;
            case AdTimelineKind.LeftApplication:
                LeftApplication?.Invoke(this, EventArgs.Empty);
                break;
        }
    }
}
