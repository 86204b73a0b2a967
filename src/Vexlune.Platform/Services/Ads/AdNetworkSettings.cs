using System.Globalization;

namespace Vexlune.Platform.Services.Ads;

/// <summary>How the stand-in network behaves. The command line overrides the latency and the fill rate.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds of host time a load takes before it succeeds or fails.</summary>
    public double LoadLatency { get; init; } = 1.0;

    /// <summary>
    /// Spread of the latency: each load takes <see cref="LoadLatency"/> plus a uniform amount in
    /// [-jitter, +jitter] (never less than zero). Zero gives every load the same latency.
    /// </summary>
    public double LatencyJitter { get; init; }

    /// <summary>Chance, from 0 to 1, that a load brings an advert.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>
    /// False makes every interstitial load fail at once, as a network with nothing to serve does; the
    /// rewarded video is not affected. See <see cref="ServesInterstitialsOn"/> for each platform's default.
    /// </summary>
    public bool ServesInterstitials { get; init; } = true;

    /// <summary>Seed of the network's own random (fill and jitter); null takes the engine's seed.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Closes an advert as soon as it may be closed (an interstitial after its wait, a rewarded video right
    /// after its reward). Headless runs set it, since nobody is there to click.
    /// </summary>
    public bool AutoClose { get; init; }

    public string RewardKind { get; init; } = "coins";

    public double RewardAmount { get; init; } = 10;

    /// <summary>
    /// Whether the stand-in serves interstitials on a platform unless told otherwise. A desktop has no ad
    /// network, and a five-second card nobody can skip on every give-up and quit only gets in the way there;
    /// the phone kinds keep the whole advert flow.
    /// </summary>
    public static bool ServesInterstitialsOn(RuntimePlatform platform) => platform != RuntimePlatform.Desktop;

    /// <summary>Null when the settings can be used; otherwise what is wrong, in words for the command line.</summary>
    public string? Problem()
    {
        if (!double.IsFinite(LoadLatency) || LoadLatency < 0)
            return string.Create(CultureInfo.InvariantCulture, $"the advert load latency must be zero or more seconds, not {LoadLatency}");
        if (!double.IsFinite(LatencyJitter) || LatencyJitter < 0)
            return string.Create(CultureInfo.InvariantCulture, $"the advert latency jitter must be zero or more seconds, not {LatencyJitter}");
        if (!(FillRate >= 0 && FillRate <= 1))
            return string.Create(CultureInfo.InvariantCulture, $"the advert fill rate must be between 0 and 1, not {FillRate}");
        if (!double.IsFinite(RewardAmount))
            return "the reward amount must be a finite number";
        if (string.IsNullOrEmpty(RewardKind))
            return "the reward kind must not be empty";
        return null;
    }
}
