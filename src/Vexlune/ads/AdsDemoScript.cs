/*
 * Wires two kinds of advert into play. Start-up subscribes once to the shared rewarded slot, which
 * is then only reloaded, while each interstitial is a new slot with its own subscriptions. The
 * show methods put up an advert if one is ready; the outcome comes back later through the
 * handlers, which set flags and, on close, call Player or Gamecontroller. A close also starts the
 * next load. The rewarded slot is set in OnStarted, so its request and show methods can't be used
 * before that.
 */
using Vexlune.Ball;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Ads;

/// <summary>
/// The game's one ad controller. It keeps an interstitial and the network's single rewarded video loaded
/// and turns the network's events into flags and calls on the ball and game controllers. The network
/// reports on a thread of its own; every handler here runs on the main loop, in the order reported.
/// </summary>
public sealed class AdsDemoScript : Component
{
    public bool TestMode;
    public string AppID = "";
    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardID = "";
    public int rewadedInt;
    /// <summary>
    /// True from the reward event until the close handler has told the player, so it separates a
    /// rewarded video from one shut early.
    /// </summary>
    public bool rewardFlag;

    public static AdsDemoScript? instance;

    public bool RewardedAds_flag;
    public InterstitialSlot? interstitial;
    public RewardedVideoSlot rewardBasedVideo;
    public bool rewaded_flag;
    /// <summary>
    /// True while no interstitial load is pending or done: at first, and again after a failed load.
    /// ShowInterstitial starts a load only then, so it doesn't discard a request still under way.
    /// </summary>
    public bool interstitial_flag = true;
    public bool RequestRewardedFlag;
    public bool thankyouflag;

    public delegate void RewardEvent();

    public RewardEvent? rewardEvent;
    public string rewardEvent_Staus = "";
    public bool WatchVideoWatchSuccessfull;

    /// <summary>Devices that always get test adverts (besides the emulator); a setting of the scene.</summary>
    public string[] TestDevices = [];

    private static readonly string LoadedDots = new('.', 63);
    private static readonly string OpenedDots = new('.', 54);
    private static readonly string ClosedDots = new('.', 55);

    private bool duplicate;

    protected override void OnCreated()
    {
        // The instance is taken at start-up, so this only catches copies a later scene load brings.
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            duplicate = true;
            Owner.Destroy();
        }
    }

    protected override void OnStarted()
    {
        // A copy marked for removal can still reach this point. Stopping here keeps it from
        // replacing instance and from adding a second set of handlers to the shared rewarded slot,
        // which would handle each event twice.
        if (duplicate)
            return;
        WatchVideoWatchSuccessfull = false;
        thankyouflag = false;
        instance = this;
        Owner.KeepAcrossSceneLoads();
        rewadedInt = 0;
        AdNetwork network = Network;
        network.Initialise(AppID);
        rewardBasedVideo = network.RewardedVideo;
        rewardBasedVideo.Loaded += OnMainLoop(HandleRewardBasedVideoLoaded);
        rewardBasedVideo.LoadFailed += OnMainLoop<AdFailedEventArgs>(HandleRewardBasedVideoFailedToLoad);
        rewardBasedVideo.Opened += OnMainLoop(HandleRewardBasedVideoOpened);
        rewardBasedVideo.PlaybackStarted += OnMainLoop(HandleRewardBasedVideoStarted);
        rewardBasedVideo.RewardEarned += OnMainLoop<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        rewardBasedVideo.Closed += OnMainLoop(HandleRewardBasedVideoClosed);
        rewardBasedVideo.LeftApplication += OnMainLoop(HandleRewardBasedVideoLeftApplication);
        RequestRewardBasedVideo();
        // A stored value other than 0 skips this first interstitial load; the rewarded video is
        // requested either way.
        if (Prefs.GetInt(PreferenceKeys.Ads) == 0)
            RequestInterstitial();
    }

    /// <summary>
    /// Throws when the engine has no advertising network, so a game set up without one fails in
    /// OnStarted rather than at its first advert.
    /// </summary>
    private AdNetwork Network => Engine.Ads ?? throw new InvalidOperationException("the game needs an advertising network");

    /// <summary>
    /// The returned delegate runs on the network's thread and only queues the handler, so handlers
    /// can touch fields and scene objects without locks. Each call makes a new delegate, so passing
    /// the same handler through here again with -= would not unsubscribe it.
    /// </summary>
    private EventHandler OnMainLoop(EventHandler handler) =>
        (sender, args) => Engine.Dispatcher.Post(() => handler(sender, args));

    private EventHandler<T> OnMainLoop<T>(EventHandler<T> handler) where T : EventArgs =>
        (sender, args) => Engine.Dispatcher.Post(() => handler(sender, args));

    private AdTargeting CreateAdRequest()
    {
        var builder = new AdTargetingBuilder().WithTestDevice(AdNetwork.EmulatorTestDevice);
        foreach (string device in TestDevices)
            builder.WithTestDevice(device);
        return builder
            .WithKeyword("game")
            .WithGender(AudienceGender.Male)
            .WithBirthday(new DateOnly(1985, 1, 1))
            .ForChildren(false)
            .WithExtra("color_bg", "9B30FF")
            .Build();
    }

    public void RequestRewardBasedVideo()
    {
        string unit = TestMode ? AdNetwork.SampleRewardedUnitId : RewardID;
        RequestRewardedFlag = true;
        rewardBasedVideo.Load(CreateAdRequest(), unit);
    }

    public void RequestInterstitial()
    {
        string unit = TestMode ? AdNetwork.SampleInterstitialUnitId : InterstitialID;
        interstitial?.Discard();
        interstitial_flag = false;
        interstitial = Network.CreateInterstitial(unit);
        // Handlers go on before Load, so an event raised early in the load is not missed.
        interstitial.Loaded += OnMainLoop(HandleInterstitialLoaded);
        interstitial.LoadFailed += OnMainLoop<AdFailedEventArgs>(HandleInterstitialFailedToLoad);
        interstitial.Opened += OnMainLoop(HandleInterstitialOpened);
        interstitial.Closed += OnMainLoop(HandleInterstitialClosed);
        interstitial.LeftApplication += OnMainLoop(HandleInterstitialLeftApplication);
        interstitial.Load(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        // Cleared so that closing this advert leads to Player.OnAdClosed; the thank-you routine
        // runs only if the flag is set again before the close.
        thankyouflag = false;
        if (interstitial is not null && interstitial.IsReady)
            interstitial.Show();
        else if (interstitial_flag)
            RequestInterstitial();
    }

    /// <summary>
    /// Keeps obj in rewadedInt, then shows the video if it is ready. If not, this only starts a
    /// load: the loaded handler sets a flag and shows nothing, so the caller has to call again.
    /// </summary>
    public void ShowRewardBasedVideo(int obj)
    {
        rewadedInt = obj;
        if (rewardBasedVideo.IsReady)
            rewardBasedVideo.Show();
        else
            RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        RewardedAds_flag = true;
        Log.Info("HandleRewardBasedVideoLoaded event received");
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        RequestRewardedFlag = false;
        // Asks again at once, which also sets RequestRewardedFlag back to true; a failed
        // interstitial waits for the next ShowInterstitial instead.
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        RewardedAds_flag = false;
        // Each viewing starts as unrewarded; here only the reward event sets this to true, so a
        // video shut early leaves it false.
        WatchVideoWatchSuccessfull = false;
        Log.Info("HandleRewardBasedVideoOpened event received");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        rewaded_flag = true;
        rewardFlag = true;
        WatchVideoWatchSuccessfull = true;
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount + " " + args.Kind);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        if (rewardFlag)
        {
            // Runs while rewardFlag is still true; clearing it afterwards means the next video
            // must earn its own reward.
            Player.Instance!.OnVideoAdClosed();
            rewardFlag = false;
        }
        else
        {
            Player.Instance!.CloseVideoPanel();
        }
        Log.Info("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo();
        Log.Info("get extra bomb - - - ->>> " + Clock.TimeScale);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialLoaded event received" + LoadedDots + "receive");
        Log.Info("this.intertia l load === === === >>>>0  =-----" + (interstitial is not null && interstitial.IsReady));
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        interstitial_flag = true;
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) =>
        Log.Info("HandleInterstitialOpened event received" + OpenedDots + "open.....");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        if (thankyouflag)
            StartRoutine(Gamecontroller.Instance!.Show_interAd_in_thankyoupanel());
        else
            Player.Instance!.OnAdClosed();
        // Comes after the hand-over, so OnAdClosed still finds the closed slot in interstitial;
        // this call then discards it and loads a new one.
        RequestInterstitial();
        Log.Info("HandleInterstitialClosed event received" + ClosedDots + "close");
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleInterstitialLeftApplication event received");
}
