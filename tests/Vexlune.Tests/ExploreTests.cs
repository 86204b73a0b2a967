/*
 * A bot plays the real scene for a long stretch on the Android platform, with half the adverts
 * failing to fill, to find states in which play gets stuck. Each frame compares its catch and
 * death counts with the last ones seen. It asserts nothing itself: the result is read from the
 * console, and only an exception fails it.
 */
using Vexlune.Autoplay;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Tests;

public class ExploreTests
{
    [Fact]
    public void Explore()
    {
        using var server = new LoopbackServer(204);
        using var rig = new GameRig(GameRig.Returning(), 2024, platform: RuntimePlatform.Android,
            ads: new AdNetworkSettings { FillRate = 0.5, LoadLatency = 1.0, LatencyJitter = 0.9, AutoClose = true, Seed = 99 });
        var bot = new Autoplayer(rig.Engine, 2024) { FumbleChance = 0.1, GiveUpChance = 0.05 };
        // The probe address is set again on each frame, so whichever Player is the current
        // Instance has it; before there is one, the step is skipped.
        rig.Host.BeforeFrame += _ => { bot.BeforeFrame(); if (Vexlune.Ball.Player.Instance is { } p) p.ConnectivityProbeUrl = server.Url; };
        int lastC = 0, lastD = 0; long lastChange = 0;
        for (long f = 0; f < 2_000_000 && bot.Stats.Catches < 3000; f++)
        {
            rig.Host.Step();
            if (bot.Stats.Catches != lastC || bot.Stats.Deaths != lastD) { lastC = bot.Stats.Catches; lastD = bot.Stats.Deaths; lastChange = f; }
            // 3600 frames, a minute of play at 60 a second, without a catch or a death count as a
            // stall; the state and the last 15 log lines are printed and the run stops.
            if (f - lastChange == 3600)
            {
                var g = rig.Game; var p = rig.Ball;
                Console.WriteLine($"STALL at {f}: {bot.Stats} go={p.gameOver} cont={p.Continue_Panel.ActiveSelf} rv={p.RewardedVideoAdsPanel.ActiveSelf} end={p.EndMenu_Panel.ActiveSelf} running={g.gameRunning} parent={rig.BallObject.Parent?.Name} caught={g.isCircleCatched} showing={rig.Engine.Ads!.IsShowing} ts={rig.Engine.Clock.TimeScale} msg='{p.RewardeVideoAvailableText.Text}' try={p.TryAgainAdsBtn.ActiveSelf} watch={p.WatchRewardedAdsBtn.ActiveSelf} ready={rig.Ads.rewardBasedVideo.IsReady} flag={rig.Ads.RewardedAds_flag} timeLeft={p.timeLeft} pause={g.Pause_Box.ActiveSelf} exit={g.Exit_Box.ActiveSelf} tut={g.ShowTutorial}");
                Console.WriteLine(string.Join("\n", rig.LogLines.TakeLast(15)));
                break;
            }
        }
        Console.WriteLine($"end: {bot.Stats}");
    }
}
