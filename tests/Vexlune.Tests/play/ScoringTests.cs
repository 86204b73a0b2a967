/*
 * Drives a running game through a GameRig and checks what a catch sets off: points, pop-up,
 * delayed score label, settling of the ball, and the recycling of walls, image batches, stars and
 * circles. The tests start a run, then place or launch the ball with CatchIn or Free and step
 * frames until the expected state shows. They read that state straight from the Gamecontroller and
 * the Player, so anything to be compared across a catch has to be read before it. Until takes a
 * limit in seconds and Frames a number of frames, with 60 frames to the second.
 */
using System.Numerics;
using Vexlune.Ball;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Tests;

public class ScoringTests
{
    /// <summary>A seed whose run draws the given chain lengths.</summary>
    private static int SeedFor(int r1, int r2)
    {
        // Tries seeds 1 to 399 in turn, with a fresh rig for each. The lengths are read after one
        // frame, and the caller must build its rig with the same GameRig.Returning() settings for
        // the seed to draw the same chains again.
        for (int seed = 1; seed < 400; seed++)
        {
            using var rig = new GameRig(GameRig.Returning(), seed);
            rig.Frames(1);
            if (rig.Game.randomCircleNumber == r1 && rig.Game.randomCircleNumber2 == r2)
                return seed;
        }
        // Fails loudly here, so that a change in how the lengths are drawn is not mistaken for a
        // broken recycling schedule.
        throw new InvalidOperationException($"no seed draws chains of {r1} and {r2}");
    }

    [Theory]
    [InlineData(3, 3, "W|B P D1|D1 W|B P|D2|B P D2 I W|I W|B P I W|I W")]
    [InlineData(3, 4, "W|B P D1|D1 W|B P|D2|B P D2|D2 I W|B P I W|I W")]
    [InlineData(4, 3, "W|B P D1|D1|B P D1 W|none|B P D2|D2 I W|B P I W|I W")]
    [InlineData(4, 4, "W|B P D1|D1|B P D1 W|none|B P D2|D2|B P D2 I W|I W")]
    public void The_first_nine_catches_recycle_the_course_on_schedule(int r1, int r2, string expected)
    {
        using var rig = new GameRig(GameRig.Returning(), SeedFor(r1, r2));
        rig.StartRun();
        Gamecontroller g = rig.Game;
        Player p = rig.Ball;
        var seen = new List<string>();
        for (int c = 1; c <= 9; c++)
        {
            // The references and pool sizes are taken before the catch, because recycling shows
            // only as a different object in the same slot or a smaller count afterwards.
            SceneObject target = rig.NextCircle();
            SceneObject lowestBatch = g.Image_Batches[0];
            SceneObject firstStars = p.starryParticles[0];
            SceneObject frontWall = g.Walls[0];
            int pool1 = g.PoolOfType_1Circles.Count, pool2 = g.PoolOfType_2Circles.Count;
            // Stays null while the list is empty, so the first circle ever added also differs from
            // it and is reported as I.
            SceneObject? newest = g.Circles_List.Count > 0 ? g.Circles_List[^1] : null;
            rig.CatchIn(target);
            var calls = new List<string>();
            // The checks run in the order B, P, D1, D2, I, W, and the expected strings must list
            // their codes in that order to match.
            if (!ReferenceEquals(lowestBatch, g.Image_Batches[0]))
                calls.Add("B");
            if (!ReferenceEquals(firstStars, p.starryParticles[0]))
                calls.Add("P");
            if (g.PoolOfType_1Circles.Count < pool1)
                calls.Add("D1");
            // A smaller second pool is reported only from catch r1 + 2 on. With r1 = 3, a drop at
            // catch 4 is left out and the earliest possible D2 is at catch 5.
            if (g.PoolOfType_2Circles.Count < pool2 && c > r1 + 1)
                calls.Add("D2");
            if (g.Circles_List.Count > 0 && !ReferenceEquals(newest, g.Circles_List[^1]))
                calls.Add("I");
            if (!ReferenceEquals(frontWall, g.Walls[0]))
                calls.Add("W");
            seen.Add(calls.Count == 0 ? "none" : string.Join(" ", calls));
            Assert.Equal(c, g.Counter);
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void A_catch_scores_by_type_doubles_after_a_white_wall_and_the_label_catches_up_a_second_later()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        Gamecontroller g = rig.Game;
        SceneObject ring = rig.Engine.Clone(g.Circles_Array[5], new Vector2(0, 38.5f), 0f); // a "Type_3" template, above the first chain (at most four circles, 7.7 apart)
        Assert.Equal("Type_3", ring.Tag);
        rig.Host.Step();

        // A bounce off the first arrangement's white wall, with sound on.
        SceneObject white = g.red_white_equidistance.FindDescendant("WhiteWall")!;
        // Counted beforehand so that only the bounce provoked next is measured, whatever was
        // played earlier in the run.
        int bounces = rig.Audio.Count(Vexlune.Platform.Audio.AudioEventKind.Played, "bounce");
        // Starts 1.2 to the right of the wall and flies left at 10, so it meets the wall well
        // within the second allowed.
        rig.Free(white.Position + new Vector2(1.2f, 0f), new Vector2(-10f, 0f));
        Assert.True(rig.Until(() => rig.Ball.isJustBounced, 1));
        Assert.Equal(bounces + 1, rig.Audio.Count(Vexlune.Platform.Audio.AudioEventKind.Played, "bounce"));

        rig.CatchIn(ring);
        TextLabel popUp = rig.Ball.plus_ten_text.GetComponent<TextLabel>()!;
        // A Type_3 circle is worth 30, and the wall bounce just before doubles it to 60. The
        // pop-up, the stored score and the high score must all agree with that.
        Assert.Equal(60, g.FinalScore);
        Assert.Equal("+60", popUp.Text);
        Assert.Equal(60, rig.Engine.Prefs.GetInt("Score"));
        Assert.Equal(60, rig.Engine.Prefs.GetInt("HighScore"));
        Assert.Equal("Highscore : 60", rig.Ball.HighScore.Text);
        // The bank shot says so beside its doubled points, and shows while they do.
        SceneObject bank = rig.Ball.BankShotCallout;
        Assert.Equal("<b>×2</b>", bank.GetComponent<TextLabel>()!.Text);
        Assert.True(rig.Until(() => CalloutShown(bank) > 0.9f && PopUpShown(rig) > 0.9f, 0.5), "no ×2 beside the pop-up");

        TextLabel label = g.Score_Text.GetComponent<TextLabel>()!;
        Assert.True(rig.Until(() => label.Text == "Score : 60", 1.5));

        // A straight catch, while the callout of the one before still shows: no ×2 for it.
        Assert.True(CalloutShown(bank) > 0.5f);
        // Without a bounce since the last catch the circle gives its plain 30, so the total goes
        // from 60 to 90 while the pop-up shows only the latest award.
        rig.CatchIn(rig.Engine.Clone(g.Circles_Array[5], new Vector2(0, 53.5f), 0f));
        Assert.Equal(90, g.FinalScore);
        Assert.Equal("+30", popUp.Text);
        // Checks a whole second frame by frame, so a callout that came back even for one frame
        // would fail.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.Step();
            Assert.Equal(0f, CalloutShown(bank));
        }
    }

    /// <summary>
    /// An inactive callout counts as fully transparent, whatever alpha its controller still holds,
    /// so callers can compare with exactly 0.
    /// </summary>
    private static float CalloutShown(SceneObject callout) =>
        callout.ActiveInHierarchy ? callout.GetComponent<AnimationController>()!.Tint.A : 0f;

    private static float PopUpShown(GameRig rig) => rig.Ball.plus_ten_text.GetComponent<AnimationController>()!.Tint.A;

    [Theory]
    [InlineData("Type_1", 10, "+10", "+20")]
    [InlineData("Type_2", 20, "+20", "+40")]
    [InlineData("Type_3", 30, "+30", "+60")]
    [InlineData("Type_4", 40, "+40", "+80")]
    public void Each_circle_type_awards_its_points_straight_and_twice_them_after_a_white_wall(string tag, int points, string straight, string bounced)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        Gamecontroller g = rig.Game;
        SceneObject template = Array.Find(g.Circles_Array, c => c.Tag == tag)!;
        // Both circles are placed up front, 15 apart, so one rig can test the plain catch and the
        // doubled one in the same run.
        SceneObject first = rig.Engine.Clone(template, new Vector2(0, 30), 0f);
        SceneObject second = rig.Engine.Clone(template, new Vector2(0, 45), 0f);
        rig.Host.Step();
        TextLabel popUp = rig.Ball.plus_ten_text.GetComponent<TextLabel>()!;

        rig.CatchIn(first);
        Assert.Equal((points, straight), (g.FinalScore, popUp.Text));

        SceneObject white = g.red_white_equidistance.FindDescendant("WhiteWall")!;
        rig.Free(white.Position + new Vector2(1.2f, 0f), new Vector2(-10f, 0f));
        Assert.True(rig.Until(() => rig.Ball.isJustBounced, 1));
        rig.CatchIn(second);
        // The total is the plain award plus the doubled one, hence three times the points: for
        // Type_2, 20 + 40 = 60 with "+40" in the pop-up.
        Assert.Equal((3 * points, bounced), (g.FinalScore, popUp.Text));
        SceneObject bank = rig.Ball.BankShotCallout;
        Assert.True(rig.Until(() => CalloutShown(bank) > 0.9f, 0.5), "no ×2 beside the doubled points");
        // Both alphas must be 0 in the same frame.
        Assert.True(rig.Until(() => CalloutShown(bank) == 0f && PopUpShown(rig) == 0f, 2), "the ×2 outstays its catch");
    }

    [Fact]
    public void Two_quick_catches_refresh_the_label_once_a_second_after_the_first_with_both_counted()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        TextLabel label = rig.Game.Score_Text.GetComponent<TextLabel>()!;
        long firstCatch = rig.CatchIn(rig.NextCircle());
        long secondCatch = rig.CatchIn(rig.NextCircle());
        // The second catch has to come before the first one's refresh is due, or the label would
        // rightly change twice.
        Assert.True(secondCatch - firstCatch < 60);
        var changes = new List<(long Frame, string Text)>();
        string last = label.Text;
        // Runs for 2.5 seconds, long enough for a second refresh, timed from the second catch, to
        // show up and break the check for a single change.
        for (int i = 0; i < 150; i++)
        {
            rig.Host.Step();
            if (label.Text != last)
                changes.Add((rig.Host.Frame, last = label.Text));
        }
        (long frame, string text) = Assert.Single(changes);
        Assert.Equal("Score : 20", text);
        Assert.InRange(frame - firstCatch, 60, 62); // a second of frames after the first catch
    }

    [Fact]
    public void The_settle_stops_at_the_first_step_that_lands_on_the_seat_line()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        // A real catch comes first so that the ball hangs under a circle and its local position is
        // measured from there.
        rig.CatchIn(rig.NextCircle());
        // Caught again at local (0, 3): one 0.2 step lands on x = 0 above the seat, which counts as settled.
        rig.Game.isCircleCatched = true;
        // With isCircleCatched set and Flag cleared, the ball is back in the state of a catch that
        // has not settled yet.
        rig.Ball.Flag = false;
        rig.BallObject.LocalPosition = new Vector2(0f, 3f);
        rig.Host.Step();
        Assert.Equal(new Vector2(0f, 2.8f), rig.BallObject.LocalPosition);
        Assert.False(rig.Game.isCircleCatched);
        Assert.True(rig.Ball.Flag);
        // Had the settle gone on, four more steps of 0.2 would have brought the ball down to the
        // seat at 2.0 within these frames.
        rig.Frames(5);
        Assert.Equal(new Vector2(0f, 2.8f), rig.BallObject.LocalPosition);
    }

    [Fact]
    public void A_trigger_of_another_tag_uses_up_the_guard_until_the_ball_settles_or_is_revived()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject odd = rig.Engine.CreateObject("Odd");
        odd.Tag = "Bonus";
        odd.Position = new Vector2(0, 40);
        var zone = odd.AddComponent<CircleCollider>();
        zone.IsTrigger = true;
        zone.Radius = 0.5f;
        rig.Host.Step();

        rig.Free(new Vector2(0, 38.5f), new Vector2(0, 5f));
        // Flag is the guard: touching the Bonus zone clears it, and while it is clear later
        // triggers are passed over.
        Assert.True(rig.Until(() => !rig.Ball.Flag, 1));
        SceneObject target = rig.NextCircle();
        rig.Free(target.Position + new Vector2(0, -0.8f), new Vector2(0, 0.5f));
        rig.Frames(20);
        Assert.Equal(0, rig.Game.Counter); // the catcher was ignored
        SceneObject top = rig.Ball.Boundry.GetChild(3);
        rig.Free(top.Position + new Vector2(0f, -1f), new Vector2(0f, 12f));
        rig.Frames(20);
        Assert.Equal(0, rig.Logged("CIRCLE - Z")); // so was the red zone

        // A revive re-arms the guard.
        rig.Ball.OnVideoAdClosed();
        // The ball has not settled since the Bonus zone, so only the revive can have let this
        // catch count.
        rig.CatchIn(rig.NextCircle());
        Assert.Equal(1, rig.Game.Counter);
    }

    [Fact]
    public void The_first_scoring_catch_wakes_all_fifty_images_and_goes_through_both_phases()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.CatchIn(rig.NextCircle());
        // The phase alternates between 2 and 1 with successive catches, and it decides which way
        // the two image groups are switched.
        Assert.Equal(2, rig.Ball.phase);
        foreach (SceneObject image in rig.Ball.Type_1_Images)
        {
            AnimationController a = image.GetComponent<AnimationController>()!;
            // Fade("FadeOut") sets "GoFadeIn" and clears "GoFadeOut".
            Assert.True(a.GetBool("Go") && a.GetBool("GoFadeIn") && !a.GetBool("GoFadeOut"));
        }
        foreach (SceneObject image in rig.Ball.Type_2_Images)
        {
            AnimationController a = image.GetComponent<AnimationController>()!;
            Assert.True(a.GetBool("Go") && a.GetBool("GoLight") && !a.GetBool("GoDark"));
        }
        // The second catch reverses both groups: the Type_2 images go dark and the Type_1 images
        // get the opposite fade flag. One image of each group stands for the rest.
        rig.CatchIn(rig.NextCircle());
        Assert.Equal(1, rig.Ball.phase);
        Assert.True(rig.Ball.Type_2_Images[0].GetComponent<AnimationController>()!.GetBool("GoDark"));
        Assert.True(rig.Ball.Type_1_Images[0].GetComponent<AnimationController>()!.GetBool("GoFadeOut"));
    }

    [Fact]
    public void The_course_stays_endless_with_a_bounded_number_of_live_objects()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        int fewest = int.MaxValue, most = 0;
        for (int c = 1; c <= 40; c++)
        {
            rig.CatchIn(rig.NextCircle());
            if (c < 12)
                continue; // the chains are used up by now
            // Samples the object count after catches 12 to 40, so a leak of one object per catch
            // would spread the extremes by 28, far beyond the 6 allowed.
            fewest = Math.Min(fewest, rig.Engine.LiveObjectCount);
            most = Math.Max(most, rig.Engine.LiveObjectCount);
        }
        Assert.Equal(2, rig.Game.Circles_List.Count);
        // Only the two live random circles come and go; they differ by at most three hazards each.
        Assert.InRange(most - fewest, 0, 6);
        Assert.Equal(40, rig.Game.Counter);
    }
}
