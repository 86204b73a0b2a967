using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Scenes;

namespace Vexlune.Ads;

/// <summary>
/// Outside play: the way out through the exit box (an interstitial if one is loaded, else the thank-you
/// panel and the quit), the re-engagement notifications, and the app-services check at start-up.
/// </summary>
public sealed class Admanager : Component
{
    private InterstitialSlot? interstitial;

    public static Admanager? Instance;

    public SceneObject Thankyou_Panel;

    // Wired by the scene; nothing here reads them.
    public SceneObject Mainmenu_Panel;
    public SceneObject Button_Panel;
    public SceneObject Score;
    public SceneObject HighScore;
    public SceneObject Exit_Panel;
    public SceneObject EndMenu_Panel;
    public SceneObject Pause_Panel;
    public bool animationDone;

    private const int ThreeDays = 259200;

    protected override void OnCreated()
    {
        // A copy goes on after marking itself for removal: it cancels the schedule and starts its own,
        // which ends when the copy is removed at the end of this frame.
        if (!Liveness.TryClaim(ref Instance, this))
            Owner.Destroy();
        Owner.KeepAcrossSceneLoads();
        Engine.Notifications.CancelAll();
        StartRoutine(ScheduleNormal());
    }

    protected override void OnStarted()
    {
        Vexlune.Platform.Services.GameLog log = Log;
        // The continuation may run on a worker thread; it only writes a log line (the log is thread-safe).
        _ = Engine.ServicesCheck.CheckAndFixAsync().ContinueWith(
            task =>
            {
                if (task.IsFaulted)
                    log.Error("Could not resolve all app-services dependencies: " + task.Exception!.GetBaseException().Message);
                else if (task.Result != ServicesStatus.Available)
                    log.Error("Could not resolve all app-services dependencies: " + task.Result);
            },
            TaskScheduler.Default);
    }

    /// <summary>
    /// Puts an exit interstitial in the manager's slot. No flow of the game does, so the exit box leads
    /// straight to the thank-you panel; the slot stays usable for a build that wants an exit advert.
    /// </summary>
    internal void UseExitInterstitial(InterstitialSlot exitAdvert)
    {
        interstitial = exitAdvert;
        exitAdvert.Closed += (sender, args) => Engine.Dispatcher.Post(() => HandleOnAdClosed(sender, args));
    }

    private IEnumerator<Wait> ScheduleNormal()
    {
        int timeDelay = 0;
        int i = 1;
        while (i <= 100)
        {
            timeDelay += ThreeDays;
            string title = " " + App.ProductName;
            string message = "It's been so long since you have played " + App.ProductName + " Tap here to play now ";
            Engine.Notifications.Schedule(timeDelay, title, message, new Rgba(0f, 0.6f, 1f, 1f), NotificationIcon.Event);
            yield return Wait.EndOfFrame;
            i++;
        }
    }

    public void Show_Interstitial()
    {
        if (interstitial is not null && interstitial.IsReady)
            interstitial.Show();
        else
            ThankYouSequence();
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => ThankYouSequence();

    private void ThankYouSequence()
    {
        Clock.TimeScale = 1f;
        Thankyou_Panel.SetActive(true);
        Thankyou_Panel.GetComponent<AnimationController>()!.SetTrigger(AnimationParameters.Go);
        StartRoutine(ThankYou());
    }

    private IEnumerator<Wait> ThankYou()
    {
        yield return Wait.ForSeconds(1f);
        App.Quit();
    }
}
