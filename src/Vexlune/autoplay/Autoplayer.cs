using System.Numerics;
using Vexlune.Ads;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;
using Vexlune.Scenes;
using Vexlune.Tutorial;

namespace Vexlune.Autoplay;

/// <summary>
/// A player inside the game. Before every frame it looks at the field as a person would and presses or
/// releases through the same input queue: it holds when its circle faces the shot it has chosen and lets
/// go when the ball's flight will meet an opening of the next circle; now and then it banks the shot off
/// a white wall. Around play it starts runs, continues after a death (or gives up), and answers menus.
/// </summary>
public sealed class Autoplayer
{
    private const float FacingTolerance = 6f;

    /// <summary>
    /// A hold that has waited this long for an opening lets go a few frames before the game would fire it
    /// by itself, so the autoplayer's release, not the game's, ends the shot.
    /// </summary>
    private const float LastMomentToRelease = Gamecontroller.AutoFireSeconds - 0.15f;

    /// <summary>How far out from its circle's centre, along the facing, the ball rests.</summary>
    private static float SeatDistance => Player.Seat.Y;

    private readonly Engine engine;
    private readonly Random random;
    private bool pressing;
    private int waitFrames;
    private TutorialController? lesson;
    private Plan plan;
    private bool planned;
    private int lastCounter = -1;
    private Gamecontroller? lastGame;
    private bool wasDead;
    private float deadFor;
    private bool givingUp;
    private bool currentShotBounced;
    private int aimingFrames;
    private bool fumbling;
    private int fumbleFrames;

    public Autoplayer(Engine engine, int seed)
    {
        this.engine = engine;
        random = new Random(seed);
    }

    /// <summary>Where the presses go; the engine's input queue unless a host hands its own (a recorder listens there).</summary>
    public IInputSink? Sink { get; set; }

    /// <summary>Chance of banking a shot off a white wall when one is placed for it.</summary>
    public double BounceChance { get; set; } = 0.2;

    /// <summary>Chance of giving up instead of continuing after a death.</summary>
    public double GiveUpChance { get; set; } = 0.1;

    /// <summary>Chance that a shot is fumbled: pressed and released at a careless moment (soak runs want deaths).</summary>
    public double FumbleChance { get; set; }

    public AutoplayStats Stats { get; } = new();

    private readonly record struct Plan(bool Bounce, float Facing, float MirrorLine);

    private Vector2 Centre => engine.CanvasSize / 2;

    /// <summary>Call before every engine frame.</summary>
    public void BeforeFrame()
    {
        Gamecontroller? game = Gamecontroller.Instance;
        Player? ball = Player.Instance;
        if (!game.IsAlive() || !ball.IsAlive() || engine.App.QuitRequested)
            return;
        Track(game, ball);
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }

        if (game.Exit_Box.ActiveInHierarchy)
        {
            Click(game.Exit_Box.FindDescendant(ObjectNames.ExitBoxNo));
            return;
        }
        if (game.Pause_Box.ActiveInHierarchy)
        {
            Click(game.Pause_Box.FindDescendant(ObjectNames.PauseResume));
            return;
        }
        if (game.ShowTutorial)
        {
            FollowTutorial(game);
            return;
        }
        if (ball.EndMenu_Panel.ActiveInHierarchy)
        {
            TapField(30);
            Stats.Restarts++;
            return;
        }
        if (ball.gameOver)
        {
            AfterDeath(ball);
            return;
        }
        if (!game.gameRunning)
        {
            if (game.rate_button.ActiveInHierarchy)
                TapField(10);
            return;
        }
        Play(game, ball);
    }

    private void Track(Gamecontroller game, Player ball)
    {
        if (!ReferenceEquals(game, lastGame))
        {
            lastGame = game;
            lastCounter = game.Counter;
            pressing = false;
            planned = false;
        }
        if (game.Counter > lastCounter)
        {
            int caught = game.Counter - lastCounter;
            Stats.Catches += caught;
            Stats.Streak += caught;
            if (currentShotBounced)
                Stats.BounceCatches += caught;
            Stats.BestStreak = Math.Max(Stats.BestStreak, Stats.Streak);
            if (!Stats.HasDied)
                Stats.FirstStreak = Stats.Streak;
            planned = false;
            currentShotBounced = false;
        }
        lastCounter = game.Counter;
        Stats.BestScore = Math.Max(Stats.BestScore, game.FinalScore);

        if (ball.gameOver && !wasDead)
        {
            Stats.Deaths++;
            Stats.Streak = 0;
            pressing = false;
            planned = false;
            deadFor = 0f;
            givingUp = random.NextDouble() < GiveUpChance;
        }
        else if (!ball.gameOver && wasDead && ReferenceEquals(game, lastGame) && !ball.EndMenu_Panel.ActiveInHierarchy)
        {
            Stats.Revives++;
        }
        wasDead = ball.gameOver;
    }

    // ---- input --------------------------------------------------------------------------------

    private void Send(InputEvent e)
    {
        if (Sink is not null)
            Sink.Deliver(e);
        else
            engine.Input.Enqueue(e);
    }

    private void Press(Vector2 at)
    {
        Send(new InputEvent(InputAction.Down, at));
        pressing = true;
    }

    private void Release(Vector2 at)
    {
        Send(new InputEvent(InputAction.Up, at));
        pressing = false;
    }

    private void TapField(int thenWait)
    {
        Press(Centre);
        Release(Centre);
        waitFrames = thenWait;
    }

    /// <summary>A press and release on a control, as a finger would make them.</summary>
    private void Click(SceneObject? control)
    {
        if (control is null || !control.ActiveInHierarchy || control.GetComponent<UiRect>() is not { } rect)
            return;
        if (control.LocalScale.X < 1f)
            return; // still growing back in: wait for it
        rect.GetCanvasRect(out Vector2 min, out Vector2 size);
        Vector2 canvasCentre = min + size / 2;
        var at = new Vector2(canvasCentre.X, engine.CanvasSize.Y - canvasCentre.Y);
        Press(at);
        Release(at);
        waitFrames = 12;
    }

    // ---- around play ------------------------------------------------------------------------------

    private void FollowTutorial(Gamecontroller game)
    {
        // Found once a scene: searching the whole tree every frame of the lesson walks the backdrop first.
        if (!lesson.IsAlive())
            lesson = engine.Find(ObjectNames.Tutorial)?.GetComponent<TutorialController>();
        if (lesson is null || !game.gameRunning)
        {
            if (!game.gameRunning && game.rate_button.ActiveInHierarchy)
                TapField(10);
            return;
        }
        if (!pressing && lesson.TapToHoldObj.ActiveInHierarchy && engine.Clock.TimeScale == 0f && !lesson.FirstTouchUp)
            Press(Centre);
        else if (pressing && lesson.ReleaseTouchObj.ActiveInHierarchy && lesson.ReleaseTouch && !lesson.FirstTouchUp)
            Release(Centre);
    }

    private void AfterDeath(Player ball)
    {
        if (pressing)
            Release(Centre);
        deadFor += (float)(1.0 / 60.0);
        if (ball.Continue_Panel.ActiveInHierarchy)
        {
            if (givingUp)
            {
                if (ball.No_Give_Up.ActiveInHierarchy)
                    Click(ball.No_Give_Up);
                return;
            }
            if (deadFor > 1.8f)
                Click(ball.watchAdButton);
            return;
        }
        if (ball.RewardedVideoAdsPanel.ActiveInHierarchy)
        {
            if (ball.WatchRewardedAdsBtn.ActiveInHierarchy)
                Click(ball.WatchRewardedAdsBtn);
            else if (deadFor > 20f)
                Click(ball.RewardedVideoAdsPanel.FindDescendant(ObjectNames.VideoPanelClose));
            else if (ball.TryAgainAdsBtn.ActiveInHierarchy && ball.RewardeVideoAvailableText.Text == Player.NoConnection)
            {
                Click(ball.TryAgainAdsBtn);
                waitFrames = 120;
            }
        }
    }

    // ---- play -----------------------------------------------------------------------------------

    private void Play(Gamecontroller game, Player ball)
    {
        SceneObject ballObject = game.player;
        SceneObject? rest = ballObject.Parent;
        if (!game.FieldPressWouldHold)
        {
            if (pressing && rest is null)
                Release(Centre); // fired already (the two-second rule): let go
            return;
        }

        SceneObject circle = rest!.Parent ?? rest; // a catcher's circle, or the main circle itself
        SceneObject? target = NextCircle(game, circle);
        if (target is null || !target.ActiveInHierarchy)
            return;
        Vector2 centre = circle.Position;
        CircleKind kind = KindOf(target);

        if (!pressing)
        {
            if (!planned)
            {
                plan = ChoosePlan(game, centre, target);
                fumbling = random.NextDouble() < FumbleChance;
                planned = true;
                aimingFrames = 0;
            }
            else if (plan.Bounce && ++aimingFrames > 240)
            {
                // A banked shot that never lines up gives way to a straight one.
                plan = new Plan(false, AimFrom(centre, target.Position), 0f);
                aimingFrames = 0;
            }
            if (fumbling)
            {
                Press(Centre);
                fumbleFrames = random.Next(4, 40);
                return;
            }

            // The circle still turns in the frame the press lands in: the main circle once in the game
            // controller's frame step, any other circle in that frame's physics steps.
            // Its sweep is how far it turns in one such step.
            bool main = ReferenceEquals(circle, game.Main_Circle);
            float sweep = main ? Gamecontroller.MainCircleSpin * FrameSeconds() : SpinOf(circle) * Platform.Runtime.Clock.FixedStepLength;
            float step = main
                ? (game.canMainCircleRotate ? sweep : 0f)
                : sweep * engine.Clock.FixedStepsIn(engine.Clock.FixedTimeBanked, FrameSeconds());
            // A banked shot needs a truer aim than a straight one; never ask for less than the circle's own step.
            float tolerance = plan.Bounce ? sweep / 2f + 0.4f : FacingTolerance;
            float stop = circle.Rotation + step;
            if (MathF.Abs(ShotPlanner.AngleBetween(stop, plan.Facing)) <= tolerance
                && Lane(game, centre + SeatDistance * ShotPlanner.Direction(stop), stop, target, plan, out _))
                Press(Centre);
            return;
        }

        if (fumbling)
        {
            if (--fumbleFrames <= 0)
                Release(Centre);
            return;
        }

        // Holding: the circle stands still; wait for the next circle's opening to come round.
        float facing = circle.Rotation;
        Vector2 seat = ballObject.Position;
        bool goes = WillEnter(game, seat, facing, target, kind, plan)
            || (plan.Bounce && WillEnter(game, seat, facing, target, kind, plan with { Bounce = false }));
        if (goes || game.trigger >= LastMomentToRelease)
        {
            currentShotBounced = plan.Bounce && WillEnter(game, seat, facing, target, kind, plan);
            Release(Centre);
        }
    }

    private Plan ChoosePlan(Gamecontroller game, Vector2 centre, SceneObject target)
    {
        Vector2 t = target.Position;
        if (random.NextDouble() < BounceChance && FindWhiteWall(game, target, centre, out float mirrorLine))
        {
            Vector2 mirrored = ShotPlanner.MirrorX(t, mirrorLine);
            return new Plan(true, AimFrom(centre, mirrored), mirrorLine);
        }
        return new Plan(false, AimFrom(centre, t), 0f);
    }

    /// <summary>The facing that sends the ball from its seat (out along the facing) at a point.</summary>
    private static float AimFrom(Vector2 circleCentre, Vector2 at)
    {
        float facing = ShotPlanner.FacingTowards(circleCentre, at);
        for (int i = 0; i < 3; i++)
            facing = ShotPlanner.FacingTowards(circleCentre + SeatDistance * ShotPlanner.Direction(facing), at);
        return facing;
    }

    /// <summary>A white wall beside the target that a banked shot from below can use; gives the line the ball's centre mirrors on.</summary>
    private static bool FindWhiteWall(Gamecontroller game, SceneObject target, Vector2 shooter, out float mirrorLine)
    {
        mirrorLine = 0f;
        Vector2 t = target.Position;
        foreach (SceneObject group in game.Walls)
        {
            if (!GuardsTarget(group, t))
                continue;
            for (int wallIndex = 0; wallIndex < group.ChildCount; wallIndex++)
            {
                SceneObject wall = group.GetChild(wallIndex);
                if (wall.Tag != Tags.WhiteWall || wall.GetComponent<BoxCollider>() is not { } box)
                    continue;
                Vector2 w = wall.Position;
                float line = MirrorLine(w, box, t);
                Vector2 mirrored = ShotPlanner.MirrorX(t, line);
                Vector2 seat = shooter + SeatDistance * ShotPlanner.Direction(AimFrom(shooter, mirrored));
                Vector2 dir = Vector2.Normalize(mirrored - seat);
                if (MathF.Abs(dir.X) < 1e-3f)
                    continue;
                float along = (line - seat.X) / dir.X;
                float hitY = seat.Y + dir.Y * along;
                // Keep well inside the wall when choosing, so a slightly late press still strikes it.
                float low = w.Y - box.Size.Y / 2f + 1.0f, high = w.Y + box.Size.Y / 2f - 1.0f;
                if (along <= 0f || hitY < low || hitY > high)
                    continue;
                // The way to the wall must pass clear of the target's ring and its hazards, and of red walls.
                Vector2 hit = seat + dir * along;
                if (ShotPlanner.DistanceToSegment(t, seat, hit) < CircleDesign.HazardRadius + 0.8f)
                    continue;
                if (!ClearOfRed(game, seat, hit) || !ClearOfRed(game, hit, ShotPlanner.MirrorX(seat + dir * (along + 4f), line)))
                    continue;
                mirrorLine = line;
                return true;
            }
        }
        return false;
    }

    /// <summary>A wall group placed around this target circle (groups sit on the circle they guard).</summary>
    private static bool GuardsTarget(SceneObject group, Vector2 target) =>
        group.ActiveInHierarchy && Vector2.Distance(group.Position, target) <= 0.5f;

    /// <summary>The line the ball's centre mirrors on when it strikes this white wall from the target's side.</summary>
    private static float MirrorLine(Vector2 wall, BoxCollider box, Vector2 target) =>
        wall.X - MathF.Sign(wall.X - target.X) * (box.Size.X / 2f + ShotPlanner.BallRadius);

    /// <summary>No red wall within reach of the ball along a stretch of its flight.</summary>
    private static bool ClearOfRed(Gamecontroller game, Vector2 from, Vector2 to)
    {
        foreach (SceneObject group in game.Walls)
        {
            if (!RedClear(group, from, to))
                return false;
        }
        return RedClear(game.red_white_equidistance, from, to)
            && RedClear(Player.Instance!.redWhiteFar, from, to);
    }

    private static bool RedClear(SceneObject group, Vector2 from, Vector2 to)
    {
        if (!group.ActiveInHierarchy)
            return true;
        for (int wallIndex = 0; wallIndex < group.ChildCount; wallIndex++)
        {
            SceneObject wall = group.GetChild(wallIndex);
            if (wall.Tag != Tags.RedWall || wall.GetComponent<BoxCollider>() is not { } box)
                continue;
            Vector2 c = wall.Position;
            var a = new Vector2(c.X, c.Y - box.Size.Y / 2f);
            var b = new Vector2(c.X, c.Y + box.Size.Y / 2f);
            // Closest approach between the flight and the wall's centre line, sampled finely.
            for (int i = 0; i <= 24; i++)
            {
                Vector2 p = StableMath.Lerp(from, to, i / 24f);
                if (ShotPlanner.DistanceToSegment(p, a, b) < box.Size.X / 2f + BallDesign.ZoneRadius + 0.3f)
                    return false;
            }
        }
        return true;
    }

    /// <summary>A white wall of the target's group meets the ball's mirror line at this height.</summary>
    private static bool WhiteAt(Gamecontroller game, Vector2 target, float mirrorLine, float y)
    {
        foreach (SceneObject group in game.Walls)
        {
            if (!GuardsTarget(group, target))
                continue;
            for (int wallIndex = 0; wallIndex < group.ChildCount; wallIndex++)
            {
                SceneObject wall = group.GetChild(wallIndex);
                if (wall.Tag != Tags.WhiteWall || wall.GetComponent<BoxCollider>() is not { } box)
                    continue;
                Vector2 w = wall.Position;
                if (MathF.Abs(MirrorLine(w, box, target) - mirrorLine) < 0.01f && y > w.Y - box.Size.Y / 2f + 0.4f && y < w.Y + box.Size.Y / 2f - 0.4f)
                    return true;
            }
        }
        return false;
    }

    /// <summary>Where a shot along <paramref name="facing"/> crosses the target's ring and its hazard line.</summary>
    private readonly record struct Crossing(Vector2 Rim, float RimDistance, Vector2 Outer, float OuterDistance, Vector2 Touch, float TouchDistance);

    /// <summary>Where the ball's trigger zone first reaches the hazard arcs: its centre is a zone's radius outside them.</summary>
    private const float TouchRadius = CircleDesign.HazardRadius + BallDesign.ZoneRadius;

    /// <summary>Instants checked while the zone passes through the hazard arcs, first touch to the rim.</summary>
    private const int HazardSamples = 4;

    /// <summary>
    /// The flight of a shot as aimed, ignoring when it is fired: false when it cannot reach the target's
    /// catcher at all (it misses the ring, or a banked shot misses the white wall or meets red on the way).
    /// </summary>
    private bool Lane(Gamecontroller game, Vector2 seat, float facing, SceneObject target, Plan shot, out Crossing crossing)
    {
        crossing = default;
        Vector2 dir = ShotPlanner.Direction(facing);
        Vector2 t = target.Position;
        Vector2 ringCentre = shot.Bounce ? ShotPlanner.MirrorX(t, shot.MirrorLine) : t;
        if (!ShotPlanner.FirstCrossing(seat, dir, ringCentre, CircleDesign.RimRadius, out Vector2 rim, out float rimDistance))
            return false;
        if (!ShotPlanner.FirstCrossing(seat, dir, ringCentre, CircleDesign.HazardRadius + 0.1f, out Vector2 outer, out float outerDistance))
            return false;
        if (!ShotPlanner.FirstCrossing(seat, dir, ringCentre, TouchRadius, out Vector2 touch, out float touchDistance))
            return false;
        // Deep enough through the ring to reach the catcher.
        float closest = ShotPlanner.DistanceToSegment(ringCentre, seat, seat + dir * (rimDistance + 2f * CircleDesign.RimRadius));
        if (closest > 1.5f)
            return false;
        if (shot.Bounce)
        {
            // The ball must strike the white wall and pass clear of red on both legs.
            if (MathF.Abs(dir.X) < 1e-3f)
                return false;
            float along = (shot.MirrorLine - seat.X) / dir.X;
            if (along <= 0f || along >= outerDistance || !WhiteAt(game, t, shot.MirrorLine, seat.Y + dir.Y * along))
                return false;
            Vector2 hit = seat + dir * along;
            if (!ClearOfRed(game, seat, hit) || !ClearOfRed(game, hit, ShotPlanner.MirrorX(outer, shot.MirrorLine)))
                return false;
            rim = ShotPlanner.MirrorX(rim, shot.MirrorLine);
            outer = ShotPlanner.MirrorX(outer, shot.MirrorLine);
            touch = ShotPlanner.MirrorX(touch, shot.MirrorLine);
        }
        crossing = new Crossing(rim, rimDistance, outer, outerDistance, touch, touchDistance);
        return true;
    }

    /// <summary>Fired now, the shot meets an opening of the target when it gets there.</summary>
    private bool WillEnter(Gamecontroller game, Vector2 seat, float facing, SceneObject target, CircleKind kind, Plan shot)
    {
        if (!Lane(game, seat, facing, target, shot, out Crossing c))
            return false;
        Vector2 t = target.Position;
        float launchDelay = LaunchDelay();
        float spin = SpinOf(target);
        float atRim = target.Rotation + spin * (launchDelay + c.RimDistance / ShotPlanner.BallSpeed);
        if (!ShotPlanner.InOpening(ShotPlanner.AngleAround(t, c.Rim), atRim, kind, CircleDesign.RimRadius))
            return false;
        // The zone meets the hazard arcs from the moment it first touches them until the ball is through the
        // rim, and the arcs go on turning meanwhile: the opening must hold the whole zone at every instant.
        for (int k = 0; k <= HazardSamples; k++)
        {
            float along = (float)k / HazardSamples;
            Vector2 at = StableMath.Lerp(c.Touch, c.Rim, along);
            float distance = c.TouchDistance + (c.RimDistance - c.TouchDistance) * along;
            float turned = target.Rotation + spin * (launchDelay + distance / ShotPlanner.BallSpeed);
            if (!ShotPlanner.InOpening(ShotPlanner.AngleAround(t, at), turned, kind, CircleDesign.HazardRadius, BallDesign.ZoneRadius))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Game time the target turns before the ball starts to move: the physics steps of the frame the
    /// release lands in (they run before the release is read), plus a whole frame when the next frame
    /// runs no step (the force then waits a frame longer).
    /// </summary>
    private float FrameSeconds() => engine.Clock.UnscaledFrameTime > 0f ? engine.Clock.UnscaledFrameTime : 1f / 60f;

    private float LaunchDelay()
    {
        Platform.Runtime.Clock clock = engine.Clock;
        double frame = FrameSeconds();
        double banked = clock.FixedTimeBanked;
        int now = clock.FixedStepsIn(banked, frame);
        banked += frame - now * Platform.Runtime.Clock.FixedStepLength;
        int next = clock.FixedStepsIn(banked, frame);
        int before = now + (next == 0 ? clock.FixedStepsIn(banked + frame, frame) : 0);
        return before * Platform.Runtime.Clock.FixedStepLength;
    }

    private static float SpinOf(SceneObject circle)
    {
        rotate? spin = circle.GetComponent<rotate>();
        return spin is { Enabled: true } ? rotate.SpeedFor(circle.Tag, spin.randomNumber) : 0f;
    }

    private static CircleKind KindOf(SceneObject circle) => CircleKind.Of(circle.Tag) ?? CircleKind.Hardest;

    /// <summary>The circle to aim at from the circle the ball rests in, or last rested in while it flies.</summary>
    public static SceneObject? NextCircle(Gamecontroller g)
    {
        SceneObject rest = g.player.Parent ?? Player.Instance!.lastParent[0];
        return NextCircle(g, rest.Parent ?? rest);
    }

    /// <summary>
    /// The circle to aim at: the lowest live one above the circle the ball rests in. The catch count is no
    /// guide here, since a fumble caught by a circle below leaves it where it was.
    /// </summary>
    public static SceneObject? NextCircle(Gamecontroller g, SceneObject from)
    {
        float floor = from.Position.Y;
        SceneObject? best = null;
        LowestAbove(g.Circles_Type_1, floor, ref best);
        LowestAbove(g.Circles_Type_2, floor, ref best);
        List<SceneObject> random = g.Circles_List;
        for (int i = 0; i < random.Count; i++)
            Consider(random[i], floor, ref best);
        return best;
    }

    private static void LowestAbove(SceneObject[]? chain, float floor, ref SceneObject? best)
    {
        if (chain is null)
            return;
        for (int i = 0; i < chain.Length; i++)
            Consider(chain[i], floor, ref best);
    }

    private static void Consider(SceneObject? circle, float floor, ref SceneObject? best)
    {
        if (circle.IsAlive() && circle.Position.Y > floor && (best is null || circle.Position.Y < best.Position.Y))
            best = circle;
    }
}
