namespace Vexlune.Platform.Services.Ads;

/// <summary>One advert on screen, from its show to its close.</summary>
internal sealed class AdShowing(AdSlot slot, double shownAt, bool isTest)
{
    public AdSlot Slot { get; } = slot;

    public double ShownAt { get; } = shownAt;

    public bool IsTest { get; } = isTest;

    /// <summary>Seconds until an interstitial may be closed, or a rewarded video's full length.</summary>
    public double Length => Slot.Kind == AdKind.RewardedVideo ? AdNetwork.RewardedVideoLength : AdNetwork.InterstitialCloseDelay;

    /// <summary>Set when the countdown ran out (on the network's timeline).</summary>
    public bool CountdownDone { get; set; }

    public bool Closed { get; set; }

    public bool CanClose => Slot.Kind == AdKind.RewardedVideo || CountdownDone;
}
