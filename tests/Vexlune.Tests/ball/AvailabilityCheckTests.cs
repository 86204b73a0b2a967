/*
 * Drives the panel that comes up when a death finds no rewarded video, with the connectivity probe
 * meeting either a closed port or a loopback server. Two tests start from DeadWithoutVideo and
 * follow the message, the progress line and the buttons; the last calls TryAgain with a video
 * already loaded. Waits for the probe's answer go by the wall clock through UntilReal, while waits
 * on the game's own timers count frames through Until.
 */
using Vexlune.Ball;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Tests;

public class AvailabilityCheckTests
{
    private static GameRig DeadWithoutVideo(string probeUrl)
    {
        // With a fill rate of 0 no load brings a video, so the death cannot find one ready.
        var rig = new GameRig(GameRig.Returning(), ads: new AdNetworkSettings { FillRate = 0, AutoClose = true });
        rig.StartRun();
        // Set before the kill, because the death itself leads to the first check.
        rig.Ball.ConnectivityProbeUrl = probeUrl;
        rig.Kill();
        return rig;
    }

    /// <summary>
    /// The progress line is a label of its own, on the first child of the message's object.
    /// </summary>
    private static TextLabel Progress(Player p) => p.RewardeVideoAvailableText.Owner.GetChild(0).GetComponent<TextLabel>()!;

    [Fact]
    public void Offline_the_panel_asks_to_check_the_connection_and_a_second_check_keeps_that_text_while_it_runs()
    {
        using GameRig rig = DeadWithoutVideo(LoopbackServer.Unreachable);
        Player p = rig.Ball;
        Assert.True(rig.Until(() => p.RewardedVideoAdsPanel.ActiveSelf, 3));
        Assert.Equal("Continue", p.RewardedVideoAdsPanel_TOP_text.GetComponent<TextLabel>()!.Text);
        Assert.True(rig.UntilReal(() => p.RewardeVideoAvailableText.Text == "Check Your Internet Connection."));
        Assert.Equal("", Progress(p).Text);
        Assert.True(p.TryAgainAdsBtn.ActiveSelf);
        Assert.False(p.WatchRewardedAdsBtn.ActiveSelf);
        Assert.False(p.Continue_Panel.ActiveSelf);

        p.TryAgain();
        Assert.Equal("Please Wait.", Progress(p).Text);
        Assert.Equal("Check Your Internet Connection.", p.RewardeVideoAvailableText.Text);
        // The button is taken away by its scale here, so the test reads that and not ActiveSelf.
        Assert.Equal(System.Numerics.Vector2.Zero, p.TryAgainAdsBtn.LocalScale);
    }

    [Fact]
    public void Online_without_a_video_it_keeps_asking_and_switches_at_the_check_step_after_one_loads()
    {
        using var server = new LoopbackServer();
        using GameRig rig = DeadWithoutVideo(server.Url);
        Player p = rig.Ball;
        Assert.True(rig.UntilReal(() => p.RewardeVideoAvailableText.Text == "No Video Ads Available Right Now!"));
        Assert.True(p.TryAgainAdsBtn.ActiveSelf);
        Assert.False(p.WatchRewardedAdsBtn.ActiveSelf);

        // The progress line cycles every half second, a new video asked for at each "Please Wait.".
        var seen = new List<string>();
        string last = Progress(p).Text;
        // 200 frames are about 3.3 seconds, over two rounds of the three half-second texts, so
        // each one turns up wherever the cycle stood at the start.
        for (int i = 0; i < 200; i++)
        {
            rig.Host.Step();
            if (Progress(p).Text != last)
                seen.Add(last = Progress(p).Text);
        }
        Assert.Contains("Please Wait..", seen);
        Assert.Contains("Please Wait...", seen);
        Assert.Contains("Please Wait.", seen);

        // Catch a check step, then let a video arrive 0.2 s later.
        Assert.True(rig.Until(() => Progress(p).Text == "Please Wait...", 2));
        // Waiting for the three dots first makes this the moment the single dot appears, not some
        // point within its half second.
        Assert.True(rig.Until(() => Progress(p).Text == "Please Wait.", 2));
        rig.Seconds(0.2);
        // The loaded handler is called by hand, since the network fills nothing in this rig.
        rig.Ads.HandleRewardBasedVideoLoaded(null, EventArgs.Empty);
        long loadedAt = rig.Host.Frame;
        Assert.True(rig.Until(() => p.RewardeVideoAvailableText.Text == "Watch Full Video To Continue.", 3));
        // A round is three steps of 0.5 s; 0.2 s of it had passed at the load, leaving 1.3 s, or
        // 78 frames, with two to spare either way.
        Assert.InRange(rig.Host.Frame - loadedAt, 76, 80); // 1.3 s
        Assert.Equal("", Progress(p).Text);
        Assert.False(p.TryAgainAdsBtn.ActiveSelf);
        Assert.True(p.WatchRewardedAdsBtn.ActiveSelf);
    }

    [Fact]
    public void Try_again_with_a_video_loaded_shows_it_at_once_and_starts_no_check()
    {
        using var server = new LoopbackServer();
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Ball.ConnectivityProbeUrl = server.Url;
        // The rest depends on this: without a loaded video, TryAgain would have nothing to show.
        Assert.True(rig.Ads.rewardBasedVideo.IsReady);
        // The panel is opened by hand, with no death before it, so no earlier check can have
        // touched the progress line.
        rig.Ball.RewardedVideoAdsPanel.SetActive(true);
        rig.Ball.TryAgain();
        Assert.True(rig.Engine.Ads!.IsShowing);
        Assert.Equal(System.Numerics.Vector2.Zero, rig.Ball.WatchRewardedAdsBtn.LocalScale);
        Assert.Equal(System.Numerics.Vector2.Zero, rig.Ball.TryAgainAdsBtn.LocalScale);
        Assert.Equal("", Progress(rig.Ball).Text); // no check ran
    }
}
