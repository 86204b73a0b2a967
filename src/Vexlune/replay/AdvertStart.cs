using System.Globalization;
using Vexlune.Ads;
using Vexlune.Platform;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Replay;

/// <summary>
/// Where the advert controller and the advert network stood as a run's scene was loaded: the network's
/// clock, the controller's flags and the state of its rewarded video and its interstitial, loaded or with
/// a load in flight. A run that dies asks for a video, and one whose load finished at another moment
/// would offer the continue differently; written down, a replay's controller carries on exactly.
/// </summary>
public sealed record AdvertStart(double NetworkTime, int Flags, int Reward, AdSlotState Rewarded, AdSlotState Interstitial)
{
    /// <summary>How many words a kept run's line of it takes.</summary>
    internal const int Words = 11;

    /// <summary>The controller and the network now; null while there is no controller (before the first scene started).</summary>
    public static AdvertStart? Capture(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Ads is not { } network || !AdsDemoScript.instance.IsAlive() || AdsDemoScript.instance!.rewardBasedVideo is null)
            return null;
        AdsDemoScript ads = AdsDemoScript.instance;
        int flags = (ads.RewardedAds_flag ? 1 : 0) | (ads.interstitial_flag ? 2 : 0) | (ads.RequestRewardedFlag ? 4 : 0) | (ads.rewaded_flag ? 8 : 0)
            | (ads.rewardFlag ? 16 : 0) | (ads.WatchVideoWatchSuccessfull ? 32 : 0) | (ads.thankyouflag ? 64 : 0);
        AdSlotState interstitial = ads.interstitial is { } slot ? network.StateOf(slot) : default;
        return new AdvertStart(network.Now, flags, ads.rewadedInt, network.StateOf(ads.rewardBasedVideo), interstitial);
    }

    /// <summary>Makes the engine's controller and network stand as written down; between frames, before the run's scene is built.</summary>
    public void Resume(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Ads is not { } network || !AdsDemoScript.instance.IsAlive() || AdsDemoScript.instance!.rewardBasedVideo is null)
            return;
        AdsDemoScript ads = AdsDemoScript.instance;
        ads.RewardedAds_flag = (Flags & 1) != 0;
        ads.interstitial_flag = (Flags & 2) != 0;
        ads.RequestRewardedFlag = (Flags & 4) != 0;
        ads.rewaded_flag = (Flags & 8) != 0;
        ads.rewardFlag = (Flags & 16) != 0;
        ads.WatchVideoWatchSuccessfull = (Flags & 32) != 0;
        ads.thankyouflag = (Flags & 64) != 0;
        ads.rewadedInt = Reward;
        network.Resume(ads.rewardBasedVideo, Rewarded);
        if (ads.interstitial is { } slot)
            network.Resume(slot, Interstitial);
        // The loads the fresh controller asked for are dropped above, so moving the clock raises nothing.
        network.AdvanceTo(NetworkTime);
    }

    /// <summary>The line's words, times as raw bits.</summary>
    public string ToWords() => string.Create(CultureInfo.InvariantCulture,
        $"{Bits(NetworkTime)} {Flags} {Reward} {SlotWords(Rewarded)} {SlotWords(Interstitial)}");

    private static string SlotWords(AdSlotState s) =>
        string.Create(CultureInfo.InvariantCulture, $"{(s.Ready ? 1 : 0)} {(s.Loading ? 1 : 0)} {Bits(s.Due)} {(s.Fills ? 1 : 0)}");

    private static string Bits(double value) => BitConverter.DoubleToUInt64Bits(value).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Reads the <see cref="Words"/> words from <paramref name="from"/>; null when one cannot be read.</summary>
    public static AdvertStart? Parse(string[] w, int from)
    {
        ArgumentNullException.ThrowIfNull(w);
        CultureInfo c = CultureInfo.InvariantCulture;
        if (w.Length != from + Words || ReadTime(w[from]) is not { } time
            || !int.TryParse(w[from + 1], NumberStyles.Integer, c, out int flags) || !int.TryParse(w[from + 2], NumberStyles.Integer, c, out int reward)
            || ReadSlot(w, from + 3) is not { } rewarded || ReadSlot(w, from + 7) is not { } interstitial)
            return null;
        return new AdvertStart(time, flags, reward, rewarded, interstitial);
    }

    private static AdSlotState? ReadSlot(string[] w, int at) =>
        w[at] is "0" or "1" && w[at + 1] is "0" or "1" && w[at + 3] is "0" or "1" && ReadTime(w[at + 2]) is { } due
            ? new AdSlotState(w[at] == "1", w[at + 1] == "1", due, w[at + 3] == "1")
            : null;

    private static double? ReadTime(string word) =>
        ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong bits) && double.IsFinite(BitConverter.UInt64BitsToDouble(bits))
            ? BitConverter.UInt64BitsToDouble(bits)
            : null;
}
