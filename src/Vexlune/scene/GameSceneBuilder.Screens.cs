using System.Numerics;
using Vexlune.Ads;
using Vexlune.Menus;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;
using Vexlune.Tutorial;

namespace Vexlune.Scenes;

// The UI: main menu, HUD, pause panel, exit box, end menu, continue and video panels, tutorial prompts.
internal sealed partial class GameSceneBuilder
{
    /// <summary>The score label hangs from the canvas centre, so the pop-up (in the same units, from the view's centre) can fly to it.</summary>
    private static readonly Vector2 ScoreLabelPosition = new(-150f, 578f);

    /// <summary>Wide enough for a seven-digit score; at the pulse's peak it still clears the canvas's edges.</summary>
    private static readonly Vector2 ScoreLabelSize = new(340f, 70f);

    private void BuildCanvas()
    {
        uiRoot = engine.CreateObject("UI");
        uiRoot.AddComponent<UiCanvas>().SortOrder = 10;
        game.black_image = kit.Veil("black_image", uiRoot, Palette.Overlay);
        SceneObject scrim = kit.Veil("Scrim", uiRoot, Palette.Overlay);

        // The play screens hang from "Canvas"; the menu's own controls sit beside it, so a run can only
        // start (and hold and fire only work) while the play screens are up.
        canvas = kit.Fill("Canvas", uiRoot);
        game.Canvas = canvas;
        BuildHud();
        // The lesson is part of the play field's screen: every card and its veil come over it.
        BuildTutorial();
        BuildEndMenu();
        BuildPausePanel();
        BuildContinuePanel();
        BuildVideoPanel();

        BuildMainMenu();
        BuildButtonsPanel();
        BuildWatchBest();
        BuildExitBox();
        BuildShareNotice();

        SceneObject loading = kit.Fill("Loading_Panel", uiRoot);
        loading.GetComponent<UiRect>()!.BlocksPointer = true;
        var veil = loading.AddComponent<LoadingVeil>();
        veil.Cover = loading.AddComponent<UiImage>();
        veil.CoverColour = Palette.Night;
        veil.Cover.Color = Palette.Night.WithAlpha(0f);
        veil.Word = kit.Label("Loading", loading, UiKit.Centre, Vector2.Zero, new Vector2(600, 100), "Loading…", UiKit.HeadingSize, Palette.TextMuted.WithAlpha(0f));
        veil.WordColour = Palette.TextMuted;
        ball.Loading_Panel = loading;
        leaveToMenu.LoadingPannel = loading;

        game.thankyouPanel = ThankYouPanel(uiRoot, "thankyouPanel");
        BuildAssists();
        BuildYourPlay();

        // The pause panel brings its own veil (over the HUD as well); every other menu and panel gets this one.
        var dimmer = scrim.AddComponent<Scrim>();
        dimmer.Panels = [game.game_title, game.Exit_Box, game.Continue_Panel, ball.RewardedVideoAdsPanel];
        dimmer.CoveringPanels = [game.EndMenu_Panel];
        dimmer.Dim = Palette.Overlay;
        dimmer.Cover = Palette.Cover;
        dimmer.MenuVeil = game.black_image;
    }

    /// <summary>
    /// Set first in BuildCanvas; the menu pieces, the exit box, the notice and RunResult all attach
    /// to it.
    /// </summary>
    private SceneObject uiRoot = null!;

    /// <summary>
    /// The sound source sits on the button itself and ignores the pause, so the pause panel's own
    /// buttons are still heard while the game is stopped.
    /// </summary>
    private SoundSource Click(SceneObject button) => Sound(button, SoundBank.Click, 0.6f, ignoresPause: true);

    /// <summary>
    /// The score pill is centred at x -150 and 340 wide, so at rest it spans -320 to 20. Its corner
    /// radius is half its height, 70 / 2 = 35, which makes the ends fully round.
    /// </summary>
    private void BuildHud()
    {
        // The score sits on its own pill, so no wall or circle passing behind it hides a character; the
        // pill and the text are one object, so the pulse swells them together and keeps them on screen.
        SceneObject scoreObject = kit.Panel("Score_Text", canvas, UiKit.Centre, ScoreLabelPosition, ScoreLabelSize, Palette.Panel, ScoreLabelSize.Y / 2f);
        // The score must not swallow a touch: holding and releasing on the field has to work under
        // the label too.
        scoreObject.GetComponent<UiRect>()!.BlocksPointer = false;
        TextLabel score = scoreObject.AddComponent<TextLabel>();
        score.Text = ScoreTexts.Score + "0";
        score.FontSize = 46f;
        score.Color = Palette.Text;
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
        // Hidden at first because the quit button occupies the same place, 70 left and 68 down
        // from the top right corner, while the menu shows.
        pause.Owner.SetActive(false);
        game.PausePlayButton = pause.Owner;
        ball.Pausebutton = pause.Owner;
        pauseButton = pause;
    }

    /// <summary>
    /// Kept from BuildHud for BuildPausePanel, which adds the actions; until then a press on it
    /// does nothing but click.
    /// </summary>
    private UiButton pauseButton = null!;

    /// <summary>
    /// The quit button and the badge hang from the root and not from MainMenu_Panel, so hiding that
    /// panel leaves them in view. That is why game and ball hold each of them separately.
    /// </summary>
    private void BuildMainMenu()
    {
        SceneObject menu = kit.Fill("MainMenu_Panel", uiRoot);
        game.MainMenu_Panel = menu;
        TextLabel title = kit.Label("game_title", menu, UiKit.Centre, new Vector2(0, 390), new Vector2(680, 150), "Vexlune", UiKit.TitleSize * 1.3f, Palette.Text);
        // The tagline is a child of the title, so its offset counts from there: 390 - 92 puts it
        // at 298 above the centre. It also hides and moves with the title.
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
        var badgeButton = badge.AddComponent<UiButton>();
        badgeButton.AddAction(note.someText);
        badgeButton.Focusable = false; // pressing it shows nothing: the keyboard and the pad pass it by
        UiImage trophy = kit.Icon("Trophy", badge, Icons.Trophy, 60f);
        // The icon moves to the left end of the badge: 60 wide around -135, it starts at -165,
        // which is 15 inside the badge's edge at -180.
        trophy.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-135, 0);
        ball.HighScore = kit.Label("HighScore", badge, UiKit.Centre, new Vector2(25, 0), new Vector2(280, 60), ScoreTexts.BestOnBadge + "0", UiKit.SmallSize + 2f, Palette.Accent);
        game.exButton2 = badge;
        ball.ex_button_2 = badge;
        ball.HighScoreTextMesh = ball.HighScore.Owner;
    }

    /// <summary>
    /// Four buttons stand in a row at -225, -75, 75 and 225, an even step of 150 centred on the
    /// panel. A fifth would need new positions and a wider panel than 640.
    /// </summary>
    private void BuildButtonsPanel()
    {
        SceneObject panel = kit.Rect("Buttons_Panel", uiRoot, UiKit.Bottom, new Vector2(0, 130), new Vector2(640, 130));
        game.Buttons_Panel = panel;
        ball.Buttons_Panel = panel;

        soundButton menuSound = SoundSwitch("SoundButton", panel, new Vector2(-225, 0));
        // The menus start a run with a tap on the field, not a button: the focus starts on the harmless switch.
        menuSound.Owner.GetComponent<UiButton>()!.FocusFirst = true;
        ball.soundButton = menuSound.Owner;
        ball.MusicButton = MusicSwitch("MusicButton", panel, new Vector2(-75, 0)).Owner;

        UiButton rating = kit.IconButton("rate_button", panel, UiKit.Centre, new Vector2(75, 0), Icons.Star);
        rater = rating.Owner.AddComponent<rate>();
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

    /// <summary>
    /// Both are created with the buttons panel and completed by BuildShareNotice, which gives them
    /// the notice they share, so that builder has to run after BuildButtonsPanel.
    /// </summary>
    private sharebutton sharer = null!;
    private rate rater = null!;

    /// <summary>
    /// The button gets no icon of its own (null), because its two faces are child icons that the
    /// behaviour switches between. The menu and the pause panel each call this, so there are two
    /// separate soundButton instances, each with its own pair of icons.
    /// </summary>
    private soundButton SoundSwitch(string name, SceneObject parent, Vector2 at)
    {
        UiButton button = kit.IconButton(name, parent, UiKit.Centre, at, null);
        var toggle = button.Owner.AddComponent<soundButton>();
        (toggle.soundOn, toggle.soundOff) = SwitchFaces(button.Owner, Icons.SpeakerOn, Icons.SpeakerOff);
        Click(button.Owner);
        button.AddAction(toggle.soundToggle);
        return toggle;
    }

    /// <summary>
    /// Built like the sound switch, with note icons and the music toggle; a change to how switches
    /// are built usually belongs in both methods.
    /// </summary>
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
        // The icons scale with the button: one 100 wide gets faces of 82.
        float size = button.GetComponent<UiRect>()!.Size.X * 0.82f;
        SceneObject onIcon = kit.Icon("On", button, on, size).Owner;
        SceneObject offIcon = kit.Icon("Off", button, off, size).Owner;
        // One face must show at a time, so the pair starts as on until the behaviour sets it.
        offIcon.SetActive(false);
        return (onIcon, offIcon);
    }

    private void BuildEndMenu()
    {
        SceneObject end = kit.Fill("EndMenu_Panel", canvas);
        TextLabel over = kit.Label("gameOverTitle", end, UiKit.Centre, new Vector2(0, 300), new Vector2(680, 130), "Game Over", UiKit.TitleSize, Palette.Text);
        TextLabel again = kit.Label("tap2playText", end, UiKit.Centre, new Vector2(0, -330), new Vector2(440, 70), "Tap to play again", UiKit.BodySize + 6f, Palette.Accent);
        SceneAnimations.Breathe(again.Owner.AddComponent<AnimationController>());
        // A tap anywhere plays again; the line is a button too, so the keyboard's and the pad's focus
        // starts on what the player most likely wants here rather than on a switch.
        var playAgain = again.Owner.AddComponent<UiButton>();
        playAgain.FocusFirst = true;
        Click(again.Owner);
        playAgain.AddAction(ball.PlayAgain);
        BuildRunResult(end);
        end.SetActive(false);
        game.EndMenu_Panel = end;
        ball.EndMenu_Panel = end;
        ball.gameOverTitle = over.Owner;
        ball.tap2playText = again.Owner;
    }

    /// <summary>The run's score in large type under "Game Over", and the "New best!" moment below it.</summary>
    private void BuildRunResult(SceneObject end)
    {
        kit.Label("FinalScoreCaption", end, UiKit.Centre, new Vector2(0, 185), new Vector2(400, 44), "your score", UiKit.SmallSize, Palette.TextMuted);
        // The sparks fly out from behind the number; they are UI, so the scrim does not dim them.
        SceneObject burst = kit.Rect("Burst", end, UiKit.Centre, new Vector2(0, 75), Vector2.Zero);
        var sparks = new AnimationController[SparkCount];
        Rgba[] colours = [Palette.Accent, Palette.Go, CircleKind.Numbered(4).Colour, CircleKind.Numbered(1).BlueColour];
        for (int i = 0; i < SparkCount; i++)
        {
            float size = i % 3 == 0 ? 22f : 14f;
            SceneObject spark = kit.Rect("Spark", burst, UiKit.Centre, Vector2.Zero, new Vector2(size, size));
            var look = spark.AddComponent<UiImage>();
            look.Color = colours[i % colours.Length];
            look.CornerRadius = size / 2f;
            float degrees = i * 360f / SparkCount + (i % 2 == 0 ? 0f : 9f);
            float reach = i % 2 == 0 ? 260f : 190f;
            SceneAnimations.Spark(sparks[i] = spark.AddComponent<AnimationController>(), Geometry.Polar(reach, degrees));
        }

        TextLabel final = kit.Label("FinalScore", end, UiKit.Centre, new Vector2(0, 75), new Vector2(640, 190), "", FinalScoreSize, Palette.Text);
        SceneAnimations.Arrive(final.Owner.AddComponent<AnimationController>());

        TextLabel best = kit.Label("NewBest", end, UiKit.Centre, new Vector2(0, -70), new Vector2(640, 80), RunResult.NewBestWord, UiKit.HeadingSize, Palette.Accent);
        SceneAnimations.Cheer(best.Owner.AddComponent<AnimationController>());
        best.Owner.SetActive(false);

        var result = uiRoot.AddComponent<RunResult>();
        result.EndMenu = end;
        result.FinalScore = final;
        result.NewBest = best.Owner;
        result.Sparks = sparks;
    }

    private const float FinalScoreSize = 170f;
    /// <summary>
    /// Keep this even, or the long and short sparks stop alternating where the circle closes: with
    /// 15, sparks 14 and 0 would both be long neighbours.
    /// </summary>
    private const int SparkCount = 16;

    /// <summary>
    /// Needs the pause button from BuildHud, and leaves behind pausePanel and leaveToMenu for
    /// BuildExitBox and BuildCanvas.
    /// </summary>
    private void BuildPausePanel()
    {
        SceneObject box = kit.Fill("Pause_Box", canvas);
        // The box covers the canvas and takes the pointer, so a tap beside the card does not reach
        // the field while the game is paused.
        box.GetComponent<UiRect>()!.BlocksPointer = true;
        box.AddComponent<UiImage>().Color = Palette.Overlay;
        SceneObject card = kit.Panel("Card", box, UiKit.Centre, Vector2.Zero, new Vector2(560, 620), Palette.Panel);
        kit.Label("Title", card, UiKit.Centre, new Vector2(0, 225), new Vector2(500, 80), "Paused", UiKit.HeadingSize, Palette.Text);

        UiButton resumeButton = kit.WordButton(ObjectNames.PauseResume, card, UiKit.Centre, new Vector2(0, 85), new Vector2(380, 96), "Resume", Palette.Accent, Palette.Night, Icons.Play);
        resumeButton.FocusFirst = true;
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

        // PauseBox gets the very icon objects that the two switches above toggle, so both sides
        // act on the same faces.
        var icons = box.AddComponent<PauseBox>();
        icons.soundOn = soundSwitch.soundOn;
        icons.soundOff = soundSwitch.soundOff;
        icons.musicOn = musicSwitch.musicOn;
        icons.musicOff = musicSwitch.musicOff;

        var pausing = pauseButton.Owner.AddComponent<PausePlay>();
        pausing.PauseBox = box;
        pauseButton.AddAction(pausing.PausePlayGame);
        // One press runs two actions: PausePlay, on the button, has the box to work with, and
        // PauseBox.Pause has the icons. PausePlay cannot live on the box, which starts inactive.
        pauseButton.AddAction(icons.Pause);

        box.SetActive(false);
        game.Pause_Box = box;
        pausePanel = box;
        leaveToMenu = leave;
    }

    private SceneObject pausePanel = null!;
    /// <summary>
    /// Filled in three stages: BuildPausePanel creates it, BuildCanvas adds the loading panel, and
    /// BuildExitBox adds the menu panels, the veil, the pause panel and the exit box. It is
    /// complete only when BuildCanvas has finished.
    /// </summary>
    private exitgame leaveToMenu = null!;

    private void BuildContinuePanel()
    {
        SceneObject panel = kit.Panel("Continue_Panel", canvas, UiKit.Centre, new Vector2(0, -20), new Vector2(600, 760), Palette.Panel);
        kit.Label("Title", panel, UiKit.Centre, new Vector2(0, 300), new Vector2(540, 80), "Continue?", UiKit.HeadingSize, Palette.Text);
        ball.CountDownText = kit.Label("CountDownText", panel, UiKit.Centre, new Vector2(0, 165), new Vector2(300, 170), "10", 150f, Palette.Accent);
        ball.Tips = kit.Label("Tips", panel, UiKit.Centre, new Vector2(0, -10), new Vector2(540, 150), "", UiKit.BodySize, Palette.TextMuted);

        // Only the wording depends on the platform; the press calls Continue_Game either way.
        string watchWord = engine.App.IsPhone ? "Watch video" : "Continue";
        UiButton watch = kit.WordButton("watchAdButton", panel, UiKit.Centre, new Vector2(0, -165), new Vector2(420, 104), watchWord, Palette.Go, Palette.Night, Icons.Video);
        SceneAnimations.WatchButton(watch.Owner.AddComponent<AnimationController>());
        watch.FocusFirst = true;
        Click(watch.Owner);
        watch.AddAction(ball.Continue_Game);
        ball.watchAdButton = watch.Owner;

        UiButton giveUp = kit.WordButton("No_Give_Up", panel, UiKit.Centre, new Vector2(0, -295), new Vector2(300, 80), "No thanks", Palette.ButtonFace, Palette.TextMuted);
        Click(giveUp.Owner);
        giveUp.AddAction(ball.No_Continue);
        // The refusal starts hidden, and the ball holds it separately so that it can appear later
        // than the rest of the panel.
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
        tryAgain.FocusFirst = true; // rather than the close button, which comes first in reading order
        Click(tryAgain.Owner);
        tryAgain.AddAction(ball.TryAgain);
        tryAgain.Owner.AddComponent<ReappearingButton>();

        UiButton watch = kit.WordButton("WatchRewardedAdsBtn", panel, UiKit.Centre, new Vector2(0, -90), new Vector2(420, 104), "Watch video", Palette.Go, Palette.Night, Icons.Video);
        watch.FocusFirst = true;
        Click(watch.Owner);
        watch.AddAction(ball.WatchRewardedAds);
        watch.Owner.AddComponent<ReappearingButton>();
        watch.Owner.SetActive(false);

        UiButton close = kit.IconButton(ObjectNames.VideoPanelClose, panel, UiKit.TopRight, new Vector2(-56, -56), Icons.Close, 76f);
        Click(close.Owner);
        close.AddAction(ball.CloseVideoPanel);

        panel.SetActive(false);
        ball.RewardedVideoAdsPanel = panel;
        ball.RewardedVideoAdsPanel_TOP_text = title.Owner;
        ball.RewardeVideoAvailableText = message;
        ball.TryAgainAdsBtn = tryAgain.Owner;
        ball.WatchRewardedAdsBtn = watch.Owner;
        ball.ConnectivityProbeUrl = probeUrl;
        ball.PhoneContinues = phoneContinues;
    }

    private void BuildTutorial()
    {
        SceneObject lesson = kit.Fill(ObjectNames.Tutorial, canvas);
        var tutorial = lesson.AddComponent<TutorialController>();
        tutorial.FirstCircle = mainCircle;

        // Low and compact: the circle being taught sits just above, and must stay in sight.
        tutorial.TapToHoldObj = Prompt("TapToHoldObj", lesson, "Tap and hold", "holding stops the circle", Palette.Accent);
        tutorial.ReleaseTouchObj = Prompt("ReleaseTouchObj", lesson, "Now release!", "the ball flies where the arrow points", Palette.Go);
        var swap = lesson.AddComponent<PromptCrossfade>();
        swap.First = tutorial.TapToHoldObj;
        swap.Second = tutorial.ReleaseTouchObj;
        swap.Ball = ball;

        // A player who knows the gesture can leave the lesson: in the top bar between the score and the
        // pause button, where the player looks for the game's own controls, clear of the field below.
        UiButton skip = kit.WordButton(ObjectNames.SkipLesson, lesson, UiKit.Top, new Vector2(142, -68), new Vector2(170, 80), "Skip", Palette.ButtonFace, Palette.Text);
        Click(skip.Owner);
        skip.AddAction(tutorial.SkipLesson);
        skip.Owner.SetActive(false);
        lesson.AddComponent<ShownWhileRunning>().Target = skip.Owner;
    }

    private SceneObject Prompt(string name, SceneObject lesson, string title, string hint, Rgba colour)
    {
        // Sized for the smallest window the game opens at: its hint reads there too.
        SceneObject prompt = kit.Panel(name, lesson, UiKit.Bottom, new Vector2(0, 84), new Vector2(640, 128), Palette.Panel, 40f);
        prompt.GetComponent<UiRect>()!.BlocksPointer = false;
        kit.Label("Text", prompt, UiKit.Centre, new Vector2(0, 24), new Vector2(600, 56), title, UiKit.HeadingSize - 8f, colour);
        kit.Label("Hint", prompt, UiKit.Centre, new Vector2(0, -32), new Vector2(600, 44), hint, UiKit.BodySize - 2f, Palette.TextMuted);
        SceneAnimations.Swell(prompt.AddComponent<AnimationController>());
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// Has to follow BuildMainMenu, BuildButtonsPanel and BuildPausePanel, because it copies their
    /// panels into leaveToMenu as they stand at this moment.
    /// </summary>
    private void BuildExitBox()
    {
        SceneObject box = kit.Panel("Exit_Box", uiRoot, UiKit.Centre, Vector2.Zero, new Vector2(560, 400), Palette.Panel);
        kit.Label("Question", box, UiKit.Centre, new Vector2(0, 95), new Vector2(500, 80), "Leave Vexlune?", UiKit.HeadingSize - 6f, Palette.Text);
        var dialog = box.AddComponent<exit_box>();
        dialog.Exit_Box = box;
        UiButton yes = kit.WordButton("Yes", box, UiKit.Centre, new Vector2(-120, -70), new Vector2(200, 96), "Yes", Palette.Hazard, Palette.Text);
        Click(yes.Owner);
        yes.AddAction(dialog.Yes);
        UiButton no = kit.WordButton(ObjectNames.ExitBoxNo, box, UiKit.Centre, new Vector2(120, -70), new Vector2(200, 96), "No", Palette.Accent, Palette.Night);
        no.FocusFirst = true; // staying is the safe answer
        Click(no.Owner);
        no.AddAction(dialog.No);
        box.SetActive(false);
        // One box goes by three names: Exit_Box on game, and both Exit_Panel and Exit_Box on the
        // ball. Hiding it through one hides it for all.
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

    /// <summary>
    /// The menu's one notice (the share's "copied", the rate's failure): between "Tap to start" and the
    /// buttons, clear of every text of the main menu and the end menu; box and text are one object.
    /// </summary>
    private void BuildShareNotice()
    {
        SceneObject notice = kit.Panel("Notice", uiRoot, UiKit.Bottom, new Vector2(0, 229), new Vector2(500, 60), Palette.Panel, 30f);
        // The notice lies over the menu, where a tap starts a run, so it lets the pointer through.
        notice.GetComponent<UiRect>()!.BlocksPointer = false;
        var text = notice.AddComponent<TextLabel>();
        text.FontSize = UiKit.SmallSize;
        text.Color = Palette.Text;
        SceneAnimations.Notice(notice.AddComponent<AnimationController>());
        // Both behaviours share this single object, so a message from one takes the place of the
        // other's and the two cannot show side by side.
        sharer.CopiedNotice = notice;
        rater.FailedNotice = notice;
        notice.SetActive(false);
    }
}
