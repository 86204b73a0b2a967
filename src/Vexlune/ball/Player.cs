using System.Numerics;
using Vexlune.Ads;
using Vexlune.Menus;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Ui;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Ball;

/// <summary>
/// The ball controller. It receives the ball's trigger and collision events: a catch scores, shows the
/// pop-up, flips the background phase and drives the course recycling; a hazard ends the run with a
/// burst, the next tip and, after a pause, the offer to continue.
/// </summary>
public sealed partial class Player : Component
{
    public SceneObject VirtualCamera;
    public SceneObject Loading_Panel;
    public SceneObject No_Give_Up;
    public SceneObject watchAdButton;

    public static Player? Instance;

    public SceneObject Buttons_Panel;
    public SceneObject EndMenu_Panel;
    public SceneObject Transition_Image;
    public SceneObject ex_button_1;
    public SceneObject ex_button_2;
    public SceneObject Pausebutton;
    public SceneObject Exit_Panel;
    public SceneObject Continue_Panel;
    public SceneObject RewardedVideoAdsPanel;
    public SceneObject RewardedVideoAdsPanel_TOP_text;
    public SceneObject WatchRewardedAdsBtn;
    public SceneObject TryAgainAdsBtn;
    public TextLabel RewardeVideoAvailableText;
    public TextLabel CountDownText;
    public SoundSource[] sounds;
    public SceneObject plus_ten_text;
    public SceneObject ScoreTextMesh;
    public SceneObject HighScoreTextMesh;
    public SceneObject player;
    public SceneObject Boundry;
    public SceneObject starryParticles1;
    public SceneObject starryParticles2;
    public SceneObject starryParticles3;
    public SceneObject redWhiteFar;
    public TextLabel Score;
    public TextLabel HighScore;
    public TextLabel endScreenScore;
    public TextLabel endScreenHighScore;
    public TextLabel Tips;
    public ParticleEffect blast;
    public ParticleEffect catchParticles;
    public List<SceneObject> starryParticles;
    public List<SceneObject> lastParent = [];
    public int phase;
    public SceneObject gameOverTitle;
    public SceneObject blackImage;
    public SceneObject soundButton;
    public SceneObject MusicButton;
    public SceneObject rateButton;
    public SceneObject shareButton;
    public SceneObject tap2playText;
    public SceneObject endScreenScoreText;
    public SceneObject endScreenHighScoreText;
    public SceneObject Exit_Box;
    public SceneObject GameController;
    public SceneObject Main_Circle;
    public SceneObject[] Type_1_Images;
    public SceneObject[] Type_2_Images;

    /// <summary>
    /// The connectivity probe's address: any well-known, always-reachable page, set by the scene. Left
    /// empty, every probe fails at once and the check reports no connection.
    /// </summary>
    public string ConnectivityProbeUrl = "";

    /// <summary>
    /// Set by the scene: a death offers the continue as a phone does, even on the desktop: as often as a
    /// video is ready, with "No thanks" only from the countdown's 5 on. Left false, the desktop offers its
    /// quick retry instead.
    /// </summary>
    public bool PhoneContinues;

    /// <summary>How many times a run may continue on the desktop's quick retry.</summary>
    internal const int QuickRetryContinues = 1;

    /// <summary>The "×2" beside the pop-up, shown for a catch that banked off a white wall.</summary>
    public SceneObject BankShotCallout;

    // Run state. Internal rather than private so the tests can watch it.
    internal bool Flag;
    internal bool called;
    internal int rust1;
    internal int rust2;
    internal int timeLeft;
    internal bool noRotate;
    internal bool gameOver;
    internal int repositionImageCounter;
    internal float passed_time;
    internal bool is_Set;
    internal string players_parent_tag = "";
    internal bool isJustBounced;
    internal bool goUp;
    internal int revives;

    /// <summary>Height of the highest circle the ball has been caught in this scene (the main circle at first).</summary>
    private float highestCaughtY;

    private const float SettleStep = 0.2f;
    /// <summary>Where the ball rests inside its catcher.</summary>
    internal static readonly Vector2 Seat = new(0f, 2f);

    protected override void OnCreated()
    {
        if (!Liveness.TryClaim(ref Instance, this))
            Owner.Destroy();
    }

    protected override void OnStarted()
    {
        timeLeft = 1;
        Loading_Panel.SetActive(false);
        Flag = true;
        if (!Prefs.HasKey(PreferenceKeys.Tips))
            Prefs.SetInt(PreferenceKeys.Tips, 1);
        sounds = Owner.GetComponents<SoundSource>();
        starryParticles = [starryParticles1, starryParticles2, starryParticles3];
        if (!Prefs.HasKey(PreferenceKeys.HighScore))
            Prefs.SetInt(PreferenceKeys.HighScore, 0);
        HighScore.SetNumber(ScoreTexts.BestOnBadge, Prefs.GetInt(PreferenceKeys.HighScore));
        lastParent.Add(Main_Circle);
        highestCaughtY = Main_Circle.Position.Y;
    }

    protected override void OnOriginShifted(Vector2 newOrigin) => highestCaughtY -= newOrigin.Y;

    protected override void OnTriggerEntered(Collider other)
    {
        // The catcher of the circle the ball last rested in is never a new catch. A revive puts the ball
        // back inside it (the physics reports that as an entry), and a ball that bounces back into the
        // circle it was fired from would otherwise score that circle again and send the course recycling
        // onto the very circle it sits in, removing the ball with it.
        if (lastParent.Count > 0 && ReferenceEquals(other.Owner, lastParent[0]))
            return;
        if (!Flag)
            return;
        Flag = false;
        string tag = other.Owner.Tag;
        if (tag == Tags.CircleCatcher)
            Catch(other.Owner);
        else if (tag == Tags.CircleHazard || tag == Tags.RedWall)
            HazardContact();
    }

    protected override void OnCollided(CollisionInfo collision)
    {
        if (collision.Other.Owner.Tag != Tags.WhiteWall)
            return;
        sounds[0].PlayIfSoundOn(Prefs);
        isJustBounced = true;
    }

    private void Catch(SceneObject catcher)
    {
        Gamecontroller game = Gamecontroller.Instance!;
        SceneObject circle = catcher.Parent!;
        PhysicsBody body = player.GetComponent<PhysicsBody>()!;

        Log.Info("CIRCLECATCHER");
        circle.GetChild(0).GetComponent<EdgeCollider>()!.Enabled = false;
        circle.GetChild(1).GetComponent<EdgeCollider>()!.Enabled = false;
        redWhiteFar.SetActive(true);
        catchParticles.Owner.Position = player.Position;
        catchParticles.Play();
        if (!is_Set)
        {
            game.Set_Active_Type_1_Circles(true);
            is_Set = true;
        }
        game.isCircleCatched = true;
        game.selfRotate = false;
        Boundry.Position = player.Position;
        body.Velocity = Vector2.Zero;
        player.SetParent(catcher);
        lastParent.RemoveAt(0);
        lastParent.Add(catcher);
        sounds[1].PlayIfSoundOn(Prefs);
        body.AngularVelocity = 0f;
        if (!gameOver)
            catcher.GetChild(0).SetActive(true);
        players_parent_tag = circle.Tag;

        plus_ten_text.Position = player.Position;
        plus_ten_text.GetComponent<AnimationController>()!.SetTrigger(AnimationParameters.Go);
        goUp = true;
        AwardPoints(game, players_parent_tag);
        UiRect scoreRect = ScoreTextMesh.GetComponent<UiRect>()!;
        Tweens.MoveAnchored(
            plus_ten_text.GetComponent<UiRect>()!,
            new Vector2(scoreRect.AnchoredPosition.X + 45f, scoreRect.AnchoredPosition.Y),
            1.5f,
            snapping: false);

        // Only a catch that takes the ball higher than ever in this scene moves the course on. A fumble
        // can drop the ball back into a circle below (the top of the first chain is never recycled);
        // counted, that catch and the shot back up ran the recycling two circles ahead of the ball, until
        // it removed the very circle the ball had just been caught in, and the ball with it.
        bool climbed = circle.Position.Y > highestCaughtY;
        if (climbed)
        {
            highestCaughtY = circle.Position.Y;
            repositionImageCounter += 1;
            game.Counter += 1;
        }
        Prefs.SetInt(PreferenceKeys.Score, game.FinalScore);
        AdvancePhase(game.FinalScore);
        if (climbed)
            RunRecyclingSchedule(game);

        string best = Assists.BestKey(game.Owner.GetComponent<AssistsInPlay>()?.RunAssisted == true);
        if (Prefs.GetInt(best) < game.FinalScore)
            Prefs.SetInt(best, game.FinalScore);
        HighScore.SetNumber(ScoreTexts.BestOnBadge, Prefs.GetInt(PreferenceKeys.HighScore));
    }

    private void AwardPoints(Gamecontroller game, string circleTag)
    {
        bool bounced = isJustBounced;
        isJustBounced = false;
        int points = CircleKind.Of(circleTag)?.Points ?? 0;
        if (points == 0)
            return;
        if (bounced)
            points *= 2;
        game.FinalScore += points;
        plus_ten_text.GetComponent<TextLabel>()!.Text = PopUpText(points);
        // A straight catch takes away a callout still fading from the catch before.
        BankShotCallout.SetActive(bounced);
        if (bounced)
            BankShotCallout.GetComponent<AnimationController>()!.SetTrigger(AnimationParameters.Go);
    }

    /// <summary>The pop-up texts, made once: a catch builds no string.</summary>
    private static string PopUpText(int points) => points switch
    {
        10 => "+10",
        20 => "+20",
        30 => "+30",
        40 => "+40",
        60 => "+60",
        80 => "+80",
        _ => "+" + points,
    };

    private void AdvancePhase(int finalScore)
    {
        if (finalScore > 1 && phase == 0)
        {
            phase = 1;
            for (int index = 0; index < 25; index++)
            {
                Type_1_Images[index].GetComponent<AnimationController>()!.SetBool(AnimationParameters.Go, true);
                Type_2_Images[index].GetComponent<AnimationController>()!.SetBool(AnimationParameters.Go, true);
            }
        }
        if (finalScore > 3 && finalScore % 2 == 0)
        {
            if (phase == 2)
            {
                Dark_Light("Light");
                Fade("FadeIn");
                phase = 1;
            }
            else if (phase == 1)
            {
                Dark_Light("Dark");
                Fade("FadeOut");
                phase = 2;
            }
        }
    }

    public void Dark_Light(string type)
    {
        if (type == "Dark")
            SetImageBools(Type_2_Images, AnimationParameters.GoLight, AnimationParameters.GoDark);
        else if (type == "Light")
            SetImageBools(Type_2_Images, AnimationParameters.GoDark, AnimationParameters.GoLight);
    }

    public void Fade(string type)
    {
        if (type == "FadeOut")
            SetImageBools(Type_1_Images, AnimationParameters.GoFadeIn, AnimationParameters.GoFadeOut);
        else if (type == "FadeIn")
            SetImageBools(Type_1_Images, AnimationParameters.GoFadeOut, AnimationParameters.GoFadeIn);
    }

    private static void SetImageBools(SceneObject[] images, string toTrue, string toFalse)
    {
        for (int index = 0; index < 25; index++)
        {
            AnimationController animation = images[index].GetComponent<AnimationController>()!;
            animation.SetBool(toTrue, true);
            animation.SetBool(toFalse, false);
        }
    }

    private void RunRecyclingSchedule(Gamecontroller game)
    {
        int c = repositionImageCounter;
        int r1 = game.randomCircleNumber;
        int r2 = game.randomCircleNumber2;
        if (c % 2 == 0)
        {
            game.Reposition_Image_Batches();
            RepositionParticles();
        }
        if (c % 30 == 0)
            game.Reposition_Image_Batches();
        if (c % 15 == 0)
            RepositionParticles();

        if (c >= 2 && c <= r1)
            game.Circle_Type_1_Dekay();
        else if (c >= r1 + 2 && c <= r1 + r2)
            game.Circle_Type_2_Dekay();

        if (c >= r1 + r2)
            game.Instantiate_Random_Circle();

        if (c >= 1 && c < r1 && rust1 <= 0)
        {
            game.Reposition_Walls();
            rust1 += 1;
        }
        else if (c >= r1 && c < r1 + r2 && rust2 <= 0)
        {
            game.Reposition_Walls();
            rust2 += 1;
        }
        else if (c >= r1 + r2)
        {
            game.Reposition_Walls();
        }
    }

    public void RepositionParticles()
    {
        SceneObject first = starryParticles[0];
        first.Position = new Vector2(player.Position.X, starryParticles[^1].Position.Y + 13.5f);
        starryParticles.Add(first);
        starryParticles.RemoveAt(0);
    }

    protected override void OnFrame()
    {
        Gamecontroller game = Gamecontroller.Instance!;

        if (Continue_Panel.ActiveSelf)
            CountDownText.SetNumber(timeLeft);

        if (timeLeft <= 5)
        {
            watchAdButton.GetComponent<AnimationController>()!.SetTrigger(AnimationParameters.Go);
            No_Give_Up.SetActive(true);
            // The countdown ends the run only while its panel is up: a tick that lands after the
            // player pressed continue (and was revived) must not send a live ball to the end menu.
            if (timeLeft == 0 && !called && Continue_Panel.ActiveSelf)
            {
                No_Continue();
                called = true;
            }
        }

        if (Input.Pressed && Ui.CurrentSelection is null)
            PlayAgain();

        if (goUp)
        {
            passed_time += Clock.FrameTime;
            if (passed_time > 1.0f)
            {
                ScoreTextMesh.GetComponent<TextLabel>()!.SetNumber(ScoreTexts.Score, game.FinalScore);
                ScoreTextMesh.GetComponent<AnimationController>()!.SetTrigger(AnimationParameters.Go);
                plus_ten_text.GetComponent<AnimationController>()!.ResetTrigger(AnimationParameters.Go);
                passed_time = 0f;
                goUp = false;
            }
        }

        if (game.isCircleCatched && !gameOver)
        {
            player.LocalPosition = MoveTowards(player.LocalPosition, Seat, SettleStep);
            Vector2 local = player.LocalPosition;
            if (local.X == 0f && local.Y >= 2f)
            {
                game.isCircleCatched = false;
                Flag = true;
            }
        }

        if (noRotate)
        {
            player.GetComponent<PhysicsBody>()!.Velocity = Vector2.Zero;
            player.Rotation = 0f;
        }
    }

    /// <summary>The end menu's tap on the field, or its "Tap to play again" pressed: a new run starts at once.</summary>
    public void PlayAgain()
    {
        if (!EndMenu_Panel.ActiveInHierarchy || Exit_Panel.ActiveInHierarchy)
            return;
        music.Instance!.Times = 1;
        EndMenu_Panel.SetActive(false);
        Buttons_Panel.SetActive(false);
        Pausebutton.SetActive(false);
        Loading_Panel.SetActive(true);
        Scenes.Load(Scenes.ActiveScene!.BuildIndex);
        Gamecontroller.Instance!.gameRunning = true;
    }

    /// <summary>A step of at most <paramref name="maxStep"/> straight towards the target, landing on it exactly.</summary>
    internal static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        Vector2 gap = target - current;
        float distance = gap.Length();
        if (distance <= maxStep || distance == 0f)
            return target;
        return current + gap / distance * maxStep;
    }

    private TweenRunner Tweens => Engine.Tweens;
}
