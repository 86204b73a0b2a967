/*
 * Decides what the rewarded-video panel offers when no video was ready at game over.
 * checkInternetConnection probes the network, then reports a failed connection, offers the video,
 * or starts WaitForVideo, which keeps requesting one until RewardedAds_flag is set. Both
 * successful paths end in OfferVideo, and TryAgain repeats the check if a video is still not
 * ready.
 */
using System.Numerics;
using Vexlune.Ads;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Services;

namespace Vexlune.Ball;

// The rewarded-video availability check: is the device online, and is there a video to watch?
public sealed partial class Player
{
    private const string PleaseWait1 = "Please Wait.";
    private const string PleaseWait2 = "Please Wait..";
    private const string PleaseWait3 = "Please Wait...";
    private const string WatchFullVideo = "Watch Full Video To Continue.";
    internal const string NoConnection = "Check Your Internet Connection.";

    /// <summary>
    /// Found afresh on each use as the first child of the availability text's owner, so reordering
    /// those children would break the lookup.
    /// </summary>
    private TextLabel ProgressLine => RewardeVideoAvailableText.Owner.GetChild(0).GetComponent<TextLabel>()!;

    public IEnumerator<Wait> checkInternetConnection()
    {
        HttpGet probe = HttpGet.Start(ConnectivityProbeUrl);
        EndMenu_Panel.SetActive(false);
        ProgressLine.Text = PleaseWait1;
        RewardedVideoAdsPanel.SetActive(true);
        TryAgainAdsBtn.SetActive(true);
        RewardedVideoAdsPanel_TOP_text.GetComponent<TextLabel>()!.Text = "Continue";

        // Resumes only when the probe has finished, so HasError describes a completed request.
        yield return Wait.Until(probe);

        if (probe.HasError)
        {
            // No polling starts after a failed probe; the next attempt comes from TryAgain.
            ProgressLine.Text = "";
            RewardeVideoAvailableText.Text = NoConnection;
            TryAgainAdsBtn.SetActive(true);
            WatchRewardedAdsBtn.SetActive(false);
        }
        else if (AdsDemoScript.instance!.RewardedAds_flag)
        {
            OfferVideo();
        }
        else
        {
            RewardeVideoAvailableText.Text = "No Video Ads Available Right Now!";
            TryAgainAdsBtn.SetActive(true);
            WatchRewardedAdsBtn.SetActive(false);
            StartRoutine(WaitForVideo());
        }
    }

    public IEnumerator<Wait> WaitForVideo()
    {
        // A pass without a video makes one request, then spends three half-second waits on the
        // dots, so the flag is read about every 1.5 seconds.
        while (true)
        {
            AdsDemoScript ads = AdsDemoScript.instance!;
            if (ads.RewardedAds_flag)
            {
                OfferVideo();
                yield break;
            }
            ads.RequestRewardBasedVideo();
            ProgressLine.Text = PleaseWait1;
            yield return Wait.ForSeconds(0.5f);
            ProgressLine.Text = PleaseWait2;
            yield return Wait.ForSeconds(0.5f);
            ProgressLine.Text = PleaseWait3;
            yield return Wait.ForSeconds(0.5f);
        }
    }

    private void OfferVideo()
    {
        ProgressLine.Text = "";
        RewardeVideoAvailableText.Text = WatchFullVideo;
        TryAgainAdsBtn.SetActive(false);
        WatchRewardedAdsBtn.SetActive(true);
    }

    public void TryAgain()
    {
        AdsDemoScript ads = AdsDemoScript.instance!;
        // A video may have become ready since the panel opened; it then plays without another
        // probe.
        if (ads.rewardBasedVideo.IsReady)
            ads.rewardBasedVideo.Show();
        else
            StartRoutine(checkInternetConnection());
        WatchRewardedAdsBtn.LocalScale = Vector2.Zero;
        TryAgainAdsBtn.LocalScale = Vector2.Zero;
    }

    public void WatchRewardedAds() => AdsDemoScript.instance!.rewardBasedVideo.Show();
}
