namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// What the host draws while an advert covers the game. <see cref="Kind"/> is <see cref="AdKind.None"/>
/// when nothing is on screen. Times are seconds of host time.
/// </summary>
public readonly record struct AdCard(
    AdKind Kind,
    bool IsTest,
    double Elapsed,
    double Remaining,
    bool CanClose,
    bool RewardEarned)
{
    public bool IsShowing => Kind != AdKind.None;
}
