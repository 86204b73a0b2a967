using System.Numerics;
using Vexlune.Ads;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Ball;

// Game over, the continue countdown, the revive and the end menu.
public sealed partial class Player
{
    /// <summary>
    /// OnTriggerEntered has already cleared Flag, so no second contact is handled until a revive
    /// sets it again.
    /// </summary>
    private void HazardContact()
    {
        Log.Info("CIRCLE - Z");
        SceneObject? parent = player.Parent;
        if (parent is not null)
            parent.GetChild(0).SetActive(false);
        player.SetParent(null);
        gameOver = true;
        sounds[2].PlayIfSoundOn(Prefs);
        blast.Play();
        // While this is set, OnFrame zeroes the ball's velocity and rotation every frame, which
        // holds it still.
        noRotate = true;
        StartRoutine(GameOver());
    }

    /// <summary>
    /// The desktop's continue: there is no advert to sit through and a continue costs nothing, so a death
    /// must not keep a player who wants the next go waiting, nor may the score lose its stakes. "No thanks"
    /// shows with the panel, the back key means it there, and a run continues once. A phone, or a desktop
    /// run asked to continue as one, keeps the countdown's own flow.
    /// </summary>
    internal bool QuickRetry => !App.IsPhone && !PhoneContinues;

    /// <summary>The back key gives up here: on the quick retry, while the continue or the video panel is up.</summary>
    internal bool BackGivesUp => QuickRetry && (Continue_Panel.ActiveInHierarchy || RewardedVideoAdsPanel.ActiveInHierarchy);

    /// <summary>The back key's give-up: what "No thanks" does on the continue panel, what the close does on the video panel.</summary>
    internal void GiveUp()
    {
        if (Continue_Panel.ActiveInHierarchy)
        {
            called = true; // the countdown must not end the run a second time
            No_Continue();
        }
        else
        {
            CloseVideoPanel();
        }
    }

    public IEnumerator<Wait> GameOver()
    {
        AnimationController watch = watchAdButton.GetComponent<AnimationController>()!;
        watch.SetTrigger(AnimationParameters.GoBack);
        watch.ResetTrigger(AnimationParameters.Go);
        watch.ResetTrigger(AnimationParameters.GoBack);
        called = false;
        No_Give_Up.SetActive(false);
        timeLeft = 10;
        ShowNextTip();
        Gamecontroller game = Gamecontroller.Instance!;
        game.checker = true;
        game.checker2 = true;

        yield return Wait.ForSeconds(1.5f);

        if (QuickRetry && revives >= QuickRetryContinues)
            No_Continue();
        else if (AdsDemoScript.instance!.rewardBasedVideo.IsReady)
        {
            Continue_Panel.SetActive(true);
            if (QuickRetry)
                No_Give_Up.SetActive(true);
            StartRoutine(LoseTime());
        }
        else
        {
            StartRoutine(checkInternetConnection());
        }
    }

    /// <summary>
    /// The stored number runs 1, 2, 3, 4 and back to 1, and OnStarted seeds it with 1. A stored 4
    /// shows the hold tip and saves 1; a value outside that range changes neither text nor number.
    /// </summary>
    private void ShowNextTip()
    {
        int next;
        switch (Prefs.GetInt(PreferenceKeys.Tips))
        {
            case 1:
                Tips.Text = "  When Bouncing\n   Get x2 Score!";
                next = 2;
                break;
            case 2:
                Tips.Text = "White Line Can\nBe Use\nTo Bounce";
                next = 3;
                break;
            case 3:
                Tips.Text = "Red Line Cannot\nBe Use\nTo Bounce";
                next = 4;
                break;
            case 4:
                Tips.Text = "You Can Hold A\nTap For 2\nSeconds Long";
                next = 1;
                break;
            default:
                return;
        }
        Prefs.SetInt(PreferenceKeys.Tips, next);
        Prefs.Save();
    }

    public IEnumerator<Wait> LoseTime()
    {
        while (Continue_Panel.ActiveSelf)
        {
            yield return Wait.ForSeconds(1f);
            // Counted before the panel is looked at again, so a tick in flight still lands once.
            timeLeft -= 1;
        }
    }

    public void No_Continue()
    {
        InterstitialSlot? advert = AdsDemoScript.instance!.interstitial;
        if (advert is not null && advert.IsReady)
        {
            Log.Info(" ,,, 222 ...");
            advert.Show();
        }
        else
        {
            OnAdClosed();
        }
    }

    public void Continue_Game()
    {
        // Closed first: this ends LoseTime and keeps OnFrame's countdown from calling No_Continue
        // while the video plays.
        Continue_Panel.SetActive(false);
        if (App.IsPhone)
            AdsDemoScript.instance!.rewardBasedVideo.Show();
        else
            OnVideoAdClosed();
    }

    /// <summary>The revive: the ball goes back into the circle where it last rested.</summary>
    public void OnVideoAdClosed()
    {
        Gamecontroller game = Gamecontroller.Instance!;
        Main_Circle.SetActive(true);
        game.canMainCircleRotate = true;
        Main_Circle.GetChild(0).GetComponent<SpriteVisual>()!.Color = Rgba.White;
        RewardedVideoAdsPanel.SetActive(false);
        SceneObject rest = lastParent[0];
        player.SetParent(rest);
        VirtualCamera.SetActive(false);
        VirtualCamera.Position = rest.Position;
        VirtualCamera.SetActive(true);
        PhysicsBody body = player.GetComponent<PhysicsBody>()!;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        player.LocalPosition = Seat;
        rest.GetChild(0).SetActive(true);
        noRotate = false;
        gameOver = false;
        Flag = true;
        game.selfRotate = false;
        game.gameRunning = true;
        game.isCircleCatched = false;
        Continue_Panel.SetActive(false);
        revives++;
        game.BeginGrace();
    }

    /// <summary>The end menu.</summary>
    public void OnAdClosed()
    {
        Gamecontroller.Instance!.gameRunning = false;
        Pausebutton.SetActive(false);
        // With this panel up, OnFrame reloads the scene on a press while no UI element is selected
        // and Exit_Panel is closed.
        EndMenu_Panel.SetActive(true);
        Buttons_Panel.SetActive(true);
        ex_button_1.SetActive(true);
        ex_button_2.SetActive(true);
        RewardedVideoAdsPanel.SetActive(false);
        TryAgainAdsBtn.SetActive(false);
        Continue_Panel.SetActive(false);
    }

    public void CloseVideoPanel()
    {
        RewardedVideoAdsPanel.SetActive(false);
        Continue_Panel.SetActive(false);
        OnAdClosed();
    }
}
