using System.Numerics;
using Vexlune.Autoplay;
using Vexlune.Ball;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Tests;

public class CourseOriginTests
{
    /// <summary>What a run did that a player can see or hear, frame by frame.</summary>
    private sealed record Outcome(List<string> Events, string Stats, int Score, List<string> Log, int Sounds);

    private static Outcome Play(int seed, double mistakes, int frames, int stepsBeforeShift, Action<GameRig, int>? eachFrame = null)
    {
        using var rig = new GameRig(GameRig.Returning(), seed);
        rig.Game.Owner.GetComponent<CourseOrigin>()!.StepsBeforeShift = stepsBeforeShift;
        var bot = new Autoplayer(rig.Engine, seed) { GiveUpChance = 0.3, FumbleChance = mistakes };
        rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        var events = new List<string>();
        int counter = 0, score = 0;
        bool alive = true;
        for (int i = 0; i < frames; i++)
        {
            rig.Host.Step();
            eachFrame?.Invoke(rig, i);
            if (Gamecontroller.Instance is not { } game || Player.Instance is not { } ball)
                continue;
            // Catches, scores and deaths at the frame they happened: a rebase must move none of them.
            if (game.Counter != counter || game.FinalScore != score || ball.gameOver != !alive)
            {
                counter = game.Counter;
                score = game.FinalScore;
                alive = !ball.gameOver;
                events.Add($"{i}: counter {counter}, score {score}, {(alive ? "alive" : "dead")}");
            }
        }
        return new Outcome(events, bot.Stats.ToString(), score, [.. rig.LogLines], rig.Audio.Count(AudioEventKind.Played) + 1000 * rig.Audio.Count(AudioEventKind.Stopped));
    }

    [Theory]
    [InlineData(1, int.MaxValue)]
    [InlineData(3, int.MaxValue)]
    // A world never moved plays the same while its coordinates are fine (here the first 150 events, up to
    // a height of some 1 100 units); higher, a coarser last place moves a catch by a frame now and then.
    [InlineData(int.MaxValue, 150)]
    public void Moving_the_world_back_down_changes_nothing_a_player_sees_hears_or_scores(int stepsBeforeShift, int comparedEvents)
    {
        // Every step up moves the world at once when the interval is one step: the ball is mid-flight or
        // settling into its seat, held in a stopped circle, the camera mid-glide. (Fumbled shots are left
        // out: a ball falling free and bouncing about amplifies a rounding in the last place into another
        // path, as moving any start point by a hair would.)
        const int Frames = 60 * 300;
        Outcome kept = Play(31, 0, Frames, new CourseOrigin().StepsBeforeShift);
        Outcome other = Play(31, 0, Frames, stepsBeforeShift);
        Assert.True(kept.Events.Count > 150, $"too little happened to compare: {kept.Stats}");
        Assert.Equal(kept.Events.Take(comparedEvents), other.Events.Take(comparedEvents));
        if (comparedEvents < kept.Events.Count)
            return;
        Assert.Equal(kept.Stats, other.Stats);
        Assert.Equal(kept.Log, other.Log);
        Assert.Equal(kept.Sounds, other.Sounds);
    }

    [Fact]
    public void A_long_run_keeps_every_position_within_a_few_hundred_units_of_the_origin()
    {
        float farthest = 0f, highestCamera = 0f;
        int shifts = 0;
        float lastBall = 0f;
        Outcome run = Play(32, 0, 60 * 600, 20, (rig, _) =>
        {
            foreach (SceneObject root in rig.Engine.Roots)
            {
                if (root.IsTemplate || root.SurvivesSceneLoads || root.GetComponent<UiCanvas>() is { Space: CanvasSpace.Screen })
                    continue;
                Vector2 p = root.Position;
                // The wall groups wait far below the course until their first turn sends them up.
                if (p == WallLayouts.Parked)
                    continue;
                farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            }
            Vector2 ball = rig.BallObject.Position;
            if (ball.Y < lastBall - 100f)
                shifts++;
            lastBall = ball.Y;
            if (rig.Engine.Find("VirtualCamera") is { } camera)
                highestCamera = MathF.Max(highestCamera, camera.Position.Y);
        });
        int catches = int.Parse(run.Stats.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Several thousand units of climb, all of it folded back into a band near the origin.
        Assert.True(catches * 7.7f > 2500f, run.Stats);
        Assert.True(shifts >= 10, $"the world was moved {shifts} times");
        Assert.InRange(farthest, 0f, 400f);
        Assert.InRange(highestCamera, 0f, 200f);
    }
}
