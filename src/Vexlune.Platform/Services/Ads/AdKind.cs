namespace Vexlune.Platform.Services.Ads;

/// <summary>What sort of advert a slot holds or the card shows; <see cref="None"/> when nothing is on screen.</summary>
public enum AdKind : byte
{
    None,
    Interstitial,
    RewardedVideo,
}
