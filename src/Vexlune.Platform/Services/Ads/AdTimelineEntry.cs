namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// One thing due on the network's timeline. Entries are made when a load or a show is asked for, never
/// per frame, and carry their event arguments ready-made.
/// </summary>
internal sealed class AdTimelineEntry(AdTimelineKind kind, AdSlot slot)
{
    public AdTimelineKind Kind { get; } = kind;

    public AdSlot Slot { get; } = slot;

    /// <summary>For a load: which of the slot's loads this is (a later load supersedes it).</summary>
    public long Generation { get; init; }

    /// <summary>For a load: the unit and targeting that were asked for.</summary>
    public string UnitId { get; init; } = "";

    public AdTargeting Targeting { get; init; } = AdTargeting.Empty;

    /// <summary>For a load: null when it brings an advert, else why not.</summary>
    public AdFailedEventArgs? Failure { get; init; }

    /// <summary>For a show's steps: the showing they belong to.</summary>
    public AdShowing? Showing { get; init; }
}
