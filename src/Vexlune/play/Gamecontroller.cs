using System.Numerics;
using Vexlune.Ads;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.Play;

/// <summary>
/// The hub of a run: prepares the scene, turns the main menu into a run, reads the pointer and the back
/// key every frame and hands them to hold and fire, builds and recycles the course, spins the main circle,
/// and leaves the scene (back to the menu, or out of the game behind an advert or the thank-you panel).
/// Other components read and write its public fields directly.
/// </summary>
public sealed class Gamecontroller : Component
{
    /// <summary>
    /// Refilled in OnStarted from the owner's sound sources, so their order on the object matters:
    /// 0 is the launch sound, 1 the hold sound.
    /// </summary>
    public SoundSource[] sounds;
    public SceneObject PausePlayButton;
    public SceneObject MainMenu_Panel;
    public SceneObject Buttons_Panel;
    public SceneObject EndMenu_Panel;
    public SceneObject Pause_Box;
    public SceneObject Score_Text;
    public SceneObject Continue_Panel;

    public static Gamecontroller? Instance;

    public SceneObject rate_button;
    public SceneObject black_image;
    public SceneObject game_title;
    public SceneObject start_text;
    public SceneObject Exit_Box;
    public SceneObject exButton1;
    public SceneObject exButton2;
    public bool exit_box_show;
    public bool one_time;
    public bool checker;
    public bool checker2;
    public SceneObject red_white_equidistance;
    public SceneObject player;
    public SceneObject Canvas;
    public bool go_camera;
    public bool CameraGo;
    public bool gameRunning;
    public int numberOfCircles;
    public float distenceBetweenCircles = 7.7f;
    public List<SceneObject> PoolOfType_1Circles;
    public List<SceneObject> PoolOfType_2Circles;
    public List<SceneObject> Circles_List = [];
    public List<SceneObject> Walls = [];
    public List<SceneObject> Image_Batches;
    public SceneObject[] Circles_Type_1;
    public SceneObject[] Circles_Type_2;
    public SceneObject[] Circles_Array;
    public SceneObject Type_1_Circle;
    public SceneObject Type_2_Circle;
    public SceneObject Main_Circle;
    public SceneObject Batch_1;
    public SceneObject Batch_2;
    public SceneObject Batch_3;
    public SceneObject Batch_4;
    public SceneObject Batch_5;
    public int randomNumber;
    public int random_circle_number;
    public Sprite Blue_Circle_Type_1;
    public Sprite Blue_Circle_Type_2;
    public Sprite Blue_Circle_Type_3;
    public Sprite Blue_Circle_Type_4;
    public bool isCircleCatched;
    public bool canAccess;
    public float trigger;
    public float color;
    public bool dummyCirlceAdded;
    public bool holding;
    public bool flipped;
    public int direct;
    public bool canMainCircleRotate;
    public bool selfRotate;
    public int FinalScore;
    public int randomCircleNumber;
    public int randomCircleNumber2;
    public bool isSet;
    public bool isSet_3;
    public bool holdSoundPlayed;
    public int Counter;
    public bool ShowTutorial;
    public SceneObject thankyouPanel;
    public MenuDialog[] Dialogs = [];

    // Wired by the scene like the rest, but nothing in the controller reads them.
    public SceneObject Background_Music;
    public SceneObject VirtualCamera;
    public SceneObject Boundry;
    public SceneObject Image_Batchx;
    public SceneObject Virtual_Camera;
    public Vector3 Intial_Boundry_Position;
    public Vector3 Initial_Image_Batchx_Position;
    public bool Flag;
    public bool timed;
    public bool go;
    public bool isSet_2;
    public bool isWallScoreSet;
    public bool isSixRingsSet;
    public int score;
    public int sixRings;
    public int wallScore;
    public int seed;
    public int previousSeed;
    public int changePosition;
    public int listCounter;
    public int Times;
    public float End_Timer;

    private const float TintRate = -0.5f;
    /// <summary>How long a hold lasts before it fires by itself.</summary>
    internal const float AutoFireSeconds = 2f;
    internal const float LaunchForce = 750f;
    private const float BallHoldSpin = 500f;
    private const float BallFlightSpin = 600f;
    internal const float MainCircleSpin = 150f;
    private const float BatchSpacing = Backdrop.BatchSpacing;

    /// <summary>
    /// Seconds of play after a run starts or a revive in which a press on the field is not taken: the
    /// second click of a double-click on "Tap to play again" or on Continue must not fire the first shot.
    /// About as long as a desktop's double-click interval, counted from the frame after the first click; well
    /// short of the camera's rise, so a deliberate first shot hardly waits for it.
    /// </summary>
    internal const float GraceSeconds = 0.45f;

    private float graceLeft;
    // The press in progress began in a grace moment (or before it): its hold and its release do nothing.
    private bool pressIgnored;

    /// <summary>True while a press that begins now would be ignored as a whole.</summary>
    internal bool InGrace => graceLeft > 0f;

    /// <summary>Opens a grace moment: presses that begin in it, or are already down, neither hold nor fire.</summary>
    internal void BeginGrace()
    {
        graceLeft = GraceSeconds;
        if (Input.Held)
            pressIgnored = true;
    }

    /// <summary>Keeps the grace moment: it runs on game time, and a press marked ignored stays so until it ends.</summary>
    private void TrackGrace()
    {
        if (pressIgnored && !Input.Held && !Input.Released)
            pressIgnored = false;
        if (Input.Pressed && InGrace)
            pressIgnored = true;
        graceLeft = MathF.Max(0f, graceLeft - Clock.FrameTime);
    }

    protected override void OnCreated()
    {
        // A failed claim removes the whole owner object, not just this component, so a second
        // controller does not stay in the scene next to the one in Instance.
        if (!Liveness.TryClaim(ref Instance, this))
            Owner.Destroy();
    }

    protected override void OnStarted()
    {
        if (Prefs.GetInt(PreferenceKeys.ByExit) == 1)
        {
            // The last quit silenced the music; this start gives it back.
            Prefs.SetInt(PreferenceKeys.ByExit, 0);
            Prefs.SetInt(PreferenceKeys.Music, 1);
        }
        // The order below matters: the chain lengths are drawn and the lists and arrays made
        // before GenerateType_1Circles fills them, and the circles must exist before they are
        // placed or hidden.
        Score_Text.SetActive(false);
        // The upper bound is excluded, so a chain has 3 or 4 circles; the five-slot arrays below
        // keep null in the slots past that length.
        randomCircleNumber = Random.Range(3, 5);
        randomCircleNumber2 = Random.Range(3, 5);
        // Times at 0 means the scene opens on the menu: the main circle's hold indicator stays
        // hidden until StartGame shows it.
        if (music.Instance!.Times == 0)
            Main_Circle.GetChild(0).SetActive(false);
        color = 1f;
        numberOfCircles = 2;
        sounds = Owner.GetComponents<SoundSource>();
        red_white_equidistance.Position = new Vector2(red_white_equidistance.Position.X, Main_Circle.Position.Y);
        canMainCircleRotate = true;
        direct = 1;
        PoolOfType_1Circles = [];
        PoolOfType_2Circles = [];
        Image_Batches = [Batch_1, Batch_2, Batch_3, Batch_4, Batch_5];
        Circles_Type_1 = new SceneObject[5];
        Circles_Type_2 = new SceneObject[5];
        GenerateType_1Circles();
        SetPositionType1_Circles();
        red_white_equidistance.SetActive(false);
        // The first two circles stay out of sight behind the menu. StartGame or RunningBranch
        // brings back the first; Set_Active_Type_1_Circles can show both.
        Circles_Type_1[0].SetActive(false);
        Circles_Type_1[1].SetActive(false);
    }

    protected override void OnFrame()
    {
        // A menu dialog holds the input while it is up; the game under it waits.
        foreach (MenuDialog dialog in Dialogs)
        {
            if (dialog.IsOpen)
            {
                dialog.TakeFrame();
                return;
            }
        }
        Player ball = Player.Instance!;
        if (Input.BackPressed && !gameRunning)
        {
            if (EndMenu_Panel.ActiveInHierarchy)
            {
                Log.Info("Game over");
                EndMenu_Panel.SetActive(false);
                ball.Loading_Panel.SetActive(true);
                Scenes.Load(Scenes.ActiveScene!.Name);
            }
            else if (Exit_Box.ActiveInHierarchy)
            {
                Log.Info("False");
                black_image.SetActive(false);
                exit_box_show = false;
                Exit_Box.SetActive(false);
            }
            else
            {
                black_image.SetActive(true);
                exit_box_show = true;
                Exit_Box.SetActive(true);
            }
        }
        else if (Input.BackPressed && gameRunning && ball.BackGivesUp)
        {
            ball.GiveUp();
        }
        else if (Input.BackPressed && gameRunning && !Continue_Panel.ActiveInHierarchy
            && !ball.RewardedVideoAdsPanel.ActiveInHierarchy && !holding)
        {
            if (Pause_Box.ActiveInHierarchy)
            {
                Audio.GlobalPause = false;
                Pause_Box.SetActive(false);
                Clock.TimeScale = 1f;
            }
            else
            {
                Audio.GlobalPause = true;
                Pause_Box.SetActive(true);
                Clock.TimeScale = 0f;
            }
        }

        if (FinalScore < 1)
            Prefs.SetInt(PreferenceKeys.Score, 0);

        if (!isSet && Counter == randomCircleNumber)
        {
            GenerateType_2Circles();
            SetPositionType2_Circles();
            isSet = true;
        }

        ApplyRotationType1_Circles();

        TrackGrace();
        if (Input.Cancelled && holding)
            CancelHold();

        if (music.Instance!.Times != 0)
            RunningBranch();
        else if (!MenuBranch())
            return;

        if (selfRotate)
            player.Rotate(Clock.FrameTime * BallFlightSpin);
    }

    /// <summary>The pointer is held on the open field over a ball that rests in a circle.</summary>
    private bool HoldCondition() => Input.Held && !pressIgnored && Ui.CurrentSelection is null && BallHoldable();

    /// <summary>What a hold asks of the ball and the game, whatever the pointer does: the ball rests and has settled, no exit box is up, the clock runs.</summary>
    private bool BallHoldable() =>
        player.Parent is not null && !exit_box_show && Clock.TimeScale != 0f && !isCircleCatched;

    /// <summary>
    /// Whether a press on the open field now would begin a hold: the ball is holdable, no grace moment would
    /// ignore the press, and in the menu's branch the tutorial leaves hold and fire to the player and the
    /// camera's rise has handed them over. (A press on the field clears any button's selection, so a
    /// selection left from a click does not stand in the way.)
    /// </summary>
    internal bool FieldPressWouldHold =>
        BallHoldable() && !InGrace && (music.Instance!.Times != 0 || (!ShowTutorial && Canvas.ActiveInHierarchy && canAccess));

    private bool ReleaseCondition() =>
        Input.Released && !pressIgnored && !isCircleCatched && Ui.CurrentSelection is null && Clock.TimeScale != 0f;

    /// <summary>The scene was reloaded to start a run at once.</summary>
    private void RunningBranch()
    {
        Score_Text.SetActive(true);
        red_white_equidistance.SetActive(true);
        if (!isSet_3)
        {
            Circles_Type_1[0].SetActive(true);
            isSet_3 = true;
        }
        if (!EndMenu_Panel.ActiveInHierarchy)
        {
            gameRunning = true;
            Buttons_Panel.SetActive(false);
            MainMenu_Panel.SetActive(false);
            exButton1.SetActive(false);
            exButton2.SetActive(false);
            PausePlayButton.SetActive(true);
        }
        if (!one_time)
        {
            black_image.SetActive(false);
            one_time = true;
        }
        start_text.SetActive(false);
        if (!CameraGo)
        {
            CameraGo = true;
            go_camera = true;
            BeginGrace();
        }

        if (HoldCondition())
        {
            HoldStep();
            CheckAutomaticFire();
            if (player.Parent is not null)
                player.Rotate(Clock.FrameTime * BallHoldSpin);
        }

        if (ReleaseCondition())
            Release(logLine: false);
    }

    /// <summary>The main menu is (or was) on screen. Returns false when the frame step ends here.</summary>
    private bool MenuBranch()
    {
        if (Input.Pressed && Ui.CurrentSelection is null && !exit_box_show && rate_button.ActiveInHierarchy)
            StartGame();

        // During the tutorial the frame ends here, so hold, fire and the flight spin are all
        // skipped.
        if (ShowTutorial)
            return false;

        // Waiting for canAccess also means that letting go of the tap that started the run does
        // not fire the ball, as long as the camera is still rising.
        if (Canvas.ActiveInHierarchy && canAccess)
        {
            if (HoldCondition())
            {
                HoldingPlayer();
                HoldTimeCheck();
                if (player.Parent is not null)
                    player.Rotate(Clock.FrameTime * BallHoldSpin);
            }
            if (ReleaseCondition() && gameRunning)
                FirePlayer();
        }
        return true;
    }

    // ---- hold and fire -------------------------------------------------------------------

    private void HoldTimeCheck() => CheckAutomaticFire();

    public void HoldingPlayer() => HoldStep();

    private void HoldStep()
    {
        holding = true;
        PausePlayButton.GetComponent<UiButton>()!.Interactable = false;

        if (!Pause_Box.ActiveInHierarchy && !sounds[1].IsPlaying && !holdSoundPlayed && Prefs.SoundIsOn())
        {
            sounds[1].Play();
            holdSoundPlayed = true;
        }

        SceneObject? parent = player.Parent;
        SetCircleSpin(parent, spinning: false);

        trigger += Clock.FrameTime;
        color += Clock.FrameTime * TintRate;
        if (color < 0f && !Prefs.AutoFireIsOn())
            color = 0f; // a hold that never fires stays at its deepest tint

        if (parent is not null)
            TintHoldIndicators(parent, new Rgba(1f, color, color, 1f));
    }

    /// <summary>Stops or restarts the spin of the circle the ball is in: the main circle's flag before the first catch.</summary>
    private void SetCircleSpin(SceneObject? parent, bool spinning)
    {
        // Below one point the ball is still in the main circle, which ApplyRotationType1_Circles
        // turns by flag. Later circles turn through a rotate component on the parent of the object
        // the ball is attached to.
        if (FinalScore < 1)
            canMainCircleRotate = spinning;
        else if (parent is not null)
            parent.Parent!.GetComponent<rotate>()!.Enabled = spinning;
    }

    /// <summary>
    /// Needs a SpriteVisual on the first child of both the ball's parent and the main circle; a
    /// missing one fails here.
    /// </summary>
    private void TintHoldIndicators(SceneObject parent, Rgba tint)
    {
        parent.GetChild(0).GetComponent<SpriteVisual>()!.Color = tint;
        Main_Circle.GetChild(0).GetComponent<SpriteVisual>()!.Color = tint;
    }

    private void StopHolding()
    {
        holding = false;
        PausePlayButton.GetComponent<UiButton>()!.Interactable = true;
    }

    private void CheckAutomaticFire()
    {
        if (trigger < AutoFireSeconds || !Prefs.AutoFireIsOn())
            return;
        EndHold();
    }

    public void FirePlayer() => Release(logLine: true);

    private void Release(bool logLine)
    {
        StopHolding();
        if (logLine)
            Log.Info("FIRED!");
        EndHold();
    }

    /// <summary>
    /// The press of a hold was dropped without a release (the window lost focus): everything the hold
    /// steps did is given back, as if the hold never began, and nothing is fired.
    /// </summary>
    private void CancelHold()
    {
        StopHolding();
        ResetHoldFeedback();
        SceneObject? parent = player.Parent;
        if (parent is null)
            return; // the hold ran out and fired already: there is no circle to give back
        SetCircleSpin(parent, spinning: true);
        TintHoldIndicators(parent, Rgba.White);
    }

    /// <summary>What every end of a hold does, by release or by the hold running out: quiet, untinted, launched.</summary>
    private void EndHold()
    {
        // The sound, clock and tint are reset before the launch and whether or not the ball has a
        // parent, so the next hold starts from zero.
        ResetHoldFeedback();
        LeaveCircle();
        selfRotate = true;
    }

    /// <summary>The hold's sound stopped, its clock and its tint back at the start: how every hold ends, fired or not.</summary>
    private void ResetHoldFeedback()
    {
        holdSoundPlayed = false;
        sounds[1].Stop();
        trigger = 0f;
        color = 1f;
    }

    /// <summary>Hides the main circle, hands the spin back to the circle, and launches the ball if it rests in one.</summary>
    private void LeaveCircle()
    {
        Main_Circle.SetActive(false);
        Main_Circle.GetChild(0).SetActive(false);
        // Read before ForceIt detaches the ball, because afterwards there would be no way to reach
        // the circle whose spin and indicator are restored.
        SceneObject? parent = player.Parent;
        if (FinalScore >= 1 && parent is not null)
        {
            parent.Parent!.GetComponent<rotate>()!.Enabled = true;
            SceneObject indicator = parent.GetChild(0);
            indicator.SetActive(false);
            // White again although it is hidden, so that the red of this hold does not show if the
            // indicator is activated later.
            indicator.GetComponent<SpriteVisual>()!.Color = Rgba.White;
        }
        if (parent is not null)
            ForceIt();
    }

    private void ForceIt()
    {
        if (Prefs.SoundIsOn() && !Pause_Box.ActiveInHierarchy)
            sounds[0].Play();
        SceneObject? parent = player.Parent;
        if (parent is null)
            return;
        Log.Info("FORC");
        // Face the way the circle faces, whatever the ball's own spin was.
        player.Rotation = parent.Rotation;
        // Detached before the push: a null Parent marks the ball as flying, which stops
        // HoldCondition and keeps a later EndHold from launching it twice. The force follows
        // player.Up, so the rotation has to be set first.
        player.SetParent(null);
        player.GetComponent<PhysicsBody>()!.AddForce(player.Up * LaunchForce);
    }

    // ---- starting and leaving -------------------------------------------------------------

    private void StartGame()
    {
        Main_Circle.GetChild(0).SetActive(true);
        if (!Canvas.ActiveInHierarchy)
            return;
        red_white_equidistance.SetActive(true);
        Circles_Type_1[0]?.SetActive(true);
        exButton1.SetActive(false);
        exButton2.SetActive(false);
        Score_Text.SetActive(true);
        Buttons_Panel.SetActive(false);
        game_title.SetActive(false);
        black_image.SetActive(false);
        start_text.SetActive(false);
        PausePlayButton.SetActive(true);
        gameRunning = true;
        if (!CameraGo)
        {
            CameraGo = true;
            go_camera = true;
        }
        BeginGrace();
    }

    private void ApplyRotationType1_Circles()
    {
        // Off during a hold before the first catch, so the main circle stands still while the
        // player aims.
        if (canMainCircleRotate)
            Main_Circle.Rotate(Clock.FrameTime * MainCircleSpin);
    }

    /// <summary>Bound to a control: back to the main menu from the pause panel, otherwise out of the game.</summary>
    public void exitGame()
    {
        if (Pause_Box.ActiveInHierarchy)
        {
            Buttons_Panel.SetActive(true);
            MainMenu_Panel.SetActive(true);
            black_image.SetActive(true);
            // Set before the reload, as the freshly started scene reads Times to choose between
            // menu and run. Time scale goes back to 1 because the pause left it at 0.
            music.Instance!.Times = 0;
            Clock.TimeScale = 1f;
            Scenes.Load(Scenes.ActiveScene!.Name);
            return;
        }

        // ByExit is noted just when the music was on, so OnStarted does not switch music on for a
        // player who had turned it off. Saved at once because the game is about to quit.
        if (Prefs.GetInt(PreferenceKeys.Music) == 1)
        {
            Prefs.SetInt(PreferenceKeys.ByExit, 1);
            Prefs.SetInt(PreferenceKeys.Music, 0);
            Prefs.Save();
        }
        AdsDemoScript ads = AdsDemoScript.instance!;
        InterstitialSlot? advert = ads.interstitial;
        if (advert is not null && advert.IsReady)
        {
            // Raised before the advert is shown; Show_interAd_in_thankyoupanel lowers it again.
            ads.thankyouflag = true;
            advert.Show();
        }
        else
        {
            StartRoutine(Show_interAd_in_thankyoupanel());
        }
    }

    /// <summary>The thank-you routine: shows the panel, then quits; the caller starts it.</summary>
    public IEnumerator<Wait> Show_interAd_in_thankyoupanel()
    {
        Log.Info(" ,,, 555 ...");
        AdsDemoScript.instance!.thankyouflag = false;
        thankyouPanel.SetActive(true);
        // Without this pause the game would quit in the same step that activates the panel, and
        // the panel would not be seen.
        yield return Wait.ForSeconds(0.3f);
        App.Quit();
    }

    // ---- course building and recycling ----------------------------------------------------

    public void GenerateType_1Circles() =>
        GenerateChain(Type_1_Circle, Circles_Type_1, PoolOfType_1Circles, randomCircleNumber, Blue_Circle_Type_1);

    public void GenerateType_2Circles() =>
        GenerateChain(Type_2_Circle, Circles_Type_2, PoolOfType_2Circles, randomCircleNumber2, Blue_Circle_Type_2);

    /// <summary>
    /// Clones start at the origin and overlap until PlaceChain spreads them. Even indexes turn
    /// blue: in a chain of 4, circles 0 and 2. The length must not exceed the array's five slots.
    /// </summary>
    private void GenerateChain(SceneObject template, SceneObject[] chain, List<SceneObject> pool, int length, Sprite blue)
    {
        for (int i = 0; i < length; i++)
        {
            SceneObject circle = Engine.Clone(template, Vector2.Zero, 0f);
            chain[i] = circle;
            pool.Add(circle);
            if (i % 2 == 0)
                circle.GetComponent<SpriteVisual>()!.Sprite = blue;
        }
    }

    public void SetPositionType1_Circles() =>
        PlaceChain(Circles_Type_1, randomCircleNumber, Main_Circle.Position, -1f);

    public void SetPositionType2_Circles() =>
        PlaceChain(Circles_Type_2, randomCircleNumber2, PoolOfType_1Circles[^1].Position, 1f);

    /// <summary>Stacks a chain above <paramref name="below"/>, one unit sideways per circle.</summary>
    private void PlaceChain(SceneObject[] chain, int length, Vector2 below, float sideways)
    {
        // With the main circle at (0, 0) and sideways -1, the first chain stands at (-1, 7.7),
        // (-2, 15.4), (-3, 23.1); the second, with +1, goes on from there at (-2, 30.8). The first
        // circle keeps rotation 0, the others get 45, 90, 135 or 180 degrees.
        chain[0].Position = new Vector2(below.X + sideways, below.Y + distenceBetweenCircles);
        for (int k = 1; k < length; k++)
        {
            Vector2 previous = chain[k - 1].Position;
            chain[k].Position = new Vector2(previous.X + sideways, previous.Y + distenceBetweenCircles);
            randomNumber = Random.Range(1, 5);
            chain[k].Rotation = randomNumber * 45f;
        }
    }

    public void Instantiate_Random_Circle()
    {
        if (dummyCirlceAdded)
        {
            Circles_List[0].Destroy();
            Circles_List.RemoveAt(0);
        }
        else
        {
            Circles_List.Add(PoolOfType_2Circles[^1]);
            dummyCirlceAdded = true;
        }

        random_circle_number = Random.Range(0, CircleDesign.RandomTemplateCount);
        SceneObject template = Circles_Array[random_circle_number];
        Vector2 last = Circles_List[^1].Position;
        SceneObject circle = Engine.Clone(template, new Vector2(last.X + direct, last.Y + distenceBetweenCircles), 0f);
        Circles_List.Add(circle);

        if (flipped)
        {
            direct = -1;
            flipped = false;
            return;
        }
        direct = 1;
        flipped = true;
        Sprite? blue = BlueLookOf(CircleKind.Of(circle.Tag));
        if (blue is not null)
            circle.GetComponent<SpriteVisual>()!.Sprite = blue;
    }

    /// <summary>The blue ring of a kind of circle; none for a circle of no kind.</summary>
    internal Sprite? BlueLookOf(CircleKind? kind) => kind?.Number switch
    {
        1 => Blue_Circle_Type_1,
        2 => Blue_Circle_Type_2,
        3 => Blue_Circle_Type_3,
        4 => Blue_Circle_Type_4,
        _ => null,
    };

    public void Circle_Type_1_Dekay() => DestroyOldest(PoolOfType_1Circles);

    public void Circle_Type_2_Dekay() => DestroyOldest(PoolOfType_2Circles);

    /// <summary>
    /// An empty pool throws here. PlaceChain and Reposition_Walls also read a pool's last circle,
    /// so removing that one takes away their anchor. The Circles_Type arrays keep pointing at the
    /// destroyed circle.
    /// </summary>
    private static void DestroyOldest(List<SceneObject> pool)
    {
        pool[0].Destroy();
        pool.RemoveAt(0);
    }

    /// <summary>
    /// Off is final here: the first numberOfCircles circles are destroyed, whereas the same call
    /// for the second chain hides them and can show them again.
    /// </summary>
    public void Set_Active_Type_1_Circles(bool On)
    {
        for (int i = 0; i < numberOfCircles; i++)
        {
            if (On)
                Circles_Type_1[i].SetActive(true);
            else
                Circles_Type_1[i].Destroy();
        }
    }

    public void Set_Active_Type_2_Circles(bool On)
    {
        for (int i = 0; i < numberOfCircles; i++)
            Circles_Type_2[i].SetActive(On);
    }

    public void Reposition_Walls()
    {
        // With chains of 3 and 4, Counter up to 3 follows the first chain, 4 to 7 the second, and
        // 8 or more the random circles. The chosen list must hold at least one circle.
        List<SceneObject> follow = Counter <= randomCircleNumber
            ? PoolOfType_1Circles
            : Counter <= randomCircleNumber + randomCircleNumber2 ? PoolOfType_2Circles : Circles_List;
        // The list works as a ring: the group at the front moves to the back, so repeated calls
        // reuse the groups in turn.
        SceneObject group = Walls[0];
        Walls.RemoveAt(0);
        Walls.Add(group);
        Vector2 target = follow[^1].Position;
        group.Position = target;
    }

    public void Reposition_Image_Batches()
    {
        // Relies on the list running from lowest to highest, which OnStarted sets up with Batch_1
        // to Batch_5 and the move to the end preserves. The height comes from the current top
        // batch, so the spacing stays even however often this runs.
        SceneObject lowest = Image_Batches[0];
        SceneObject highest = Image_Batches[^1];
        lowest.Position = new Vector2(lowest.Position.X, highest.Position.Y + BatchSpacing);
        Image_Batches.RemoveAt(0);
        Image_Batches.Add(lowest);
    }
}
