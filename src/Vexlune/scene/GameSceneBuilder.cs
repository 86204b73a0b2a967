using System.Numerics;
using Vexlune.Ads;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;
using Vexlune.Tutorial;

namespace Vexlune.Scenes;

/// <summary>
/// Builds the game scene: the persistent objects (music, ad controller, ad manager), the field (camera,
/// backdrop, main circle and ball, circle templates, walls), the game controller and the UI, then wires
/// every reference the behaviours expect. Split over several files by area. A run may change two
/// settings: the connectivity probe's address (tests and tools point it at this machine), and whether a
/// death offers the continue as a phone does on the desktop too.
/// </summary>
internal sealed partial class GameSceneBuilder(Engine engine, string probeUrl, bool phoneContinues = false)
{
    private readonly UiKit kit = new(engine);

    /// <summary>Pixels of the canvas per world unit, from the camera's view.</summary>
    private const float ViewHalfHeight = 9.6f;

    private static readonly Vector2 MainCirclePosition = Vector2.Zero;

    private Gamecontroller game = null!;
    private Player ball = null!;
    private SceneObject ballObject = null!;
    private SceneObject mainCircle = null!;
    private SceneObject cameraObject = null!;
    private SceneObject canvas = null!;
    private SceneObject popUp = null!;

    public void Build()
    {
        BuildPersistent();
        BuildField();
        BuildController();
        BuildCanvas();
        FocusRingLook.Build(engine);
        PrepareLooks();
    }

    /// <summary>Tells the backend which looks come later in a run (templates, the blue looks), so it can ready them ahead.</summary>
    private void PrepareLooks()
    {
        SpriteCatalog catalog = engine.Sprites;
        catalog.Prepare(game.Blue_Circle_Type_1);
        catalog.Prepare(game.Blue_Circle_Type_2);
        catalog.Prepare(game.Blue_Circle_Type_3);
        catalog.Prepare(game.Blue_Circle_Type_4);
        PrepareTree(catalog, game.Type_1_Circle);
        PrepareTree(catalog, game.Type_2_Circle);
        foreach (SceneObject template in game.Circles_Array)
            PrepareTree(catalog, template);
        // The striped hazards only for a player who draws them: the scene puts them on as it starts.
        if (engine.Prefs.StripedHazards())
        {
            foreach (Sprite striped in Looks.StripedHazards())
                catalog.Prepare(striped);
        }
    }

    private static void PrepareTree(SpriteCatalog catalog, SceneObject obj)
    {
        catalog.Prepare(obj.GetComponent<SpriteVisual>()?.Sprite);
        foreach (SceneObject child in obj.Children)
            PrepareTree(catalog, child);
    }

    /// <summary>A sound on an object, for its behaviour to take in component order.</summary>
    private static SoundSource Sound(SceneObject obj, SoundClip clip, float volume = 1f, bool ignoresPause = false)
    {
        var source = obj.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.IgnoresGlobalPause = ignoresPause;
        return source;
    }

    private void BuildPersistent()
    {
        SceneObject musicObject = engine.CreateObject("Music");
        musicObject.AddComponent<music>();
        SoundSource tune = Sound(musicObject, SoundBank.Music, 0.55f);
        tune.Loop = true;
        tune.PlayWhenEnabled = true;
        // Silent until the player's "Music" setting switches it on, so a muted game never blips.
        tune.Enabled = false;

        SceneObject adController = engine.CreateObject("AdController");
        var ads = adController.AddComponent<AdsDemoScript>();
        ads.TestMode = SceneSettings.AdTestMode;
        ads.AppID = SceneSettings.AdAppId;
        ads.BannerID = SceneSettings.AdBannerId;
        ads.InterstitialID = SceneSettings.AdInterstitialId;
        ads.RewardID = SceneSettings.AdRewardId;
        ads.TestDevices = SceneSettings.AdTestDevices;

        SceneObject adManagerObject = engine.CreateObject("AdManager");
        var manager = adManagerObject.AddComponent<Admanager>();
        // Its own thank-you panel rides along with the manager across scene loads, so the exit
        // sequence never reaches for a panel that went with an old scene.
        var ownCanvas = adManagerObject.AddComponent<UiCanvas>();
        ownCanvas.SortOrder = 100;
        manager.Thankyou_Panel = ThankYouPanel(adManagerObject, "Thankyou_Panel");
    }

    private SceneObject ThankYouPanel(SceneObject parent, string name)
    {
        SceneObject panel = kit.Fill(name, parent);
        panel.GetComponent<UiRect>()!.BlocksPointer = true;
        panel.AddComponent<UiImage>().Color = Palette.Night.WithAlpha(0.96f);
        SceneObject card = kit.Panel("Card", panel, UiKit.Centre, Vector2.Zero, new Vector2(560, 380), Palette.Panel);
        kit.Label("Thanks", card, UiKit.Centre, new Vector2(0, 70), new Vector2(500, 90), "Thanks for playing!", UiKit.HeadingSize, Palette.Accent);
        kit.Label("Bye", card, UiKit.Centre, new Vector2(0, -40), new Vector2(500, 120), "See you soon\nup among the circles.", UiKit.BodySize, Palette.TextMuted);
        var entrance = panel.AddComponent<AnimationController>();
        SceneAnimations.ThankYou(entrance);
        // When the panel has slid in, the game leaves half a second later (unless it already has).
        entrance.OnFinished("Enter", panel.AddComponent<anime>().animationDone);
        panel.SetActive(false);
        return panel;
    }

    private void BuildController()
    {
        SceneObject controller = engine.CreateObject("GameController");
        game = controller.AddComponent<Gamecontroller>();
        controller.AddComponent<CourseOrigin>().player = ballObject;
        Sound(controller, SoundBank.Fire, 0.8f);
        Sound(controller, SoundBank.Hold, 0.6f);
        game.player = ballObject;
        game.Main_Circle = mainCircle;
        game.Type_1_Circle = CircleTemplates.Build(engine, "Type_1_Circle", CircleKind.Numbered(1), []);
        game.Type_2_Circle = CircleTemplates.Build(engine, "Type_2_Circle", CircleKind.Numbered(2), []);
        game.Circles_Array = CircleTemplates.BuildRandomSet(engine);
        game.Blue_Circle_Type_1 = Looks.CircleBlue(CircleKind.Numbered(1));
        game.Blue_Circle_Type_2 = Looks.CircleBlue(CircleKind.Numbered(2));
        game.Blue_Circle_Type_3 = Looks.CircleBlue(CircleKind.Numbered(3));
        game.Blue_Circle_Type_4 = Looks.CircleBlue(CircleKind.Numbered(4));
        game.Walls = [.. WallLayouts.BuildGroups(engine)];
        game.red_white_equidistance = WallLayouts.BuildEquidistance(engine);
        game.Batch_1 = backdrop.Batches[0];
        game.Batch_2 = backdrop.Batches[1];
        game.Batch_3 = backdrop.Batches[2];
        game.Batch_4 = backdrop.Batches[3];
        game.Batch_5 = backdrop.Batches[4];
        game.VirtualCamera = cameraObject;
        game.Virtual_Camera = cameraObject;
        game.Boundry = ball.Boundry;
    }
}
