/*
 * Checks how the host behaves while a rewarded video covers the game. The Controller component
 * initialises the ad network, loads a video and posts the network's events to the engine's
 * dispatcher, so they are recorded when a frame runs them. While the advert shows, the host goes
 * on stepping its own time but runs no engine frame and suspends the audio. The other tests cover
 * a suspension set by someone else and a host without ads.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Tests;

public class AdHostTests
{
    private const string AppId = "ca-app-pub-1234567890123456~1234567890";

    /// <summary>Wires the rewarded video the way the game's ad controller does: every event posted to the main loop.</summary>
    private sealed class Controller : Component
    {
        public readonly List<string> Seen = [];
        public readonly List<int> Threads = [];
        public bool ShowWhenReady;

        protected override void OnStarted()
        {
            AdNetwork ads = Owner.Engine.Ads!;
            ads.Initialise(AppId);
            RewardedVideoSlot video = ads.RewardedVideo;
            // The handlers are attached before Load is called, so an event cannot pass unrecorded
            // however short the latency is.
            video.Loaded += (_, _) => Post("loaded");
            video.Opened += (_, _) => Post("opened");
            video.PlaybackStarted += (_, _) => Post("started");
            video.RewardEarned += (_, e) => Post("reward " + e.Amount);
            video.Closed += (_, _) => Post("closed");
            video.Load(AdTargeting.Empty, AdNetwork.SampleRewardedUnitId);
        }

        protected override void OnFrame()
        {
            if (ShowWhenReady && Owner.Engine.Ads!.RewardedVideo.IsReady)
            {
                // Cleared before Show, so one request shows the video once.
                ShowWhenReady = false;
                Owner.Engine.Ads.RewardedVideo.Show();
            }
        }

        /// <summary>
        /// The frame number and thread are read when the posted work runs, not when the event is
        /// raised. Events raised during the advert therefore carry the number of the first frame
        /// after it.
        /// </summary>
        private void Post(string what) => Owner.Engine.Dispatcher.Post(() =>
        {
            Seen.Add($"{what} @{Owner.Engine.Clock.FrameCount}");
            Threads.Add(Environment.CurrentManagedThreadId);
        });
    }

    [Fact]
    public void While_an_advert_shows_the_host_runs_no_frame_holds_the_audio_and_the_countdown_runs_on_host_time()
    {
        using var host = new HeadlessHost(new EngineOptions { Ads = new AdNetworkSettings { LoadLatency = 0.5, AutoClose = true } });
        Controller? controller = null;
        host.Engine.Scenes.Register("s", e => controller = e.CreateObject("ads").AddComponent<Controller>());
        host.Engine.Scenes.LoadNow(0);
        host.RunSeconds(1);
        Assert.Equal(["loaded @32"], controller!.Seen); // due at 0.5 s; thirty sixtieths fall just short, so the 32nd frame is the first to see it

        controller.ShowWhenReady = true;
        host.Step(); // the frame in which the game shows the video
        long framesAtShow = host.Frame;
        // Step has already moved the host time on by one frame when it returns, so one frame time
        // is taken off to get the time at which the video was shown.
        double shownAt = host.HostTime - host.FrameTime;

        // The host takes four seconds of steps, but neither its frame count nor the engine clock's
        // may move. Only the card's countdown advances: 4 s elapsed, 6 s left.
        host.RunSeconds(4);
        Assert.Equal(framesAtShow, host.Frame);
        Assert.Equal(framesAtShow, host.Engine.Clock.FrameCount);
        Assert.True(host.Engine.Audio.Suspended);
        Assert.Equal(4, host.Engine.Ads!.Card.Elapsed, 1);
        Assert.Equal(6, host.Engine.Ads.Card.Remaining, 1);

        // About 6 s remain, or 360 steps of a sixtieth, so the limit of 700 is reached only if the
        // advert fails to close.
        Assert.True(host.RunUntil(() => !host.Engine.Ads.IsShowing, 700));
        Assert.Equal(shownAt + AdNetwork.RewardedVideoLength, host.HostTime - host.FrameTime, 6);
        Assert.False(host.Engine.Audio.Suspended); // lifted before the first frame after the close
        host.Step();

        // The game sees the whole show in the first frame it runs again, in the network's order.
        long resumed = framesAtShow + 1;
        Assert.Equal(["loaded @32", $"opened @{resumed}", $"started @{resumed}", $"reward 10 @{resumed}", $"closed @{resumed}"], controller.Seen);
        // The posted work has to run on the thread that steps the host, which here is the test's
        // own.
        Assert.All(controller.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void The_host_lifts_only_the_suspension_it_set()
    {
        using var host = new HeadlessHost(new EngineOptions { Ads = new AdNetworkSettings { LoadLatency = 0, AutoClose = true } });
        AdNetwork ads = host.Engine.Ads!;
        ads.Initialise(AppId);
        ads.RewardedVideo.Load(AdTargeting.Empty, AdNetwork.SampleRewardedUnitId);
        host.Step();
        // Set before the advert shows, so the host finds the audio already suspended and must
        // leave it that way after the close.
        host.Engine.Audio.Suspended = true; // the window was minimised, say
        ads.RewardedVideo.Show();
        // One second longer than the video, so it has closed by itself before the checks.
        host.RunSeconds(11);
        Assert.False(ads.IsShowing);
        Assert.True(host.Engine.Audio.Suspended);
    }

    [Fact]
    public void A_host_without_an_ad_network_runs_every_step_as_a_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Ads = null });
        Assert.Null(host.Engine.Ads);
        host.RunFrames(10);
        Assert.Equal(10, host.Frame);
        // With no advert to hold frames back, host time is simply the frame count times the frame
        // time.
        Assert.Equal(10 * host.FrameTime, host.HostTime, 9);
    }
}
