namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// The network's one rewarded video. Shown, it plays for <see cref="AdNetwork.RewardedVideoLength"/>
/// seconds and grants its reward when the countdown completes; closing it earlier grants nothing.
/// Events of a show come in the order opened, playback started, reward earned, closed.
/// </summary>
public sealed class RewardedVideoSlot : AdSlot
{
    internal RewardedVideoSlot(AdNetwork network)
        : base(network)
    {
    }

    public override AdKind Kind => AdKind.RewardedVideo;

    public event EventHandler? PlaybackStarted;

    public event EventHandler<AdRewardEventArgs>? RewardEarned;

    /// <summary>
    /// Asks for a video from a unit. A load while another is in flight supersedes it (the last one wins);
    /// a video that is already loaded stays loaded until it is shown.
    /// </summary>
    public void Load(AdTargeting targeting, string unitId)
    {
        ArgumentNullException.ThrowIfNull(targeting);
        ArgumentNullException.ThrowIfNull(unitId);
        Network.RequestLoad(this, targeting, unitId);
    }

    internal override string Describe() => "the rewarded video";

    internal override void Deliver(AdTimelineEntry entry)
    {
        switch (entry.Kind)
        {
            case AdTimelineKind.PlaybackStarted:
                PlaybackStarted?.Invoke(this, EventArgs.Empty);
                break;
            case AdTimelineKind.CountdownDone:
                RewardEarned?.Invoke(this, Network.Reward);
                break;
            default:
                base.Deliver(entry);
                break;
        }
    }
}
