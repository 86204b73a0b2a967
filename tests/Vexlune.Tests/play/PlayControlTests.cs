/*
 * Plays the game scene through a rig and checks how presses, holds, the back key and restarts
 * steer a run, and how circles, walls, image batches and the camera are placed. Each test builds
 * its own rig, gives input and then steps a frame, since the checks read what that frame made of
 * it. Layout tests write the game's Counter by hand to reach a stage without playing up to it. A
 * ball with a parent is seated, one without is in flight, and each launch is counted by its "FORC"
 * log line.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Tests;

/// <summary>
/// Two rates matter for the numbers here: the host steps frames of 1/60 s, while circle spins and
/// the camera rise advance in fixed steps of 0.02 s, so sixty frames carry fifty fixed steps.
/// </summary>
public class PlayControlTests
{
    [Fact]
    public void From_the_menu_a_tap_starts_the_run_and_hold_waits_for_the_camera_rise()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(3);
        Assert.False(rig.Game.Main_Circle.GetChild(0).ActiveSelf); // indicator hidden on the menu
        Assert.False(rig.Game.Circles_Type_1[0].ActiveSelf);

        rig.Press();
        rig.Host.Step();
        Assert.True(rig.Game.gameRunning);
        Assert.True(rig.Game.go_camera);
        Assert.True(rig.Game.Main_Circle.GetChild(0).ActiveSelf);
        Assert.True(rig.Game.Circles_Type_1[0].ActiveSelf);
        Assert.False(rig.Game.Circles_Type_1[1].ActiveSelf);

        // The starting press, still held, never turns into a hold during the rise.
        rig.Frames(20);
        Assert.False(rig.Game.holding);
        rig.Release();
        rig.Host.Step();
        // The ball is still seated: letting go of the press that started the run must not count as
        // a shot.
        Assert.NotNull(rig.BallObject.Parent);
        Assert.Equal(0, rig.Logged("FIRED!"));

        // In a run started from the menu, canAccess turns true when the camera rise ends, and only
        // then does a press become a hold.
        Assert.True(rig.Until(() => rig.Game.canAccess, 5));
        rig.Press();
        rig.Frames(10);
        Assert.True(rig.Game.holding);
        Assert.False(rig.Game.canMainCircleRotate);
        rig.Release();
        rig.Host.Step();
        Assert.Null(rig.BallObject.Parent);
        // A launch in a run started by a tap writes both lines; after a restart only "FORC" is
        // written, as the next test checks.
        Assert.Equal(1, rig.Logged("FIRED!"));
        Assert.Equal(1, rig.Logged("FORC"));
        Assert.False(rig.Game.Main_Circle.ActiveSelf);
        Assert.True(rig.Game.selfRotate);
    }

    [Fact]
    public void After_a_restart_hold_and_release_work_once_the_grace_is_over_and_the_release_writes_no_fire_line()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        // With Times at 1 before the load, the scene comes up with the run already going and the
        // menu hidden, so no starting tap is needed.
        rig.Music.Times = 1;
        rig.Engine.Scenes.Load(0);
        rig.Frames(2);
        Assert.True(rig.Game.gameRunning);
        Assert.True(rig.Game.go_camera);
        Assert.False(rig.Game.MainMenu_Panel.ActiveSelf);
        Assert.True(rig.Game.PausePlayButton.ActiveSelf);
        Assert.True(rig.Game.Main_Circle.GetChild(0).ActiveSelf);

        // After a restart the grace period is what holds a press back, not the camera rise: the
        // hold below begins while canAccess is still false.
        Assert.True(rig.Until(() => !rig.Game.InGrace, 1));
        rig.Press();
        rig.Frames(5);
        Assert.True(rig.Game.holding);
        Assert.False(rig.Game.canAccess); // still rising
        rig.Release();
        rig.Host.Step();
        Assert.Null(rig.BallObject.Parent);
        Assert.Equal(0, rig.Logged("FIRED!"));
        Assert.Equal(1, rig.Logged("FORC"));
    }

    [Fact]
    public void The_back_key_pauses_a_run_but_not_during_a_hold_nor_over_the_continue_panel()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();

        rig.Press();
        rig.Frames(5);
        rig.Back();
        rig.Host.Step();
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
        // The time scale is checked along with the box, since a pause consists of the box, a
        // stopped clock and silenced audio together.
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        rig.Release();
        rig.Host.Step();

        rig.Back();
        rig.Host.Step();
        Assert.True(rig.Game.Pause_Box.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        Assert.True(rig.Engine.Audio.GlobalPause);
        rig.Back();
        rig.Host.Step();
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.False(rig.Engine.Audio.GlobalPause);

        // The panel is shown directly instead of through a death, so it is the one thing that
        // differs from the run the back key could pause above.
        rig.Game.Continue_Panel.SetActive(true);
        rig.Back();
        rig.Host.Step();
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_menu_toggles_the_exit_box_which_blocks_the_starting_tap()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        rig.Back();
        rig.Host.Step();
        Assert.True(rig.Game.Exit_Box.ActiveSelf);
        Assert.True(rig.Game.exit_box_show);
        rig.Tap(new Vector2(360, 1100)); // on the field, away from the dialog
        Assert.False(rig.Game.gameRunning);
        rig.Back();
        rig.Host.Step();
        Assert.False(rig.Game.Exit_Box.ActiveSelf);
        Assert.False(rig.Game.black_image.ActiveSelf);
        Assert.Equal(1, rig.Logged("False"));
        rig.Tap();
        Assert.True(rig.Game.gameRunning);
    }

    [Fact]
    public void A_held_control_selection_keeps_taps_on_the_field_from_starting_the_run()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        SceneObject quitButton = rig.Game.exButton1;
        // Without its actions the button does nothing when released, so the test sees the effect
        // of the selection alone and not that of a quit click.
        quitButton.GetComponent<UiButton>()!.ClearActions();
        rig.Press(rig.PointOf(quitButton));
        rig.Host.Step();
        Assert.Same(quitButton, rig.Engine.Ui.CurrentSelection);
        Assert.False(rig.Game.gameRunning);
        rig.Release(rig.PointOf(quitButton));
        rig.Host.Step();
        // A press on the field clears the selection first, so it does start the run.
        rig.Tap();
        Assert.True(rig.Game.gameRunning);
    }

    [Fact]
    public void Without_the_canvas_a_menu_tap_only_shows_the_hold_indicator()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        // Only the indicator still answers a tap when the canvas is inactive; starting the run and
        // the camera rise both depend on it.
        rig.Game.Canvas.SetActive(false);
        rig.Tap();
        Assert.True(rig.Game.Main_Circle.GetChild(0).ActiveSelf);
        Assert.False(rig.Game.gameRunning);
        Assert.False(rig.Game.go_camera);
    }

    [Fact]
    public void The_second_chain_is_built_once_the_frame_after_the_first_chain_is_used_up()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        Gamecontroller g = rig.Game;
        Assert.Empty(g.PoolOfType_2Circles);
        // Stands for the catch that uses up the first chain: the next frame sees Counter equal to
        // the chain's length and builds the second one.
        g.Counter = g.randomCircleNumber;
        rig.Host.Step();
        Assert.True(g.isSet);
        Assert.Equal(g.randomCircleNumber2, g.PoolOfType_2Circles.Count);
        g.Counter = g.randomCircleNumber; // as if caught there again: nothing more is built
        rig.Frames(3);
        Assert.Equal(g.randomCircleNumber2, g.PoolOfType_2Circles.Count);
        // A chain has three or four circles, so the fifth slot of the array stays empty.
        Assert.Null(g.Circles_Type_2[4]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(11)]
    public void Chains_climb_one_unit_sideways_per_circle_with_every_other_circle_blue(int seed)
    {
        using var rig = new GameRig(GameRig.Returning(), seed);
        rig.Frames(1);
        Gamecontroller g = rig.Game;
        // The second chain exists only once Counter has reached the first chain's length and a
        // frame has run.
        g.Counter = g.randomCircleNumber;
        rig.Host.Step();

        Vector2 main = g.Main_Circle.Position;
        int n1 = g.randomCircleNumber, n2 = g.randomCircleNumber2;
        Assert.InRange(n1, 3, 4);
        Assert.InRange(n2, 3, 4);
        for (int k = 0; k < 5; k++)
        {
            // The array has more slots than the chain has circles; those past its length must be
            // null.
            if (k >= n1)
            {
                Assert.Null(g.Circles_Type_1[k]);
                continue;
            }
            SceneObject c = g.Circles_Type_1[k];
            // The first chain climbs to the left: circle 0 sits at (-1, 7.7) from the main circle
            // and circle 2 at (-3, 23.1).
            Assert.Equal(main.X - 1 - k, c.Position.X, 3);
            Assert.Equal(main.Y + 7.7f * (k + 1), c.Position.Y, 3);
            Assert.Equal(k % 2 == 0, ReferenceEquals(g.Blue_Circle_Type_1, c.GetComponent<SpriteVisual>()!.Sprite));
        }
        // The second chain starts from the last circle of the first and climbs to the right. With
        // three circles in the first, that one is at (-3, 23.1) from the main circle, and the next
        // at (-2, 30.8).
        Vector2 top1 = g.PoolOfType_1Circles[^1].Position;
        for (int k = 0; k < n2; k++)
        {
            SceneObject c = g.Circles_Type_2[k];
            Assert.Equal(top1.X + 1 + k, c.Position.X, 3);
            Assert.Equal(top1.Y + 7.7f * (k + 1), c.Position.Y, 3);
            Assert.Equal(k % 2 == 0, ReferenceEquals(g.Blue_Circle_Type_2, c.GetComponent<SpriteVisual>()!.Sprite));
        }
        // The first of each chain keeps the cloned angle; the rest take a drawn multiple of 45.
        Assert.Equal(0f, g.Circles_Type_2[0].Rotation, 3);
        for (int k = 1; k < n2; k++)
            Assert.Contains(MathF.Round(g.Circles_Type_2[k].Rotation), new float[] { 45, 90, 135, 180 });
    }

    [Fact]
    public void Random_circles_step_right_twice_then_alternate_and_every_other_one_is_blue()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        Gamecontroller g = rig.Game;
        // Random circles continue from the end of the second chain, so that chain has to be built
        // first.
        g.Counter = g.randomCircleNumber;
        rig.Host.Step();
        SceneObject anchor = g.PoolOfType_2Circles[^1];
        var steps = new List<float>();
        var blue = new List<bool>();
        Vector2 previous = anchor.Position;
        for (int i = 0; i < 7; i++)
        {
            g.Instantiate_Random_Circle();
            SceneObject newest = g.Circles_List[^1];
            steps.Add(MathF.Round(newest.Position.X - previous.X, 3));
            Assert.Equal(previous.Y + 7.7f, newest.Position.Y, 3);
            Assert.Equal(0f, newest.Rotation, 3);
            Sprite? sprite = newest.GetComponent<SpriteVisual>()!.Sprite;
            // The template of a random circle is drawn, so the blue ring of any of the four types
            // counts as blue.
            blue.Add(sprite == g.Blue_Circle_Type_1 || sprite == g.Blue_Circle_Type_2 || sprite == g.Blue_Circle_Type_3 || sprite == g.Blue_Circle_Type_4);
            previous = newest.Position;
            // Each call adds a circle, yet the count stays at two: the oldest is dropped as the
            // new one comes in.
            Assert.Equal(2, g.Circles_List.Count);
            // A frame is run before the check below, so a removal that is carried out within a
            // frame has taken effect by then.
            rig.Host.Step();
            if (i == 1)
                Assert.False(anchor.IsAlive()); // the second call removes the anchor circle
        }
        // The steps add up to offsets of 1, 2, 1, 2, 1, 2, 1 from the anchor, so the course climbs
        // without drifting off to one side.
        Assert.Equal(new float[] { 1, 1, -1, 1, -1, 1, -1 }, steps);
        Assert.Equal(new[] { true, false, true, false, true, false, true }, blue);
    }

    [Fact]
    public void Walls_follow_the_first_chain_up_to_its_length_then_the_second_then_the_random_circles()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        Gamecontroller g = rig.Game;
        g.Counter = g.randomCircleNumber;
        rig.Host.Step();
        // The third case needs a random circle to place the walls around.
        g.Instantiate_Random_Circle();
        int n1 = g.randomCircleNumber, n2 = g.randomCircleNumber2;

        (int Counter, SceneObject Expected)[] cases =
        [
            (n1, g.PoolOfType_1Circles[^1]),
            (n1 + n2, g.PoolOfType_2Circles[^1]),
            (n1 + n2 + 1, g.Circles_List[^1]),
        ];
        // The counters sit on the edges of the ranges. With chains of 3 and 4, counter 3 still
        // takes the first chain, 7 still the second, and 8 goes on to the random circles.
        foreach ((int counter, SceneObject expected) in cases)
        {
            SceneObject front = g.Walls[0];
            g.Counter = counter;
            g.Reposition_Walls();
            // The group moved goes from the front of the list to the back, so the next case moves
            // a different one.
            Assert.Same(front, g.Walls[^1]);
            Assert.Equal(expected.Position.X, front.Position.X, 3);
            Assert.Equal(expected.Position.Y, front.Position.Y, 3);
        }
    }

    [Fact]
    public void Five_batch_moves_cycle_all_five_batches_upwards()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        Gamecontroller g = rig.Game;
        // A copy, because each move reorders the game's own list; after five moves that list must
        // be back in this order.
        var order = new List<SceneObject>(g.Image_Batches);
        float top = order[^1].Position.Y;
        for (int i = 0; i < 5; i++)
        {
            SceneObject lowest = g.Image_Batches[0];
            g.Reposition_Image_Batches();
            // Each batch lands 14.57 above the highest one so far, not above its own old place, so
            // the batches stay stacked without gaps in the spacing.
            Assert.Equal(top + 14.57f, lowest.Position.Y, 3);
            top = lowest.Position.Y;
        }
        Assert.Equal(order, g.Image_Batches);
    }

    [Fact]
    public void The_camera_rise_ends_on_its_61st_fixed_step_a_little_above_3_81()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        var rise = rig.Engine.Find("VirtualCamera")!.GetComponent<camera_move>()!;
        float before = rise.Yoffset;
        rig.Tap();
        // A frame of 1/60 s runs at most one 0.02 s step, so every step's offset is seen at some frame's end.
        float afterSixty = float.NaN;
        bool risingAfterSixty = false;
        // The rise takes about 1.22 s, some 73 frames; the cap of 200 only ends the loop if it
        // never stops, and the step count then fails.
        for (int i = 0; i < 200 && rig.Game.go_camera; i++)
        {
            rig.Host.Step();
            // The step number is worked back from the offset gained, at 0.0635 a step. If no frame
            // ever showed sixty steps, afterSixty would stay NaN, whose comparison is false, and
            // the test would fail.
            if ((int)MathF.Round((rise.Yoffset - before) / 0.0635f) == 60)
                (afterSixty, risingAfterSixty) = (rise.Yoffset, rig.Game.go_camera);
        }
        int steps = (int)MathF.Round((rise.Yoffset - before) / 0.0635f);
        Assert.Equal(61, steps);
        // Sixty single-precision additions of 0.0635 stay just below 3.81, so the rise goes on one more step.
        Assert.True(afterSixty < 3.81f && risingAfterSixty, $"after sixty steps the offset was {afterSixty:R}");
        // 61 steps of 0.0635 add up to 3.8735. The range allows for rounding but shuts out a rise
        // of 60 steps (3.81) or 62 (3.937).
        Assert.InRange(rise.Yoffset, 3.86f, 3.88f);
        Assert.True(rig.Game.canAccess);
        FollowBody body = rise.VC.GetFollowBody();
        Assert.Equal((5f, 3f), (body.XDamping, body.YDamping));
        Assert.Equal(rise.Yoffset, body.FollowOffset.Y);
    }

    /// <summary>
    /// Speed depends on type and band together: band 3 gives 160 for Type_2 but 200 for Type_3. The
    /// untagged circle is expected to stand still.
    /// </summary>
    [Theory]
    [InlineData("Type_1", 1, 120f)]
    [InlineData("Type_2", 3, 160f)]
    [InlineData("Type_3", 1, 160f)]
    [InlineData("Type_3", 3, 200f)]
    [InlineData("Type_4", 2, 220f)]
    [InlineData("Untagged", 2, 0f)]
    public void Circles_spin_by_their_type_band(string tag, int band, float degreesPerSecond)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        SceneObject circle = rig.Engine.Clone(rig.Game.Circles_Array[0], new Vector2(0, -50), 0f);
        // The clone comes from one template whatever the case; the new tag alone makes it spin as
        // another type.
        circle.Tag = tag;
        // The clone gets a frame to start up before its band is set, so that nothing it does on
        // starting can replace the band under test.
        rig.Frames(1);
        circle.GetComponent<rotate>()!.randomNumber = band;
        float start = circle.LocalRotation;
        rig.Frames(60); // one second: fifty fixed steps
        float turned = SceneObject.NormaliseDegrees(circle.LocalRotation - start);
        // Both sides go through the same normalising, since speeds such as 200 and 220 turn the
        // circle past a half turn within the second.
        Assert.Equal(SceneObject.NormaliseDegrees(degreesPerSecond), turned, 1);
    }

    /// <summary>Situations around a hold, each arranged on a run whose camera rise has ended.</summary>
    public static TheoryData<string, bool> HoldSituations() => new()
    {
        { "resting", true },
        { "rising", false },
        { "paused", false },
        { "exit box", false },
        { "flying", false },
        { "selected", true },
    };

    // The autoplayer presses only when the game says a field press would hold: that answer must be what
    // the next frame's press then does, or the autoplayer waits for nothing or presses into nothing.
    [Theory]
    [MemberData(nameof(HoldSituations))]
    public void A_field_press_holds_exactly_when_the_game_says_it_would(string situation, bool holds)
    {
        using var rig = new GameRig(GameRig.Returning());
        // A bare tap leaves the run in its camera rise, while StartRun brings it past that point.
        if (situation == "rising")
            rig.Tap();
        else
            rig.StartRun();
        switch (situation)
        {
            case "paused":
                rig.Engine.Clock.TimeScale = 0f;
                break;
            case "exit box":
                rig.Game.exit_box_show = true;
                break;
            case "flying":
                // Freed without speed, and without gravity below, the ball hangs where it is, so
                // the press meets a ball in flight and not a run that has already ended.
                rig.Free(rig.BallObject.Position, Vector2.Zero);
                rig.BallObject.GetComponent<Vexlune.Platform.Physics.PhysicsBody>()!.GravityScale = 0f;
                break;
            case "selected":
                // A click left a button selected; the field press itself clears the selection.
                rig.Engine.Ui.SetSelection(rig.Game.PausePlayButton);
                break;
        }
        // Asked before the press, because the press itself changes the state the answer rests on,
        // such as the selection.
        Assert.Equal(holds, rig.Game.FieldPressWouldHold);
        rig.Press();
        rig.Host.Step();
        Assert.Equal(holds, rig.Game.holding);
    }

    [Fact]
    public void A_two_second_hold_fires_in_the_step_it_reaches_two_and_the_release_after_only_ends_the_hold()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject indicator = rig.Game.Main_Circle.GetChild(0);
        rig.Press();
        int frames = 0;
        // The cap keeps a hold that never fires from looping forever; the frame count then stands
        // at 200 and fails the range below.
        while (rig.BallObject.Parent is not null && frames < 200)
        {
            rig.Host.Step();
            frames++;
            if (rig.BallObject.Parent is not null)
                Assert.InRange(rig.Game.trigger, 0f, 2f);
        }
        // 120 frames make the two seconds exactly; the two extra leave room for a sum of frame
        // times that falls just short.
        Assert.InRange(frames, 120, 122); // two seconds of 1/60 s holds
        Assert.Equal(0f, rig.Game.trigger);
        Assert.Equal(1f, rig.Game.color);
        Assert.False(indicator.ActiveSelf);
        // The fire does not end the hold: the press is still down, and the pause button stays
        // locked until the release.
        Assert.True(rig.Game.holding);
        Assert.False(rig.Game.PausePlayButton.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(1, rig.Logged("FORC"));

        rig.Release();
        rig.Host.Step();
        Assert.False(rig.Game.holding);
        Assert.True(rig.Game.PausePlayButton.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(1, rig.Logged("FORC"));
    }

    [Fact]
    public void The_ball_faces_its_circle_at_fire_whatever_its_own_hold_spin()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Press();
        // 17 frames at that speed turn the ball by about 142 degrees, enough to tell its own angle
        // from the circle's.
        rig.Frames(17); // the ball spins at 500 degrees a second while held
        // The circle stands still during a hold, so the angle read here is also the one it has
        // when the ball is fired.
        float circleFacing = rig.Game.Main_Circle.Rotation;
        Assert.NotEqual(circleFacing, rig.BallObject.Rotation, 1);
        rig.Release();
        rig.Host.Step();
        // One frame of flight spin (600 degrees a second) has been added since the launch.
        float expected = SceneObject.NormaliseDegrees(circleFacing + 600f / 60f);
        Assert.Equal(expected, rig.BallObject.Rotation, 1);
    }

    [Fact]
    public void Quitting_with_music_on_hands_the_music_back_at_the_next_launch()
    {
        using var data = new TempFolder();
        string folder = data.Path;
        // The first rig is disposed at the end of this block, before the second opens the same
        // folder; the folder itself outlives both.
        using (var first = new GameRig(GameRig.Returning(), folder: folder))
        {
            first.Frames(2);
            first.Game.exitGame();
            // Quitting turns Music off and sets ByExit as a mark that it was on. The next launch
            // finds the mark, turns Music on again and clears it, so a later launch does not act
            // on it twice.
            Assert.Equal(1, first.Engine.Prefs.GetInt("ByExit"));
            Assert.Equal(0, first.Engine.Prefs.GetInt("Music"));
            first.Seconds(0.5);
            Assert.True(first.Engine.App.QuitRequested);
            Assert.True(first.Game.thankyouPanel.ActiveSelf);
            // Read from the file and not through the prefs, to show that the mark has reached the
            // disk, where the next launch will look for it.
            string saved = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            Assert.Contains("\"ByExit\": 1", saved);
        }

        using var second = new GameRig(folder: folder); // the next launch, on the same data folder
        second.Frames(2);
        Assert.Equal(0, second.Engine.Prefs.GetInt("ByExit"));
        Assert.Equal(1, second.Engine.Prefs.GetInt("Music"));
    }
}
