/*
 * Follows a run from the death of the ball to whatever comes next: the tip, the countdown on the
 * continue panel, a revive or the end menu, and then the advert controller those paths lean on.
 * Each test builds its own GameRig from a dictionary of stored prefs, which must be filled before
 * the rig is made, then starts a run, kills the ball and steps frames until a state is reached.
 * Sixty frames make one second, so delays can be checked as exact frame counts. Counted log lines
 * stand in for steps that leave no other state to read.
 */
using System.Numerics;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Tests;

public class GameOverTests
{
    /// <summary>
    /// Reads the label whether or not its panel is up, so waits on a number also check that
    /// Continue_Panel is active.
    /// </summary>
    private static string CountdownShown(GameRig rig) => rig.Ball.CountDownText.Text;

    [Fact]
    public void A_death_shows_the_tip_then_the_countdown_runs_from_ten_to_the_end_menu()
    {
        // Interstitials asked for: the desktop serves none unless told. The countdown as a phone runs it.
        using var rig = new GameRig(GameRig.Returning(), ads: new AdNetworkSettings { AutoClose = true, ServesInterstitials = true }, phoneContinues: true);
        rig.StartRun();
        rig.Kill();
        // Every time below is measured from this frame, so it is read straight after the kill.
        long death = rig.Host.Frame;
        Player p = rig.Ball;
        Assert.Equal("  When Bouncing\n   Get x2 Score!", p.Tips.Text);
        Assert.Contains("\"Tips\": 2", File.ReadAllText(Path.Combine(rig.DataFolder, "prefs.json"))); // saved at once
        Assert.True(p.noRotate && p.gameOver);

        // (seconds after the death, the number shown, give-up shown)
        (double At, string Shown, bool GiveUp)[] timeline =
        [
            (1.4, "", false),
            (1.6, "10", false),
            (2.6, "9", false),
            (5.6, "6", false),
            (6.6, "5", true),
            (10.6, "1", true),
        ];
        foreach ((double at, string shown, bool giveUp) in timeline)
        {
            // Frames only run forward, so the entries must stay in rising order. They sit 0.1 s
            // either side of a change: 1.4 s is frame 84 and 1.6 s frame 96, around the end of the
            // tip at frame 90.
            rig.Host.RunUntil(() => rig.Host.Frame - death >= (long)(at * 60), 2000);
            Assert.Equal(shown != "", p.Continue_Panel.ActiveSelf);
            if (shown != "")
                Assert.Equal(shown, CountdownShown(rig));
            Assert.Equal(giveUp, p.No_Give_Up.ActiveSelf);
        }

        // The tenth tick lands 11.5 s after the death (1.5 s of tip, then ten of count) and the very next
        // frame ends the run: the interstitial shows (the game is suspended under it), then the end menu.
        Assert.True(rig.Host.RunUntil(() => p.timeLeft == 0, 900));
        // 90 frames of tip plus 10 x 60 of count.
        Assert.Equal(690, rig.Host.Frame - death);
        // This log line marks the end of the run: absent on the frame that reaches zero, present
        // one frame later.
        Assert.Equal(0, rig.Logged(" ,,, 222 ..."));
        rig.Host.Step();
        Assert.Equal(1, rig.Logged(" ,,, 222 ..."));
        Assert.True(rig.Until(() => p.EndMenu_Panel.ActiveSelf, 10));
        // Still one: the frames spent waiting under the advert must not end the run a second time.
        Assert.Equal(1, rig.Logged(" ,,, 222 ..."));
        Assert.False(p.Continue_Panel.ActiveSelf);
        Assert.False(rig.Game.gameRunning);
        Assert.False(p.Pausebutton.ActiveSelf);
    }

    [Fact]
    public void Continue_pressed_while_six_shows_revives_in_the_last_circle_and_the_pending_tick_still_lands()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.CatchIn(rig.NextCircle());
        // Taken after the catch and before the death, so it is the caught circle and not the main
        // one.
        SceneObject rest = rig.Ball.lastParent[0];
        rig.Kill();
        // Six comes up 5.5 s after the death: 1.5 s of tip, then four ticks down from ten.
        Assert.True(rig.Until(() => CountdownShown(rig) == "6" && rig.Ball.Continue_Panel.ActiveSelf, 8));
        rig.Ball.Continue_Game();
        Assert.Equal(6, rig.Ball.timeLeft);
        Assert.Same(rest, rig.BallObject.Parent);
        Assert.Equal(new Vector2(0, 2), rig.BallObject.LocalPosition);
        Assert.True(rig.Game.gameRunning);
        Assert.False(rig.Ball.gameOver);
        // The next tick is due within a second of the six appearing, so 1.5 s is enough for it to
        // land in the resumed run.
        rig.Seconds(1.5);
        Assert.Equal(5, rig.Ball.timeLeft);
        Assert.Equal(1, rig.Game.Counter); // being put back in its circle is not a catch
        Assert.Equal(10, rig.Game.FinalScore);
        // Three more ticks would fit in here. The count staying at 5 shows that the late tick did
        // not schedule another.
        rig.Seconds(3);
        Assert.Equal(5, rig.Ball.timeLeft);
        Assert.False(rig.Ball.EndMenu_Panel.ActiveSelf);
    }

    [Fact]
    public void Continue_pressed_while_one_shows_never_sends_the_revived_ball_to_the_end_menu()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => CountdownShown(rig) == "1" && rig.Ball.Continue_Panel.ActiveSelf, 14));
        rig.Ball.Continue_Game();
        // Long enough for the last tick and for the frame after it, which is where a ball that was
        // not revived has its run ended.
        rig.Seconds(2);
        Assert.Equal(0, rig.Ball.timeLeft); // the tick in flight landed
        Assert.False(rig.Ball.EndMenu_Panel.ActiveSelf);
        Assert.True(rig.Game.gameRunning);
        Assert.Equal(0, rig.Logged(" ,,, 222 ..."));
        Assert.NotNull(rig.BallObject.Parent);
    }

    [Fact]
    public void Dying_before_the_first_catch_revives_in_the_main_circle_and_a_second_death_shows_the_next_tip()
    {
        // The phone flow is needed because a desktop run offers one continue only, and the second
        // death here expects the panel again.
        using var rig = new GameRig(GameRig.Returning(), phoneContinues: true);
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.Continue_Game();
        // With no catch in the run there is no later circle to return to, so the main circle takes
        // the ball and has to be active and turning again.
        Assert.Same(rig.Game.Main_Circle, rig.BallObject.Parent);
        Assert.True(rig.Game.Main_Circle.ActiveSelf);
        Assert.True(rig.Game.Main_Circle.GetChild(0).ActiveSelf);
        Assert.True(rig.Game.canMainCircleRotate);

        rig.Kill();
        // The first death stored 2 as the next tip, and this death reads it.
        Assert.Equal("White Line Can\nBe Use\nTo Bounce", rig.Ball.Tips.Text);
        Assert.Equal(10, rig.Ball.timeLeft);
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        Assert.Equal("10", CountdownShown(rig));
    }

    /// <summary>
    /// The stored number picks the tip and then moves on: 1 becomes 2, 3 becomes 4, and 4 wraps
    /// round to 1. A number with no tip, such as 7, shows an empty text and stays as it was.
    /// </summary>
    [Theory]
    [InlineData(1, "  When Bouncing\n   Get x2 Score!", 2)]
    [InlineData(3, "Red Line Cannot\nBe Use\nTo Bounce", 4)]
    [InlineData(4, "You Can Hold A\nTap For 2\nSeconds Long", 1)]
    [InlineData(7, "", 7)]
    public void Each_death_shows_the_stored_tip_and_stores_the_next(int stored, string shown, int next)
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["Tips"] = stored;
        using var rig = new GameRig(prefs);
        rig.StartRun();
        rig.Kill();
        Assert.Equal(shown, rig.Ball.Tips.Text);
        Assert.Equal(next, rig.Engine.Prefs.GetInt("Tips"));
    }

    [Fact]
    public void Giving_up_without_an_interstitial_shows_the_end_menu_at_once_and_a_tap_there_starts_a_run()
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        // With this value the controller holds no interstitial, so No_Continue has nothing to wait
        // for and the end menu is up when the call returns.
        prefs["Ads"] = 1;
        using var rig = new GameRig(prefs);
        rig.StartRun();
        Assert.Null(rig.Ads.interstitial);
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.No_Continue();
        Assert.True(rig.Ball.EndMenu_Panel.ActiveSelf);
        Assert.False(rig.Ball.Continue_Panel.ActiveSelf);
        // Twelve seconds outlast a full count of ten, so a count still above zero means that
        // giving up stopped it.
        rig.Seconds(12);
        Assert.True(rig.Ball.timeLeft > 0);

        // The exit box up: taps do not restart.
        rig.Game.Exit_Box.SetActive(true);
        rig.Tap(new Vector2(360, 1150));
        Assert.True(rig.Ball.EndMenu_Panel.ActiveSelf);
        rig.Game.Exit_Box.SetActive(false);

        // The same point as the tap that was ignored, so the exit box alone makes the difference.
        rig.Tap(new Vector2(360, 1150));
        Assert.Equal(1, rig.Music.Times);
        rig.Frames(3);
        Assert.True(rig.Game.gameRunning);
        Assert.Equal(0, rig.Game.Counter);
        Assert.False(rig.Game.MainMenu_Panel.ActiveSelf);
        Assert.True(rig.Game.go_camera || rig.Game.canAccess);
    }

    [Fact]
    public void On_a_phone_continue_plays_the_rewarded_video_and_its_events_revive_the_ball_in_order()
    {
        // On this platform Continue_Game only starts the video. The reward event sets rewardFlag,
        // and the close event acts on it.
        using var rig = new GameRig(GameRig.Returning(), platform: RuntimePlatform.Android);
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.Continue_Game();
        rig.Host.Step(); // the advert takes the screen: the game waits under it
        Assert.True(rig.Engine.Ads!.IsShowing);
        Assert.True(rig.Until(() => !rig.Ball.gameOver, 15));
        string[] order =
        [
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoClosed event received",
        ];
        List<string> lines = [.. rig.LogLines];
        // Matched by its beginning because the line goes on with the reward's details. If it is
        // missing the index is -1, which fails the comparison with the started line below.
        int rewarded = lines.FindIndex(l => l.StartsWith("HandleRewardBasedVideoRewarded event received for ", StringComparison.Ordinal));
        Assert.True(lines.IndexOf(order[0]) < lines.IndexOf(order[1]));
        Assert.True(lines.IndexOf(order[1]) < rewarded);
        Assert.True(rewarded < lines.IndexOf(order[2]));
        Assert.Contains("get extra bomb - - - ->>> 1", lines);
        Assert.NotNull(rig.BallObject.Parent);
        Assert.False(rig.Ads.rewardFlag);
    }

    [Fact]
    public void A_reward_reported_after_its_close_revives_at_the_next_close_instead()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));

        // The handlers are called directly to force the order close, reward, close. With no reward
        // flagged yet, the first close counts as a refusal.
        rig.Ads.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
        Assert.True(rig.Ball.EndMenu_Panel.ActiveSelf); // that close took the end-menu path
        // A reward by itself revives nothing: it raises the flag, which waits for a close.
        rig.Ads.HandleRewardBasedVideoRewarded(null, new AdRewardEventArgs("coins", 10));
        Assert.True(rig.Ads.rewardFlag);
        // This close finds the flag up, lowers it and revives the ball, although the end menu had
        // already been reached.
        rig.Ads.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
        Assert.False(rig.Ads.rewardFlag);
        Assert.False(rig.Ball.gameOver);
        Assert.NotNull(rig.BallObject.Parent);
    }

    [Fact]
    public void With_ads_switched_off_no_interstitial_is_asked_for_and_a_first_show_asks_for_one()
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["Ads"] = 5;
        using var rig = new GameRig(prefs);
        rig.Seconds(2);
        Assert.Null(rig.Ads.interstitial);
        // The setting holds back interstitials only; the rewarded video is still loaded.
        Assert.True(rig.Ads.rewardBasedVideo.IsReady);
        // With nothing loaded, this call creates the request but puts no advert on screen.
        rig.Ads.ShowInterstitial();
        Assert.NotNull(rig.Ads.interstitial);
        Assert.False(rig.Engine.Ads!.IsShowing);
    }

    [Fact]
    public void A_copy_of_the_ad_controller_that_comes_with_a_reload_takes_no_part()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Seconds(2);
        // Held from before the reload, so the check below compares the very object and not merely
        // the type.
        var first = rig.Ads;
        rig.Engine.Scenes.Load(0);
        rig.Seconds(2);
        Assert.Same(first, Vexlune.Ads.AdsDemoScript.instance);
        // Still one after two more seconds: the copy did not load a video of its own.
        Assert.Equal(1, rig.Logged("HandleRewardBasedVideoLoaded event received"));
        var all = new List<Vexlune.Ads.AdsDemoScript>();
        rig.Engine.FindAll(all);
        Assert.Single(all);
    }

    [Fact]
    public void Every_load_carries_a_fresh_request_with_the_test_devices_and_the_fixed_targeting()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Seconds(2);
        AdTargeting request = rig.Engine.Ads!.RewardedVideo.LastRequest!;
        Assert.Equal("SIMULATOR", request.TestDevices[0]);
        // Repeated ids are sent once and the simulator's entry is added in front, so 28 different
        // ids would make 29.
        Assert.Equal(rig.Ads.TestDevices.Distinct().Count() + 1, request.TestDevices.Count);
        Assert.Equal(28, rig.Ads.TestDevices.Length);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal(AudienceGender.Male, request.Gender);
        Assert.Equal(new DateOnly(1985, 1, 1), request.Birthday);
        Assert.False(request.ChildDirected);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
        // In test mode the network's sample units are asked for.
        Assert.Equal(AdNetwork.SampleRewardedUnitId, rig.Engine.Ads.RewardedVideo.LastRequestUnitId);
        Assert.Equal(AdNetwork.SampleInterstitialUnitId, rig.Ads.interstitial!.LastRequestUnitId);
    }
}
