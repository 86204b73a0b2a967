/*
 * Checks which ways out of a death the continue panel offers, and how often. The GameRig arguments
 * pick the flow: a plain rig gets the desktop's, while the Android platform or phoneContinues gets
 * the phone's. Each test kills the ball, waits out the tip until a panel opens, and then answers
 * it by the back key, a click or a direct call.
 */
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Tests;

/// <summary>
/// The desktop's continue: "No thanks" with the panel, the back key for it, one continue a run; and the
/// phone's own flow, on a phone or on a desktop asked for it.
/// </summary>
public class QuickRetryTests
{
    [Theory]
    [InlineData("back key")]
    [InlineData("No thanks")]
    public void On_the_desktop_no_thanks_shows_with_the_panel_and_gives_up_at_once(string how)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        Assert.True(rig.Ball.No_Give_Up.ActiveInHierarchy);
        Assert.Equal("10", rig.Ball.CountDownText.Text);
        // Read before giving up, because starting again from the end menu loads the scene and
        // would raise it.
        int loads = rig.Engine.Scenes.LoadCount;

        if (how == "back key")
        {
            rig.Back();
            rig.Host.Step();
        }
        else
        {
            // The button grows into place, so the click waits for its full size. The back key
            // needs no such wait.
            Assert.True(rig.Until(() => rig.Ball.No_Give_Up.LocalScale.X >= 1f, 1));
            rig.Click(rig.Ball.No_Give_Up);
        }
        Assert.True(rig.Ball.EndMenu_Panel.ActiveSelf);
        Assert.False(rig.Ball.Continue_Panel.ActiveSelf);
        rig.Frames(3);
        Assert.Equal(loads, rig.Engine.Scenes.LoadCount); // the back key gave up; it did not also start a run
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_the_back_key_closes_the_video_panel_to_the_end_menu()
    {
        // With a fill rate of 0 no video can be offered, and RewardedVideoAdsPanel opens in place
        // of the countdown.
        using var rig = new GameRig(GameRig.Returning(), ads: new AdNetworkSettings { FillRate = 0, AutoClose = true });
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.RewardedVideoAdsPanel.ActiveSelf, 3));
        rig.Back();
        rig.Host.Step();
        Assert.True(rig.Ball.EndMenu_Panel.ActiveSelf);
        Assert.False(rig.Ball.RewardedVideoAdsPanel.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_a_run_continues_once_and_the_next_death_ends_it_after_the_pause()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.Continue_Game();
        Assert.False(rig.Ball.gameOver);

        // The revive put the ball back in a circle, so it is set loose on the spot, without speed,
        // before it dies again.
        rig.Free(rig.BallObject.Position, System.Numerics.Vector2.Zero);
        rig.Kill();
        long death = rig.Host.Frame;
        Assert.Equal("White Line Can\nBe Use\nTo Bounce", rig.Ball.Tips.Text); // the death is still shown, with its tip
        Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveSelf, 3));
        // 1.5 s is 90 frames, with five allowed either way.
        Assert.InRange(rig.Host.Frame - death, 85, 95); // after the same 1.5 s as any death
        Assert.False(rig.Ball.Continue_Panel.ActiveSelf);
        Assert.False(rig.Ball.RewardedVideoAdsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.Desktop, true)]
    public void The_phone_flow_keeps_no_thanks_for_five_ignores_the_back_key_and_continues_again(RuntimePlatform platform, bool phoneContinues)
    {
        using var rig = new GameRig(GameRig.Returning(), platform: platform, phoneContinues: phoneContinues);
        rig.StartRun();
        // The second pass already goes beyond the desktop's single continue; the third shows that
        // two is no limit either.
        for (int death = 1; death <= 3; death++)
        {
            rig.Free(rig.BallObject.Position, System.Numerics.Vector2.Zero);
            rig.Kill();
            Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3), $"no countdown at death {death}");
            Assert.False(rig.Ball.No_Give_Up.ActiveSelf);
            rig.Back();
            rig.Frames(2);
            Assert.True(rig.Ball.Continue_Panel.ActiveSelf); // the back key does nothing here
            Assert.False(rig.Game.Pause_Box.ActiveSelf);
            Assert.True(rig.Until(() => rig.Ball.No_Give_Up.ActiveSelf, 6));
            // Five comes up five ticks after the panel opened on ten, inside the six seconds
            // allowed above.
            Assert.Equal("5", rig.Ball.CountDownText.Text);
            rig.Ball.Continue_Game();
            // On Android a whole video has to play and close first, hence the long wait.
            Assert.True(rig.Until(() => !rig.Ball.gameOver, 15), $"no revive at death {death}");
        }
    }
}
