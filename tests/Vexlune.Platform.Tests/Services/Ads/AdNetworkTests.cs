/*
 * Tests the simulated advert network by driving it on a hand-fed clock. A test builds a network
 * through the Network helper, attaches a Recorder to a slot, calls Load or Show, then moves time
 * with AdvanceTo and compares the recorded events and the card. Events are raised only inside
 * AdvanceTo, on a thread that belongs to the network, so a Recorder must exist before the advance
 * that completes a load. State such as IsShowing and Card changes at once, without an advance. The
 * remaining tests check the targeting builder, the id shapes, the close button area and the
 * settings without running a network.
 */
using System.Numerics;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Tests;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// An application id has a tilde between its 16-digit and 10-digit parts, where the unit ids
    /// below have a slash. The shape checks depend on that one character.
    /// </summary>
    private const string AppId = "ca-app-pub-1234567890123456~1234567890";
    private const string OwnRewardedUnit = "ca-app-pub-1234567890123456/0000000001";
    private const string OwnInterstitialUnit = "ca-app-pub-1234567890123456/0000000002";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this log starts empty and
    /// tests can assert exact message counts on it.
    /// </summary>
    private readonly GameLog log = new(null, keepInMemory: true);
    /// <summary>
    /// Holds the networks a test has made, so that Dispose can end them even when an assertion
    /// throws halfway through the test.
    /// </summary>
    private readonly List<AdNetwork> networks = [];

    public void Dispose()
    {
        foreach (AdNetwork n in networks)
            n.Dispose();
    }

    /// <summary>
    /// Builds an initialised network whose defaults take chance out of a test: a load takes exactly
    /// one second, is always filled and has no jitter. Interstitials are set explicitly, so these
    /// tests do not depend on the platform they run on.
    /// </summary>
    private AdNetwork Network(double latency = 1.0, double fill = 1.0, double jitter = 0, int seed = 7, bool autoClose = false, bool interstitials = true)
    {
        var network = new AdNetwork(
            new AdNetworkSettings { LoadLatency = latency, FillRate = fill, LatencyJitter = jitter, Seed = seed, AutoClose = autoClose, ServesInterstitials = interstitials },
            log,
            engineSeed: 1);
        // Registered before the assertion, so a network that fails to initialise is still
        // disposed.
        networks.Add(network);
        Assert.True(network.Initialise(AppId));
        return network;
    }

    /// <summary>Records every event of a slot with the thread and network time it came at.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Guards the list, because events are added on the network's thread while the test reads
        /// them on its own.
        /// </summary>
        private readonly object gate = new();
        private readonly List<(string Name, int Thread, double Time)> seen = [];

        /// <summary>
        /// Subscribes straight away, so handlers a test adds afterwards run after the recorder's.
        /// An event is therefore already noted when a later handler throws.
        /// </summary>
        public Recorder(AdSlot slot)
        {
            AdNetwork n = slot.Network;
            slot.Loaded += (_, _) => Add("loaded", n);
            slot.LoadFailed += (_, e) => Add("failed: " + e.Message, n);
            slot.Opened += (_, _) => Add("opened", n);
            slot.Closed += (_, _) => Add("closed", n);
            slot.LeftApplication += (_, _) => Add("left", n);
            // Only a rewarded video has the playback and reward events; an interstitial's
            // recording can hold just the five kinds above.
            if (slot is RewardedVideoSlot video)
            {
                video.PlaybackStarted += (_, _) => Add("started", n);
                video.RewardEarned += (_, e) => Add($"reward {e.Kind} {e.Amount}", n);
            }
        }

        private void Add(string name, AdNetwork n)
        {
            // Now is read while the event is being raised, so the entry holds the network time of
            // the event and not the time at which the test looks.
            lock (gate)
                seen.Add((name, Environment.CurrentManagedThreadId, n.Now));
        }

        public List<(string Name, int Thread, double Time)> Seen
        {
            get
            {
                // Returns a copy made under the lock, so the caller can enumerate it while further
                // events arrive.
                lock (gate)
                    return [.. seen];
            }
        }

        public List<string> Names => Seen.ConvertAll(s => s.Name);
    }

    /// <summary>
    /// Checks both sides of the due time: nothing has happened 0.01 s before the latency is over,
    /// and the outcome comes exactly on it. A fill rate of 0 fails the load and 1 fills it, so
    /// neither row depends on the seed.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, "loaded")]
    [InlineData(0.0, 2.5, "failed: no advert was available for this request (no fill)")]
    public void A_load_completes_after_its_latency_in_host_time_and_succeeds_by_the_fill_rate(double fill, double latency, string outcome)
    {
        AdNetwork network = Network(latency: latency, fill: fill);
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        Assert.True(network.RewardedVideo.IsLoading);

        network.AdvanceTo(latency - 0.01);
        Assert.Empty(events.Seen);
        Assert.True(network.RewardedVideo.IsLoading);

        network.AdvanceTo(latency);
        Assert.Equal([outcome], events.Names);
        // The event carries the due time itself, 1.0 in the first row and 2.5 in the second.
        Assert.Equal(latency, events.Seen[0].Time);
        Assert.False(network.RewardedVideo.IsLoading);
        Assert.Equal(fill > 0, network.RewardedVideo.IsReady);
    }

    [Fact]
    public void Events_come_on_the_networks_own_thread_in_the_order_a_network_sends_them()
    {
        AdNetwork network = Network(autoClose: true);
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(1);
        network.RewardedVideo.Show();
        Assert.True(network.IsShowing); // at once, so the host runs no further frame
        Assert.Equal(["loaded"], events.Names); // nothing is raised outside an advance
        // The loop starts by repeating time 1, which is enough to deliver the opened and started
        // events. Steps of 0.25 are exact in binary, so the loop lands on 11.0 precisely, ten
        // seconds after the show, where the reward and the automatic close are due.
        for (double t = 1; t <= 12; t += 0.25)
            network.AdvanceTo(t);

        Assert.Equal(["loaded", "opened", "started", "reward coins 10", "closed"], events.Names);
        int caller = Environment.CurrentManagedThreadId;
        Assert.All(events.Seen, e => Assert.NotEqual(caller, e.Thread));
        // A single distinct thread id shows that the events do not hop between pool threads; the
        // line above shows that it is not the caller's thread.
        Assert.Single(events.Seen.Select(e => e.Thread).Distinct());
        Assert.Equal([1.0, 1.0, 1.0, 11.0, 11.0], events.Seen.Select(e => e.Time));
        Assert.False(network.IsShowing);
    }

    [Fact]
    public void A_rewarded_video_counts_down_on_host_time_and_the_reward_comes_just_before_the_close()
    {
        AdNetwork network = Network(latency: 0);
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, AdNetwork.SampleRewardedUnitId);
        network.AdvanceTo(2);
        network.RewardedVideo.Show();
        network.AdvanceTo(6);

        // Shown at 2 and read at 6, the ten-second countdown has 4 s elapsed and 6 s remaining.
        // CanClose is already true, since a rewarded video may be closed early at the cost of its
        // reward.
        AdCard card = network.Card;
        Assert.Equal(new AdCard(AdKind.RewardedVideo, IsTest: true, Elapsed: 4, Remaining: 6, CanClose: true, RewardEarned: false), card);

        network.AdvanceTo(12);
        card = network.Card;
        Assert.True(card.RewardEarned);
        Assert.Equal(0, card.Remaining);
        Assert.True(network.IsShowing); // without auto-close the card waits for the player

        // The close takes effect in two steps: IsShowing and Card change inside RequestClose, but
        // the closed event waits for the next advance. Advancing to 12 again, with no time
        // passing, is enough to deliver it.
        Assert.True(network.RequestClose());
        Assert.False(network.IsShowing);
        Assert.Equal(AdKind.None, network.Card.Kind);
        network.AdvanceTo(12);
        Assert.Equal(["loaded", "opened", "started", "reward coins 10", "closed"], events.Names);
        Assert.False(network.RewardedVideo.IsReady); // shown means used up
    }

    [Fact]
    public void Closing_a_rewarded_video_before_its_countdown_completes_grants_nothing()
    {
        AdNetwork network = Network(latency: 0);
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(0);
        network.RewardedVideo.Show();
        // The video was shown at 0, so this is 0.1 s short of the ten-second reward.
        network.AdvanceTo(9.9);
        Assert.True(network.RequestClose());
        // Goes well past the moment the reward would have been due, to show that the countdown
        // ended with the close.
        network.AdvanceTo(30);

        Assert.Equal(["loaded", "opened", "started", "closed"], events.Names);
        Assert.False(network.RequestClose()); // nothing left to close
    }

    [Fact]
    public void An_interstitial_may_be_closed_only_after_five_seconds()
    {
        // The load is due at 0.5 and the advert is shown at 1, so the five-second wait ends at 6.
        AdNetwork network = Network(latency: 0.5);
        InterstitialSlot slot = network.CreateInterstitial(OwnInterstitialUnit);
        var events = new Recorder(slot);
        slot.Load(AdTargeting.Empty);
        network.AdvanceTo(1);
        slot.Show();

        network.AdvanceTo(5.9);
        AdCard card = network.Card;
        Assert.Equal((AdKind.Interstitial, false, false, false), (card.Kind, card.IsTest, card.CanClose, card.RewardEarned));
        // Compared to nine decimal places, because 5.9 - 1 has no exact binary value.
        Assert.Equal(4.9, card.Elapsed, 9);
        Assert.Equal(0.1, card.Remaining, 9);
        // A refused close returns false and leaves the advert on the screen.
        Assert.False(network.RequestClose());
        Assert.True(network.IsShowing);

        network.AdvanceTo(6);
        Assert.True(network.Card.CanClose);
        Assert.True(network.RequestClose());
        // Repeats the current time only to deliver the pending closed event.
        network.AdvanceTo(6);
        Assert.Equal(["loaded", "opened", "closed"], events.Names);
    }

    [Fact]
    public void Auto_close_shuts_an_interstitial_as_soon_as_it_may()
    {
        // Shown at 0, the advert may close at 5. It must still be there at 4.99, and the closed
        // event must carry exactly 5.0.
        AdNetwork network = Network(latency: 0, autoClose: true);
        InterstitialSlot slot = network.CreateInterstitial(OwnInterstitialUnit);
        var events = new Recorder(slot);
        slot.Load(AdTargeting.Empty);
        network.AdvanceTo(0);
        slot.Show();
        network.AdvanceTo(4.99);
        Assert.True(network.IsShowing);
        network.AdvanceTo(5);
        Assert.False(network.IsShowing);
        Assert.Equal((5.0, "closed"), (events.Seen[^1].Time, events.Seen[^1].Name));
    }

    [Fact]
    public void A_network_that_serves_no_interstitials_fails_their_loads_at_once_and_leaves_the_rewarded_video_as_it_was()
    {
        // The same loads on two networks alike but for interstitials: the videos must come at the same
        // times with the same fills, so the choice never shifts a seeded run's rewarded videos.
        var outcomes = new List<List<(string Name, int Thread, double Time)>>();
        foreach (bool interstitials in new[] { true, false })
        {
            // Fill and jitter are both in play here, so an extra random draw for interstitials in
            // only one of the networks would change the videos' outcomes or times.
            AdNetwork network = Network(latency: 1, fill: 0.5, jitter: 0.5, seed: 11, interstitials: interstitials);
            InterstitialSlot slot = network.CreateInterstitial(OwnInterstitialUnit);
            var shown = new Recorder(slot);
            var videos = new Recorder(network.RewardedVideo);
            var asked = new List<double>();
            for (int i = 0; i < 12; i++)
            {
                // Notes the time of each request, so that the refusals can be matched to the
                // moment of asking: 0, then 1.999, then 3.999 and so on.
                asked.Add(network.Now);
                slot.Load(AdTargeting.Empty);
                network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
                // Leaves about two seconds per round for a load with latency 1 and jitter 0.5,
                // because a new load replaces one still in flight.
                network.AdvanceTo(2 * i + 1.999);
            }
            if (!interstitials)
            {
                Assert.Equal(12, shown.Seen.Count);
                Assert.All(shown.Seen, e => Assert.Equal("failed: " + AdNetwork.NoInterstitialsServed, e.Name));
                Assert.Equal(asked, shown.Seen.Select(e => e.Time)); // at once, not after the latency
                // A refused load leaves nothing to show, so Show must not open a card.
                slot.Show();
                Assert.False(network.IsShowing);
            }
            else
            {
                Assert.Contains("loaded", shown.Names);
            }
            outcomes.Add(videos.Seen);
        }
        // Thread ids are left out of the comparison, since each network raises its events on its
        // own thread.
        Assert.Equal(outcomes[0].Select(e => (e.Name, e.Time)), outcomes[1].Select(e => (e.Name, e.Time)));
        // The sequence must hold both fills and failures; otherwise two equal lists would say
        // little about the seeded draws.
        Assert.Contains(outcomes[1], e => e.Name == "loaded");
        Assert.Contains(outcomes[1], e => e.Name.StartsWith("failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhone, true)]
    public void Only_the_phone_kinds_get_interstitials_unless_told(RuntimePlatform platform, bool served) =>
        Assert.Equal(served, AdNetworkSettings.ServesInterstitialsOn(platform));

    [Fact]
    public void Showing_an_advert_that_is_not_loaded_only_logs_a_line()
    {
        AdNetwork network = Network();
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(0.5); // still in flight

        network.RewardedVideo.Show();
        // Stays short of 1.0, when the load would complete and add an event of its own. The empty
        // recording thus speaks for Show alone.
        network.AdvanceTo(0.9);

        Assert.False(network.IsShowing);
        Assert.Empty(events.Seen);
        Assert.Equal(1, log.Count("the rewarded video is not loaded; nothing to show"));
        // Together with the count above, this shows that the notice is the only line in the whole
        // log.
        Assert.Single(log.Messages);
    }

    [Fact]
    public void The_last_load_wins_and_a_loaded_video_stays_loaded_until_shown()
    {
        AdNetwork network = Network(latency: 1);
        var events = new Recorder(network.RewardedVideo);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(0.5);
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit); // supersedes the first
        // The first load was due at 1.0 and the second, asked at 0.5, is due at 1.5. Silence at
        // 1.2 shows that the first was dropped and not merely followed by another.
        network.AdvanceTo(1.2);
        Assert.Empty(events.Seen);
        network.AdvanceTo(1.5);
        Assert.Equal([("loaded", 1.5)], events.Seen.Select(e => (e.Name, e.Time)));

        // A further load that fails leaves the loaded video in place.
        network.RewardedVideo.Load(AdTargeting.Empty, "not a unit");
        // A malformed unit id fails without waiting for the latency: advancing to the same time
        // 1.5 already brings the event.
        network.AdvanceTo(1.5);
        Assert.StartsWith("failed: 'not a unit' is not an ad unit id", events.Names[^1], StringComparison.Ordinal);
        Assert.True(network.RewardedVideo.IsReady);
    }

    [Fact]
    public void Ids_of_the_wrong_shape_are_refused_with_a_message()
    {
        // Built without the helper, because the helper initialises the network and this test needs
        // one that is not yet initialised.
        var network = new AdNetwork(new AdNetworkSettings { LoadLatency = 0 }, log, 1);
        networks.Add(network);
        var events = new Recorder(network.RewardedVideo);

        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(0);
        // Loading too early is reported through the failure event, not by an exception.
        Assert.Equal(["failed: the ad network has not been initialised"], events.Names);

        Assert.False(network.Initialise("ca-app-pub-1234567890123456/1234567890")); // a unit id, not an app id
        // The first part has 15 digits here instead of 16.
        Assert.False(network.Initialise("ca-app-pub-123456789012345~1234567890"));
        Assert.Null(network.ApplicationId);
        Assert.Equal(2, log.Messages.Count(m => m.Level == LogLevel.Error));
        // The refused attempts leave no lasting mark: a well-formed id is still accepted
        // afterwards.
        Assert.True(network.Initialise(AppId));
    }

    /// <summary>
    /// An advert counts as a test either by its unit, as with the sample id, or by naming the
    /// emulator as test device. Naming some other device with one's own unit does not mark the
    /// card.
    /// </summary>
    [Theory]
    [InlineData(AdNetwork.SampleRewardedUnitId, null, true)]
    [InlineData(OwnRewardedUnit, AdNetwork.EmulatorTestDevice, true)]
    [InlineData(OwnRewardedUnit, "3F2504E04F8911D39A0C0305E82C3301", false)]
    [InlineData(OwnRewardedUnit, null, false)]
    public void The_card_marks_test_adverts(string unit, string? testDevice, bool isTest)
    {
        AdNetwork network = Network(latency: 0);
        var builder = new AdTargetingBuilder();
        // A null in the data stands for a request that names no test device at all, so the builder
        // is not called.
        if (testDevice is not null)
            builder.WithTestDevice(testDevice);
        network.RewardedVideo.Load(builder.Build(), unit);
        network.AdvanceTo(0);
        network.RewardedVideo.Show();
        Assert.Equal(isTest, network.Card.IsTest);
    }

    /// <summary>
    /// Discarding cancels the load due at 1: advancing to 5 raises nothing, and a later Show opens
    /// nothing.
    /// </summary>
    [Fact]
    public void A_discarded_interstitial_raises_nothing_more()
    {
        AdNetwork network = Network(latency: 1);
        InterstitialSlot slot = network.CreateInterstitial(OwnInterstitialUnit);
        var events = new Recorder(slot);
        slot.Load(AdTargeting.Empty);
        slot.Discard();
        network.AdvanceTo(5);
        slot.Show();
        Assert.Empty(events.Seen);
        Assert.False(network.IsShowing);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_network_goes_on()
    {
        AdNetwork network = Network(latency: 0);
        var events = new Recorder(network.RewardedVideo);
        // The recorder subscribed first, so loaded is recorded before this handler throws. The
        // video must still become showable for the rest of the test to work.
        network.RewardedVideo.Loaded += (_, _) => throw new InvalidOperationException("boom");
        network.RewardedVideo.Opened += (_, _) => network.AdvanceTo(100); // not allowed from its own events
        network.RewardedVideo.Load(AdTargeting.Empty, OwnRewardedUnit);
        network.AdvanceTo(0);
        network.RewardedVideo.Show();
        network.AdvanceTo(1);

        // The started event follows the opened one although the opened handler's call was refused,
        // so a failing handler does not stop later events.
        Assert.Equal(["loaded", "opened", "started"], events.Names);
        // The handler's attempt to jump to 100 must not have moved the clock.
        Assert.Equal(1, network.Now);
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Error && m.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Error && m.Message.Contains("cannot be advanced from one of its own events", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_seed_replays_the_same_fills_and_latencies()
    {
        // Plays one network for ten seconds at 60 steps a second and returns the outcomes with
        // their times. Thread ids are dropped, as they differ between networks.
        static List<(string, double)> Run(AdNetwork network)
        {
            var events = new Recorder(network.RewardedVideo);
            var video = network.RewardedVideo;
            // Ask again after every outcome, from the network's own thread, as an impatient game would.
            video.LoadFailed += (_, _) => video.Load(AdTargeting.Empty, OwnRewardedUnit);
            video.Loaded += (_, _) => video.Load(AdTargeting.Empty, OwnRewardedUnit);
            // Starts the chain; from here each outcome asks for the next load.
            video.Load(AdTargeting.Empty, OwnRewardedUnit);
            for (int step = 1; step <= 600; step++)
                network.AdvanceTo(step / 60.0);
            return events.Seen.ConvertAll(e => (e.Name, e.Time));
        }

        List<(string, double)> first = Run(Network(latency: 0.2, fill: 0.3, jitter: 0.15, seed: 42));
        List<(string, double)> again = Run(Network(latency: 0.2, fill: 0.3, jitter: 0.15, seed: 42));
        // The helper gives all three networks the same engine seed, so only the settings' seed can
        // make this run differ.
        List<(string, double)> other = Run(Network(latency: 0.2, fill: 0.3, jitter: 0.15, seed: 43));

        // Guards the comparisons below against passing on nearly empty lists. At the base latency
        // of 0.2 s, ten seconds have room for about 50 outcomes.
        Assert.True(first.Count > 20, "the retries should give many outcomes");
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Contains(first, e => e.Item1 == "loaded");
        // Latencies vary with the jitter, inside its range.
        Assert.True(first.Select(e => e.Item2).Distinct().Count() > 2);
    }

    [Fact]
    public void The_targeting_builder_freezes_what_it_was_given()
    {
        // Some values are given twice on purpose: a repeated test device is kept once, and a
        // repeated extra key keeps its last value, so color_bg ends as ffffff.
        var builder = new AdTargetingBuilder()
            .WithTestDevice(AdNetwork.EmulatorTestDevice)
            .WithTestDevice("device-2")
            .WithTestDevice("device-2")
            .WithKeyword("arcade")
            .WithKeyword("puzzle")
            .WithGender(AudienceGender.Female)
            .WithBirthday(new DateOnly(1990, 4, 12))
            .ForChildren(false)
            .WithExtra("color_bg", "000000")
            .WithExtra("color_bg", "ffffff");
        AdTargeting built = builder.Build();
        // Changes the builder after Build, to show that the built targeting shares no lists or
        // values with it.
        builder.WithKeyword("later").WithExtra("more", "x").WithGender(AudienceGender.Male);

        Assert.Equal([AdNetwork.EmulatorTestDevice, "device-2"], built.TestDevices);
        Assert.Equal(["arcade", "puzzle"], built.Keywords);
        Assert.Equal(AudienceGender.Female, built.Gender);
        // Pins the numeric value as well as the name, so reordering the enum fails here.
        Assert.Equal(2, (int)built.Gender);
        Assert.Equal(new DateOnly(1990, 4, 12), built.Birthday);
        Assert.False(built.ChildDirected);
        Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "ffffff" }, built.Extras);
        Assert.True(built.AsksForTestAdverts);

        AdTargeting empty = new AdTargetingBuilder().Build();
        Assert.Equal(AudienceGender.Unknown, empty.Gender);
        // Null means that nothing was said about children, which is distinct from the explicit
        // false above.
        Assert.Null(empty.ChildDirected);
        Assert.Null(empty.Birthday);
        Assert.False(empty.AsksForTestAdverts);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AdTargetingBuilder().WithGender((AudienceGender)3));
    }

    /// <summary>
    /// The refused rows each break one part of the shape: 17 digits before the slash, a letter
    /// among the digits, a wrong prefix, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-3940256099942544~3347511713", true, false)]
    [InlineData(AdNetwork.SampleInterstitialUnitId, false, true)]
    [InlineData("ca-app-pub-39402560999425441/5224354917", false, false)]
    [InlineData("ca-app-pub-394025609994254a/5224354917", false, false)]
    [InlineData("xx-app-pub-3940256099942544/5224354917", false, false)]
    [InlineData("", false, false)]
    public void Identifiers_are_recognised_by_their_shape(string id, bool application, bool unit)
    {
        Assert.Equal(application, AdIdentifiers.IsApplicationId(id));
        Assert.Equal(unit, AdIdentifiers.IsUnitId(id));
    }

    /// <summary>
    /// On a 720 by 1280 canvas the button covers x from 600 to 696 and y from 1160 to 1256, edges
    /// included, which leaves a margin of 24. Large y values are at the top, so y counts upwards.
    /// The rows with 599 and 1257 miss by a single unit.
    /// </summary>
    [Theory]
    [InlineData(650, 1200, true)]
    [InlineData(600, 1160, true)]
    [InlineData(696, 1256, true)]
    [InlineData(599, 1200, false)]
    [InlineData(650, 1257, false)]
    [InlineData(360, 640, false)]
    public void The_close_button_sits_in_the_top_right_corner_of_the_canvas(float x, float y, bool hit) =>
        Assert.Equal(hit, AdCardLayout.HitsCloseButton(new Vector2(720, 1280), new Vector2(x, y)));

    /// <summary>
    /// Problem returns null for usable settings and otherwise a text that names the bad one. The
    /// constructor throws for such settings. NaN gets its own check because it compares false with
    /// any bound, so a plain test for below 0 or above 1 would let it through.
    /// </summary>
    [Fact]
    public void Unusable_settings_are_refused_with_words_for_the_command_line()
    {
        Assert.Null(new AdNetworkSettings().Problem());
        Assert.Contains("fill rate", new AdNetworkSettings { FillRate = 1.5 }.Problem(), StringComparison.Ordinal);
        Assert.Contains("latency", new AdNetworkSettings { LoadLatency = -1 }.Problem(), StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AdNetwork(new AdNetworkSettings { FillRate = double.NaN }, log, 1));
    }
}
