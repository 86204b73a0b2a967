using System.CommandLine;
using Vexlune.Cli;
using Vexlune.Platform;
using Vexlune.Platform.Services;

namespace Vexlune.Tests;

/// <summary>What the command line makes of adverts, played through the real scene as the game would run it.</summary>
public class DesktopAdvertTests
{
    private static EngineOptions OptionsFor(string args)
    {
        GameSettings? settings = null;
        var line = new GameCommandLine(s =>
        {
            settings = s;
            return 0;
        });
        string[] words = [.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--headless", "--data-dir", "unused"];
        Assert.Equal(0, line.Invoke(words, new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        return GameRunner.EngineOptionsFor(settings!, seed: 7);
    }

    [Theory]
    [InlineData("", 1.0, 1.0)]
    [InlineData("--ad-fill 0.25 --ad-latency 3", 0.25, 3.0)]
    public void On_the_desktop_the_fill_and_latency_options_still_rule_the_loads(string args, double fill, double latency)
    {
        EngineOptions options = OptionsFor(args);
        Assert.Equal((RuntimePlatform.Desktop, fill, latency, false), (options.Platform, options.Ads!.FillRate, options.Ads.LoadLatency, options.Ads.ServesInterstitials));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--ad-interstitials", true)]
    [InlineData("--platform phone", true)]
    [InlineData("--platform phone --ad-interstitials", true)]
    public void Giving_up_and_quitting_show_an_interstitial_only_where_one_is_served(string args, bool served)
    {
        EngineOptions options = OptionsFor(args);
        bool phone = options.Platform != RuntimePlatform.Desktop;
        using var rig = new GameRig(GameRig.Returning(), platform: options.Platform, ads: options.Ads);
        var ads = rig.Engine.Ads!;
        rig.StartRun();

        // The countdown shows, since a rewarded video is ready; off the phone Continue revives at once.
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3), "no countdown");
        rig.Ball.Continue_Game();
        Assert.Equal(!phone, !rig.Ball.gameOver);
        rig.Host.Step();
        Assert.Equal(phone, ads.IsShowing); // the phone plays the rewarded video first
        Assert.True(rig.Until(() => !rig.Ball.gameOver, 15), "no revive");

        // Giving up: the end menu at once, or after the interstitial. The desktop's one continue is spent,
        // so there the run gives up by itself once the death has been seen.
        rig.Kill();
        if (phone)
        {
            Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3), "no countdown after the revive");
            rig.Ball.No_Continue();
            Assert.Equal(!served, rig.Ball.EndMenu_Panel.ActiveSelf);
            rig.Host.Step();
        }
        else
        {
            Assert.True(rig.Until(() => ads.IsShowing || rig.Ball.EndMenu_Panel.ActiveSelf, 3), "the run did not end");
            Assert.False(rig.Ball.Continue_Panel.ActiveSelf); // not offered again
        }
        Assert.Equal(served, ads.IsShowing);
        Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveSelf, 10), "no end menu");
        Assert.Equal(served ? 1 : 0, rig.Logged(" ,,, 222 ..."));

        // Quitting: straight to the thank-you panel, or through the exit interstitial.
        rig.Seconds(2); // time for the next interstitial to load where there is one
        rig.Game.exitGame();
        Assert.Equal(served, ads.IsShowing);
        Assert.True(rig.Until(() => rig.Engine.App.QuitRequested, served ? 10 : 0.5), "the game did not quit");
        Assert.True(rig.Game.thankyouPanel.ActiveSelf);
    }
}
