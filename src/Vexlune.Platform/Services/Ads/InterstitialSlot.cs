namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// A full-screen advert of one unit. It may be closed once it has been up for
/// <see cref="AdNetwork.InterstitialCloseDelay"/> seconds. Once discarded it raises nothing more.
/// </summary>
public sealed class InterstitialSlot : AdSlot
{
    internal InterstitialSlot(AdNetwork network, string unitId)
        : base(network) => UnitId = unitId;

    public override AdKind Kind => AdKind.Interstitial;

    public string UnitId { get; }

    /// <summary>Asks for an advert; a load while another is in flight supersedes it.</summary>
    public void Load(AdTargeting targeting)
    {
        ArgumentNullException.ThrowIfNull(targeting);
        Network.RequestLoad(this, targeting, UnitId);
    }

    /// <summary>Lets the slot go: loads in flight are dropped and no further event is raised.</summary>
    public void Discard() => Network.Discard(this);

    internal override string Describe() => $"the interstitial of {UnitId}";
}
