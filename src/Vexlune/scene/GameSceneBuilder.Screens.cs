using System.Numerics;
using Vexlune.Ads;
using Vexlune.Menus;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Tutorial;

namespace Vexlune.Scenes;

// The UI: main menu, HUD, pause panel, exit box, end menu, continue and video panels, tutorial prompts.
internal sealed partial class GameSceneBuilder
{
    /// <summary>The score label hangs from the canvas centre, so the pop-up (in the same units, from the view's centre) can fly to it.</summary>
    private static readonly Vector2 ScoreLabelPosition = new(-150f, 578f);

    private void BuildCanvas()
    {
        uiRoot = engine.CreateObject("UI");
        uiRoot.AddComponent<UiCanvas>().SortOrder = 10;
        game.black_image = kit.Veil("black_image", uiRoot, Palette.Overlay);

        // The play screens hang from "Canvas"; the menu's own controls sit beside it, so a run can only
        // start (and hold and fire only work) while the play screens are up.
        canvas = kit.Fill("Canvas", uiRoot);
        game.Canvas = canvas;
        BuildHud();
        BuildEndMenu();
        BuildPausePanel();
        BuildContinuePanel();
        BuildVideoPanel();
        BuildTutorial();

        BuildMainMenu();
        BuildButtonsPanel();
        BuildExitBox();
        BuildShareNotice();

        SceneObject loading = kit.Fill("Loading_Panel", uiRoot);
        loading.GetComponent<UiRect>()!.BlocksPointer = true;
        loading.AddComponent<UiImage>().Color = Palette.Night;
        kit.Label("Loading", loading, UiKit.Centre, Vector2.Zero, new Vector2(600, 100), "Loading…", UiKit.HeadingSize, Palette.TextMuted);
        ball.Loading_Panel = loading;
        leaveToMenu.LoadingPannel = loading;

        game.thankyouPanel = ThankYouPanel(uiRoot, "thankyouPanel");
    }

    private SceneObject uiRoot = null!;

    private SoundSource Click(SceneObject button) => Sound(button, SoundBank.Click, 0.6f, ignoresPause: true);

    private void BuildHud()
    {
        TextLabel score = kit.Label("Score_Text", canvas, UiKit.Centre, ScoreLabelPosition, new Vector2(380, 70), "Score : 0", 46f, Palette.Text, TextAlign.Left);
        score.RichText = true;
        var pulse = score.Owner.AddComponent<AnimationController>();
        SceneAnimations.ScoreLabel(pulse);
        // The pulse's last frame hands the "Go" trigger back, as an animation event would.
        var reset = score.Owner.AddComponent<reserAnimationTriggers>();
        reset.ScoreTextMesh = pulse;
        pulse.OnFinished("Pulse", reset.ResetScoreTextMeshTrigger);
        game.Score_Text = score.Owner;
        ball.ScoreTextMesh = score.Owner;

        UiButton pause = kit.IconButton("PausePlayButton", canvas, UiKit.TopRight, new Vector2(-70, -68), Icons.Pause, 96f);
        Click(pause.Owner);
        pause.Owner.SetActive(false);
        game.PausePlayButton = pause.Owner;
        ball.Pausebutton = pause.Owner;
        pauseButton = pause;
    }

    private UiButton pauseButton = null!;

    private void BuildMainMenu()
    {
        SceneObject menu = kit.Fill("MainMenu_Panel", uiRoot);
        game.MainMenu_Panel = menu;
        TextLabel title = kit.Label("game_title", menu, UiKit.Centre, new Vector2(0, 390), new Vector2(680, 150), "Vexlune", UiKit.TitleSize * 1.3f, Palette.Text);
        kit.Label("Tagline", title.Owner, UiKit.Centre, new Vector2(0, -92), new Vector2(680, 50), "hold to stop · release to fly", UiKit.SmallSize, Palette.TextMuted);
        game.game_title = title.Owner;
        TextLabel start = kit.Label("start_text", menu, UiKit.Centre, new Vector2(0, -330), new Vector2(600, 70), "Tap to start", UiKit.BodySize + 6f, Palette.Accent);
        SceneAnimations.Breathe(start.Owner.AddComponent<AnimationController>());
        game.start_text = start.Owner;

        // Quit (top right, where the pause button shows during a run) and the best score (top centre).
        UiButton quit = kit.IconButton("exButton1", uiRoot, UiKit.TopRight, new Vector2(-70, -68), Icons.Power, 96f);
        Click(quit.Owner);
        quit.AddAction(game.exitGame);
        game.exButton1 = quit.Owner;
        ball.ex_button_1 = quit.Owner;

        SceneObject badge = kit.Panel("exButton2", uiRoot, UiKit.Top, new Vector2(0, -170), new Vector2(360, 76), Palette.Panel, 38f);
        // A tap on the badge is taken (so it does not start a run) and only noted in the log.
        var note = badge.AddComponent<dummy_script>();
        badge.AddComponent<UiButton>().AddAction(note.someText);
        UiImage trophy = kit.Icon("Trophy", badge, Icons.Trophy, 60f);
        trophy.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-135, 0);
        ball.HighScore = kit.Label("HighScore", badge, UiKit.Centre, new Vector2(25, 0), new Vector2(280, 60), "Highscore : 0", UiKit.SmallSize + 2f, Palette.Accent);
        game.exButton2 = badge;
        ball.ex_button_2 = badge;
        ball.HighScoreTextMesh = ball.HighScore.Owner;
    }

    private void BuildButtonsPanel()
    {
        SceneObject panel = kit.Rect("Buttons_Panel", uiRoot, UiKit.Bottom, new Vector2(0, 130), new Vector2(640, 130));
        game.Buttons_Panel = panel;
        ball.Buttons_Panel = panel;

        ball.soundButton = SoundSwitch("SoundButton", panel, new Vector2(-225, 0)).Owner;
        ball.MusicButton = MusicSwitch("MusicButton", panel, new Vector2(-75, 0)).Owner;

        UiButton rating = kit.IconButton("rate_button", panel, UiKit.Centre, new Vector2(75, 0), Icons.Star);
        var rater = rating.Owner.AddComponent<rate>();
        rater.StoreHost = SceneSettings.StoreHost;
        Click(rating.Owner);
        rating.AddAction(rater.Rate);
        game.rate_button = rating.Owner;
        ball.rateButton = rating.Owner;

        UiButton share = kit.IconButton("ShareButton", panel, UiKit.Centre, new Vector2(225, 0), Icons.Share);
        sharer = share.Owner.AddComponent<sharebutton>();
        sharer.StoreHost = SceneSettings.StoreHost;
        Click(share.Owner);
        share.AddAction(sharer.ShareGame);
        ball.shareButton = share.Owner;
    }

    private sharebutton sharer = null!;

    private soundButton SoundSwitch(string name, SceneObject parent, Vector2 at)
    {
        UiButton button = kit.IconButton(name, parent, UiKit.Centre, at, null);
        var toggle = button.Owner.AddComponent<soundButton>();
        (toggle.soundOn, toggle.soundOff) = SwitchFaces(button.Owner, Icons.SpeakerOn, Icons.SpeakerOff);
        Click(button.Owner);
        button.AddAction(toggle.soundToggle);
        return toggle;
    }

    private musicButton MusicSwitch(string name, SceneObject parent, Vector2 at)
    {
        UiButton button = kit.IconButton(name, parent, UiKit.Centre, at, null);
        var toggle = button.Owner.AddComponent<musicButton>();
        (toggle.musicOn, toggle.musicOff) = SwitchFaces(button.Owner, Icons.NoteOn, Icons.NoteOff);
        Click(button.Owner);
        button.AddAction(toggle.musicToggle);
        return toggle;
    }

    /// <summary>Gives a switch button an on and an off icon for its behaviour to show.</summary>
    private (SceneObject On, SceneObject Off) SwitchFaces(SceneObject button, Sprite on, Sprite off)
    {
        float size = button.GetComponent<UiRect>()!.Size.X * 0.82f;
        SceneObject onIcon = kit.Icon("On", button, on, size).Owner;
        SceneObject offIcon = kit.Icon("Off", button, off, size).Owner;
        offIcon.SetActive(false);
        return (onIcon, offIcon);
    }

    private void BuildEndMenu()
    {
        SceneObject end = kit.Fill("EndMenu_Panel", canvas);
        TextLabel over = kit.Label("gameOverTitle", end, UiKit.Centre, new Vector2(0, 300), new Vector2(680, 130), "Game Over", UiKit.TitleSize, Palette.Text);
        TextLabel again = kit.Label("tap2playText", end, UiKit.Centre, new Vector2(0, -330), new Vector2(640, 70), "Tap to play again", UiKit.BodySize + 6f, Palette.Accent);
        SceneAnimations.Breathe(again.Owner.AddComponent<AnimationController>());
        end.SetActive(false);
        game.EndMenu_Panel = end;
        ball.EndMenu_Panel = end;
        ball.gameOverTitle = over.Owner;
        ball.tap2playText = again.Owner;
    }

    private void BuildPausePanel()
    {
        SceneObject box = kit.Fill("Pause_Box", canvas);
        box.GetComponent<UiRect>()!.BlocksPointer = true;
        box.AddComponent<UiImage>().Color = Palette.Overlay;
        SceneObject card = kit.Panel("Card", box, UiKit.Centre, Vector2.Zero, new Vector2(560, 620), Palette.Panel);
        kit.Label("Title", card, UiKit.Centre, new Vector2(0, 225), new Vector2(500, 80), "Paused", UiKit.HeadingSize, Palette.Text);

        UiButton resumeButton = kit.WordButton("Resume", card, UiKit.Centre, new Vector2(0, 85), new Vector2(380, 96), "Resume", Palette.Accent, Palette.Night, Icons.Play);
        var resumer = resumeButton.Owner.AddComponent<resume>();
        resumer.PauseBox = box;
        resumer.PauseButton = pauseButton.Owner;
        Click(resumeButton.Owner);
        resumeButton.AddAction(resumer.ResumeGame);

        UiButton menuButton = kit.WordButton("Menu", card, UiKit.Centre, new Vector2(0, -35), new Vector2(380, 96), "Main menu", Palette.ButtonFace, Palette.Text, Icons.Home);
        var leave = menuButton.Owner.AddComponent<exitgame>();
        Click(menuButton.Owner);
        menuButton.AddAction(leave.Exit_Game);

        soundButton soundSwitch = SoundSwitch("PauseSound", card, new Vector2(-80, -180));
        musicButton musicSwitch = MusicSwitch("PauseMusic", card, new Vector2(80, -180));

        var icons = box.AddComponent<PauseBox>();
        icons.soundOn = soundSwitch.soundOn;
        icons.soundOff = soundSwitch.soundOff;
        icons.musicOn = musicSwitch.musicOn;
        icons.musicOff = musicSwitch.musicOff;

        var pausing = pauseButton.Owner.AddComponent<PausePlay>();
        pausing.PauseBox = box;
        pauseButton.AddAction(pausing.PausePlayGame);
        pauseButton.AddAction(icons.Pause);

        box.SetActive(false);
        game.Pause_Box = box;
        pausePanel = box;
        leaveToMenu = leave;
    }

    private SceneObject pausePanel = null!;
    private exitgame leaveToMenu = null!;

    private void BuildContinuePanel()
    {
        SceneObject panel = kit.Panel("Continue_Panel", canvas, UiKit.Centre, new Vector2(0, -20), new Vector2(600, 760), Palette.Panel);
        kit.Label("Title", panel, UiKit.Centre, new Vector2(0, 300), new Vector2(540, 80), "Continue?", UiKit.HeadingSize, Palette.Text);
        ball.CountDownText = kit.Label("CountDownText", panel, UiKit.Centre, new Vector2(0, 165), new Vector2(300, 170), "10", 150f, Palette.Accent);
        ball.Tips = kit.Label("Tips", panel, UiKit.Centre, new Vector2(0, -10), new Vector2(540, 150), "", UiKit.BodySize, Palette.TextMuted);

        string watchWord = engine.App.IsPhone ? "Watch video" : "Continue";
        UiButton watch = kit.WordButton("watchAdButton", panel, UiKit.Centre, new Vector2(0, -165), new Vector2(420, 104), watchWord, Palette.Go, Palette.Night, Icons.Video);
        SceneAnimations.WatchButton(watch.Owner.AddComponent<AnimationController>());
        Click(watch.Owner);
        watch.AddAction(ball.Continue_Game);
        ball.watchAdButton = watch.Owner;

        UiButton giveUp = kit.WordButton("No_Give_Up", panel, UiKit.Centre, new Vector2(0, -295), new Vector2(300, 80), "No thanks", Palette.ButtonFace, Palette.TextMuted);
        Click(giveUp.Owner);
        giveUp.AddAction(ball.No_Continue);
        giveUp.Owner.SetActive(false);
        ball.No_Give_Up = giveUp.Owner;

        panel.SetActive(false);
        game.Continue_Panel = panel;
        ball.Continue_Panel = panel;
    }

    private void BuildVideoPanel()
    {
        SceneObject panel = kit.Panel("RewardedVideoAdsPanel", canvas, UiKit.Centre, new Vector2(0, -20), new Vector2(600, 640), Palette.Panel);
        TextLabel title = kit.Label("RewardedVideoAdsPanel_TOP_text", panel, UiKit.Centre, new Vector2(0, 240), new Vector2(540, 80), "Continue", UiKit.HeadingSize, Palette.Text);
        TextLabel message = kit.Label("RewardeVideoAvailableText", panel, UiKit.Centre, new Vector2(0, 90), new Vector2(540, 120), "", UiKit.BodySize, Palette.Text);
        // Child 0 of the message is the progress line.
        kit.Label("Progress", message.Owner, UiKit.Centre, new Vector2(0, -85), new Vector2(540, 60), "", UiKit.SmallSize, Palette.TextMuted);

        UiButton tryAgain = kit.WordButton("TryAgainAdsBtn", panel, UiKit.Centre, new Vector2(0, -90), new Vector2(360, 96), "Try again", Palette.ButtonFace, Palette.Text, Icons.Retry);
        Click(tryAgain.Owner);
        tryAgain.AddAction(ball.TryAgain);
        tryAgain.Owner.AddComponent<ReappearingButton>();

        UiButton watch = kit.WordButton("WatchRewardedAdsBtn", panel, UiKit.Centre, new Vector2(0, -90), new Vector2(420, 104), "Watch video", Palette.Go, Palette.Night, Icons.Video);
        Click(watch.Owner);
        watch.AddAction(ball.WatchRewardedAds);
        watch.Owner.AddComponent<ReappearingButton>();
        watch.Owner.SetActive(false);

        UiButton close = kit.IconButton("Close", panel, UiKit.TopRight, new Vector2(-56, -56), Icons.Close, 76f);
        Click(close.Owner);
        close.AddAction(ball.CloseVideoPanel);

        panel.SetActive(false);
        ball.RewardedVideoAdsPanel = panel;
        ball.RewardedVideoAdsPanel_TOP_text = title.Owner;
        ball.RewardeVideoAvailableText = message;
        ball.TryAgainAdsBtn = tryAgain.Owner;
        ball.WatchRewardedAdsBtn = watch.Owner;
        ball.ConnectivityProbeUrl = SceneSettings.ConnectivityProbeUrl;
    }

    private void BuildTutorial()
    {
        SceneObject lesson = kit.Fill("Tutorial", canvas);
        var tutorial = lesson.AddComponent<TutorialController>();
        tutorial.FirstCircle = mainCircle;

        SceneObject hold = kit.Panel("TapToHoldObj", lesson, UiKit.Centre, new Vector2(0, -530), new Vector2(560, 150), Palette.Panel, 40f);
        hold.GetComponent<UiRect>()!.BlocksPointer = false;
        kit.Label("Text", hold, UiKit.Centre, new Vector2(0, 22), new Vector2(520, 60), "Tap and hold", UiKit.HeadingSize - 6f, Palette.Accent);
        kit.Label("Hint", hold, UiKit.Centre, new Vector2(0, -38), new Vector2(520, 44), "holding stops the circle", UiKit.SmallSize, Palette.TextMuted);
        SceneAnimations.Breathe(hold.AddComponent<AnimationController>(), 1.04f);
        hold.SetActive(false);
        tutorial.TapToHoldObj = hold;

        SceneObject release = kit.Panel("ReleaseTouchObj", lesson, UiKit.Centre, new Vector2(0, -530), new Vector2(560, 150), Palette.Panel, 40f);
        release.GetComponent<UiRect>()!.BlocksPointer = false;
        kit.Label("Text", release, UiKit.Centre, new Vector2(0, 22), new Vector2(520, 60), "Now release!", UiKit.HeadingSize - 6f, Palette.Go);
        kit.Label("Hint", release, UiKit.Centre, new Vector2(0, -38), new Vector2(520, 44), "the ball flies where the arrow points", UiKit.SmallSize, Palette.TextMuted);
        SceneAnimations.Breathe(release.AddComponent<AnimationController>(), 1.08f, 0.9f);
        release.SetActive(false);
        tutorial.ReleaseTouchObj = release;
    }

    private void BuildExitBox()
    {
        SceneObject box = kit.Panel("Exit_Box", uiRoot, UiKit.Centre, Vector2.Zero, new Vector2(560, 400), Palette.Panel);
        kit.Label("Question", box, UiKit.Centre, new Vector2(0, 95), new Vector2(500, 80), "Leave Vexlune?", UiKit.HeadingSize - 6f, Palette.Text);
        var dialog = box.AddComponent<exit_box>();
        dialog.Exit_Box = box;
        UiButton yes = kit.WordButton("Yes", box, UiKit.Centre, new Vector2(-120, -70), new Vector2(200, 96), "Yes", Palette.Hazard, Palette.Text);
        Click(yes.Owner);
        yes.AddAction(dialog.Yes);
        UiButton no = kit.WordButton("No", box, UiKit.Centre, new Vector2(120, -70), new Vector2(200, 96), "No", Palette.Accent, Palette.Night);
        Click(no.Owner);
        no.AddAction(dialog.No);
        box.SetActive(false);
        game.Exit_Box = box;
        ball.Exit_Panel = box;
        ball.Exit_Box = box;

        // The pause panel's way back to the menu needs the menu panels and the loading panel.
        leaveToMenu.Buttons_Panel = game.Buttons_Panel;
        leaveToMenu.MainMenu_Panel = game.MainMenu_Panel;
        leaveToMenu.Black_Image = game.black_image;
        leaveToMenu.Pause_Panel = pausePanel;
        leaveToMenu.Exit_Panel = box;
        ball.blackImage = game.black_image;
        ball.GameController = game.Owner;
    }

    private void BuildShareNotice()
    {
        SceneObject notice = kit.Panel("CopiedNotice", uiRoot, UiKit.Bottom, new Vector2(0, 270), new Vector2(520, 80), Palette.Panel, 40f);
        notice.GetComponent<UiRect>()!.BlocksPointer = false;
        kit.Label("Text", notice, UiKit.Centre, Vector2.Zero, new Vector2(500, 60), "Link copied to the clipboard", UiKit.SmallSize, Palette.Text);
        SceneAnimations.Notice(notice.AddComponent<AnimationController>());
        sharer.CopiedNotice = notice;
        notice.SetActive(false);
    }
}
