using System.Numerics;
using Vexlune.Ball;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Scenes;

// The field: camera, backdrop, main circle and ball, particles and walls.
internal sealed partial class GameSceneBuilder
{
    private Backdrop backdrop = null!;
    private camera_move cameraRise = null!;

    /// <summary>Width and height of the follow camera's dead zone, in world units.</summary>
    private const float CameraDeadZone = 4.7f;

    /// <summary>
    /// How close to the view's edge the ball may come, in world units: enough for a wall the ball bursts
    /// against (its zone touching the wall's face) to show whole beside it, clear of the top bar's score.
    /// </summary>
    private const float BallInViewMargin = 1.5f;

    /// <summary>What a catch off a white wall shows beside its points.</summary>
    internal const string BankShotText = "×2";

    private void BuildField()
    {
        backdrop = Backdrop.Build(engine, MainCirclePosition);
        for (int i = 0; i < backdrop.Type1Images.Length; i++)
        {
            SceneAnimations.Orb(backdrop.Type1Images[i].GetComponent<AnimationController>()!, i % 5 * 0.4f);
            SceneAnimations.Shard(backdrop.Type2Images[i].GetComponent<AnimationController>()!, i % 5 * 0.5f);
        }
        foreach (SceneObject field in backdrop.StarryFields)
            StarryField(field.GetComponent<ParticleEffect>()!);

        BuildMainCircleAndBall();
        BuildCamera();

        SceneObject catchParticles = engine.CreateObject("CatchParticles");
        ball.catchParticles = CatchBurst(catchParticles.AddComponent<ParticleEffect>());
        ball.Boundry = WallLayouts.BuildBoundary(engine, ballObject);
        ball.Boundry.Position = ballObject.Position;
        ball.redWhiteFar = WallLayouts.BuildFar(engine, MainCirclePosition + new Vector2(-2f, 15.4f));
        ball.starryParticles1 = backdrop.StarryFields[0];
        ball.starryParticles2 = backdrop.StarryFields[1];
        ball.starryParticles3 = backdrop.StarryFields[2];
        ball.Type_1_Images = backdrop.Type1Images;
        ball.Type_2_Images = backdrop.Type2Images;
    }

    private void BuildMainCircleAndBall()
    {
        mainCircle = engine.CreateObject("MainCircle");
        mainCircle.Position = MainCirclePosition;
        var look = mainCircle.AddComponent<SpriteVisual>();
        look.Sprite = Looks.MainCircle;
        look.SortingOrder = 10;
        // Child 0 is the hold indicator, as in every circle; the ball hangs from the circle itself.
        SceneObject indicator = engine.CreateObject("HoldIndicator", mainCircle);
        var indicatorLook = indicator.AddComponent<SpriteVisual>();
        indicatorLook.Sprite = Looks.HoldIndicator;
        indicatorLook.SortingOrder = 12;

        // A dashed halo turns slowly behind the main circle and goes with it when the ball leaves.
        SceneObject halo = engine.CreateObject("Halo", mainCircle);
        var haloLook = halo.AddComponent<SpriteVisual>();
        haloLook.Sprite = Looks.Halo;
        haloLook.SortingOrder = -10;
        halo.AddComponent<move_circle>();

        ballObject = engine.CreateObject("Ball", mainCircle);
        ballObject.Tag = Tags.Ball;
        ballObject.LocalPosition = Player.Seat;
        var body = ballObject.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Dynamic;
        body.Mass = BallDesign.Mass;
        body.GravityScale = 0f;
        body.FixedRotation = true;
        var solid = ballObject.AddComponent<CircleCollider>();
        solid.Radius = BallDesign.Radius;
        solid.Restitution = 1f;
        solid.Friction = 0f;
        var zone = ballObject.AddComponent<CircleCollider>();
        zone.Radius = BallDesign.ZoneRadius;
        zone.IsTrigger = true;
        var ballLook = ballObject.AddComponent<SpriteVisual>();
        ballLook.Sprite = Looks.Ball;
        ballLook.SortingOrder = 20;

        ballObject.AddComponent<BurstLook>();
        ball = ballObject.AddComponent<Player>();
        ball.player = ballObject;
        ball.Main_Circle = mainCircle;
        Sound(ballObject, SoundBank.Bounce, 0.7f);
        Sound(ballObject, SoundBank.Catch, 0.8f);
        Sound(ballObject, SoundBank.Death, 0.9f);

        SceneObject blast = engine.CreateObject("Blast", ballObject);
        ball.blast = DeathBurst(blast.AddComponent<ParticleEffect>());
    }

    private void BuildCamera()
    {
        cameraObject = engine.CreateObject("VirtualCamera");
        cameraObject.Position = ballObject.Position;
        var view = cameraObject.AddComponent<CameraView>();
        view.HalfHeight = ViewHalfHeight;
        view.Background = Palette.Night;
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.Target = ballObject;
        follow.Body.FollowOffset = new Vector3(0f, 0f, -10f);
        follow.Body.XDamping = 1f;
        follow.Body.YDamping = 1f;
        // The ball rides its circle 2 to 2.3 units from the centre; a dead zone a little wider than that
        // circle keeps the field still while the player aims, and the flight pushes the camera along.
        follow.Body.DeadZoneWidth = CameraDeadZone;
        follow.Body.DeadZoneHeight = CameraDeadZone;
        // The damping that makes the field glide behind a shot is too slow for a miss heading out to the
        // frame beside or below: the view is dragged along instead, so every burst happens in sight.
        float viewHalfWidth = ViewHalfHeight * engine.CanvasSize.X / engine.CanvasSize.Y;
        follow.Body.KeepInViewWidth = 2f * (viewHalfWidth - BallInViewMargin);
        follow.Body.KeepInViewHeight = 2f * (ViewHalfHeight - BallInViewMargin);
        cameraRise = cameraObject.AddComponent<camera_move>();
        cameraRise.VC = follow;
        cameraRise.player = ballObject;
        cameraRise.Yoffset = 0f;

        // Drifting dust kept just above the view's centre.
        SceneObject dust = engine.CreateObject("Dust");
        dust.Position = cameraObject.Position;
        Dust(dust.AddComponent<ParticleEffect>());
        cameraObject.AddComponent<circle_move>().StarryParticle = dust;
        var wrap = cameraObject.AddComponent<SkyWrap>();
        wrap.Batches = backdrop.Batches;
        wrap.Dust = dust;

        // The pop-up lives on a canvas that travels with the camera, in canvas pixels from the view's
        // centre, so it can fly from the ball to the score label in the same units the label uses.
        SceneObject popUpCanvas = engine.CreateObject("PopUpCanvas", cameraObject);
        var worldCanvas = popUpCanvas.AddComponent<UiCanvas>();
        worldCanvas.Space = CanvasSpace.World;
        float unitsPerPixel = 2f * ViewHalfHeight / engine.CanvasSize.Y;
        popUpCanvas.LocalScale = new Vector2(unitsPerPixel, unitsPerPixel);
        popUp = engine.CreateObject("plus_ten_text", popUpCanvas);
        var rect = popUp.AddComponent<UiRect>();
        rect.Size = new Vector2(200, 90);
        var text = popUp.AddComponent<TextLabel>();
        text.Text = "+10";
        text.FontSize = 64f;
        text.Color = Palette.Accent;
        text.RichText = true;
        SceneAnimations.PopUp(popUp.AddComponent<AnimationController>());
        ball.plus_ten_text = popUp;

        // A catch that banked off a white wall says so beside its doubled points, in the wall's white,
        // tilted like a stamp; it rides the pop-up's flight to the score.
        SceneObject bank = engine.CreateObject("BankShotCallout", popUp);
        var bankRect = bank.AddComponent<UiRect>();
        bankRect.Size = new Vector2(130, 80);
        bankRect.AnchoredPosition = new Vector2(94f, 26f);
        bank.LocalRotation = 12f;
        var bankText = bank.AddComponent<TextLabel>();
        bankText.Text = "<b>" + BankShotText + "</b>";
        bankText.RichText = true;
        bankText.FontSize = 62f;
        bankText.Color = Palette.WhiteWall;
        SceneAnimations.BankCallout(bank.AddComponent<AnimationController>());
        bank.SetActive(false);
        ball.BankShotCallout = bank;
        ball.VirtualCamera = cameraObject;
    }

    /// <summary>A gentle, endless drift of small particles over a round area: the sky's own motion.</summary>
    private static void Drift(ParticleEffect p, float rate, float maxLifetime, float maxSpeed, float maxSize, Rgba from, Rgba to, float radius, int sortingOrder)
    {
        p.Looping = true;
        p.EmissionRate = rate;
        p.LifetimeMin = maxLifetime * 0.6f;
        p.LifetimeMax = maxLifetime;
        p.SpeedMin = maxSpeed / 4f;
        p.SpeedMax = maxSpeed;
        p.SizeMin = maxSize / 2.4f;
        p.SizeMax = maxSize;
        p.StartColor = from;
        p.EndColor = to;
        p.ShapeRadius = radius;
        p.MaxParticles = (int)MathF.Ceiling(rate * maxLifetime) + 8;
        p.SortingOrder = sortingOrder;
    }

    private static void StarryField(ParticleEffect p)
    {
        Drift(p, 6f, 4.5f, 0.25f, 0.13f, Palette.Text.WithAlpha(0.8f), CircleKind.Numbered(1).BlueColour.WithAlpha(0f), 6f, -70);
        p.EndSizeFactor = 0.3f;
    }

    /// <summary>A one-shot burst of particles from a point, played by the game when something happens.</summary>
    private static ParticleEffect Burst(ParticleEffect p, int count, float maxLifetime, float maxSpeed, float maxSize, Rgba from, Rgba to, int sortingOrder)
    {
        p.PlayWhenEnabled = false;
        p.Looping = false;
        p.Duration = 0.1f;
        p.EmissionRate = 0f;
        p.BurstCount = count;
        p.LifetimeMin = maxLifetime / 2f;
        p.LifetimeMax = maxLifetime;
        p.SpeedMin = maxSpeed / 3f;
        p.SpeedMax = maxSpeed;
        p.SizeMin = maxSize / 2.2f;
        p.SizeMax = maxSize;
        p.EndSizeFactor = 0.15f;
        p.StartColor = from;
        p.EndColor = to;
        p.MaxParticles = count + count / 2;
        p.SortingOrder = sortingOrder;
        return p;
    }

    private static ParticleEffect CatchBurst(ParticleEffect p) =>
        Burst(p, 22, 0.7f, 5.5f, 0.18f, Palette.Accent, Palette.Text.WithAlpha(0f), 25);

    private static ParticleEffect DeathBurst(ParticleEffect p)
    {
        Burst(p, 40, 1.1f, 7f, 0.26f, Palette.Hazard, Palette.Accent.WithAlpha(0f), 26);
        p.Gravity = new Vector2(0f, -4f);
        return p;
    }

    private static void Dust(ParticleEffect p)
    {
        Drift(p, 3f, 7f, 0.35f, 0.09f, CircleKind.Numbered(2).Colour.WithAlpha(0.35f), CircleKind.Numbered(2).Colour.WithAlpha(0f), 5.5f, -60);
        p.Direction = 180f;
        p.Spread = 60f;
    }
}
