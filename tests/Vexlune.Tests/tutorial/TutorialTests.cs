/*
 * Plays the first-launch lesson through a GameRig, a simulated game that the tests step frame by
 * frame while feeding it presses, releases, clicks and the back key. Most tests follow one path:
 * tap to start the run, wait until the clock's TimeScale drops to 0 at the first prompt, then act
 * and check the prompts, the log and the stored preference. Angles drive the lesson: the main
 * circle opens the first window at 10 to 20 degrees, the second circle the release window at 75 to
 * 90. Each test builds and disposes its own rig, so no state passes between them.
 */
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Tutorial;

namespace Vexlune.Tests;

public class TutorialTests
{
    /// <summary>
    /// Looks the lesson up anew at each call and throws once the object is gone, so a test that
    /// outlives the lesson takes its reference beforehand.
    /// </summary>
    private static TutorialController Lesson(GameRig rig) => rig.Engine.Find("Tutorial")!.GetComponent<TutorialController>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_first_launch_teaches_hold_and_release_and_the_taught_shot_is_caught(int seed)
    {
        using var rig = new GameRig(seed: seed);
        rig.Host.Step();
        Assert.True(rig.Game.ShowTutorial);
        TutorialController lesson = Lesson(rig);
        rig.Tap();

        // The frozen clock is the sign that the first window was reached; the rotation checked
        // next is the angle at which it stopped.
        Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5), "time never froze for the first prompt");
        Assert.InRange(rig.Game.Main_Circle.Rotation, 10f, 20f);
        Assert.True(lesson.TapToHoldObj.ActiveSelf);
        rig.Frames(30);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale); // waits for the player

        rig.Press();
        Assert.True(rig.Until(() => lesson.ReleaseTouchObj.ActiveSelf, 5), "the release prompt never came");
        Assert.InRange(lesson.SecondCircle.Rotation, 75f, 90f);
        Assert.False(lesson.TapToHoldObj.ActiveSelf);
        rig.Frames(200); // held and frozen: no automatic fire
        Assert.NotNull(rig.BallObject.Parent);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);

        rig.Release();
        // The release is acted on in the next step, so the shot and the restored time scale are
        // read only after it.
        rig.Host.Step();
        Assert.Equal(1, rig.Logged("FIRED!"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        // Waiting for either outcome ends the wait on a miss too, and the next line then tells a
        // catch from a game over.
        Assert.True(rig.Until(() => rig.Game.Counter == 1 || rig.Ball.gameOver, 3));
        Assert.Equal(1, rig.Game.Counter); // the lesson's shot lands
        // "Now release!" goes with the catch, while the lesson itself lives on a moment.
        Assert.True(rig.Until(() => Shown(lesson.ReleaseTouchObj) == 0f, 0.3), "the release prompt outstays the catch");
        // Also guards the loop below, which would pass without a single check if the lesson were
        // already gone.
        Assert.True(lesson.IsAlive());
        // Nor does the first prompt come back for the rest of the lesson.
        for (int i = 0; i < 180 && lesson.IsAlive(); i++)
        {
            rig.Host.Step();
            Assert.Equal(0f, Shown(lesson.TapToHoldObj) + Shown(lesson.ReleaseTouchObj));
        }

        Assert.False(lesson.IsAlive());
        // The stored value reads opposite to its name: 1 means the lesson has been seen.
        Assert.Equal(1, rig.Engine.Prefs.GetInt("IsFirstTime"));
        Assert.False(rig.Game.ShowTutorial);
    }

    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    [InlineData(20f, true)]
    [InlineData(20.1f, false)]
    public void The_first_window_includes_its_bounds(float angle, bool freezes)
    {
        using var rig = new GameRig(seed: 3);
        rig.Seconds(0.3);
        rig.Tap();
        // With its rotation stopped, the main circle stays at the angle set below, so the single
        // step judges exactly that value: 9.9 leaves time running, 10 freezes it.
        rig.Game.canMainCircleRotate = false;
        rig.Game.Main_Circle.Rotation = angle;
        rig.Host.Step();
        Assert.Equal(freezes ? 0f : 1f, rig.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(74.9f, false)]
    [InlineData(75f, true)]
    [InlineData(90f, true)]
    [InlineData(90.1f, false)]
    public void The_second_window_includes_its_bounds(float angle, bool prompts)
    {
        using var rig = new GameRig(seed: 3);
        // This wait lets the lesson find its second circle. After a single step, as in the test of
        // an early hold, SecondCircle is still null at the freeze, and the lines below dereference
        // it.
        rig.Seconds(0.3);
        rig.Tap();
        TutorialController lesson = Lesson(rig);
        Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5));
        // The second circle would otherwise turn on during the step and leave the exact bound
        // under test.
        lesson.SecondCircle.GetComponent<Vexlune.Play.rotate>()!.Enabled = false;
        lesson.SecondCircle.Rotation = angle;
        rig.Press();
        rig.Host.Step();
        Assert.Equal(prompts, lesson.ReleaseTouchObj.ActiveSelf);
        Assert.Equal(prompts, lesson.ReleaseTouch);
    }

    /// <summary>A hold of a few frames with the second circle held still at the given angle, then the release.</summary>
    private static void HoldAndRelease(GameRig rig, TutorialController lesson, float secondCircleAt)
    {
        // Call this at the first freeze with SecondCircle known. The circle is pinned before the
        // press, so the whole hold sees one angle: 60 lies outside the 75 to 90 window and fires
        // nothing, 80 lies inside and fires.
        lesson.SecondCircle.GetComponent<Vexlune.Play.rotate>()!.Enabled = false;
        lesson.SecondCircle.Rotation = secondCircleAt;
        rig.Press();
        rig.Frames(3);
        rig.Release();
        rig.Frames(3);
    }

    [Fact]
    public void A_release_before_the_second_window_fires_nothing_and_the_player_can_hold_again()
    {
        using var rig = new GameRig(seed: 3);
        rig.Seconds(0.3);
        rig.Tap();
        TutorialController lesson = Lesson(rig);
        Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5));
        HoldAndRelease(rig, lesson, secondCircleAt: 60f);
        Assert.Equal(0, rig.Logged("FIRED!"));
        // A ball that still has a parent has not been shot.
        Assert.NotNull(rig.BallObject.Parent);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale); // the first window no longer freezes
        Assert.False(lesson.ReleaseTouchObj.ActiveSelf);
    }

    [Fact]
    public void A_hold_before_the_second_circle_is_known_does_no_harm()
    {
        using var rig = new GameRig(seed: 3);
        rig.Host.Step();
        rig.Tap();
        Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5));
        // Proves the starting condition: without a null here the hold would not exercise the early
        // case at all.
        Assert.Null(Lesson(rig).SecondCircle);
        rig.Press();
        rig.Frames(30);
        // Trouble inside the frames is looked for in the engine's log, where one message at error
        // level fails the test.
        Assert.DoesNotContain(rig.Engine.Log.Messages, m => m.Level == Vexlune.Platform.Services.LogLevel.Error);
        Assert.NotNull(Lesson(rig).SecondCircle);
    }

    [Fact]
    public void Once_seen_the_lesson_removes_itself_in_its_first_frame()
    {
        // Returning supplies the state of a player who has already seen the lesson, in place of
        // the first launch the other tests start from.
        using var rig = new GameRig(GameRig.Returning());
        rig.Host.Step();
        Assert.False(rig.Game.ShowTutorial);
        rig.Host.Step();
        Assert.Null(rig.Engine.Find("Tutorial"));
    }

    /// <summary>How much of a prompt's words show.</summary>
    private static float Shown(SceneObject prompt) =>
        prompt.ActiveInHierarchy ? prompt.FindDescendant("Text")!.GetComponent<TextLabel>()!.Color.A : 0f;

    [Fact]
    public void Behind_the_pause_card_the_lesson_is_dimmed_with_the_field_and_a_press_on_the_card_is_not_its_hold()
    {
        using var rig = new GameRig(seed: 3);
        rig.Host.Step();
        TutorialController lesson = Lesson(rig);
        rig.Tap();
        Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5));
        rig.Back();
        rig.Frames(2);
        SceneObject card = rig.Game.Pause_Box;
        Assert.True(card.ActiveSelf);
        Assert.True(lesson.TapToHoldObj.ActiveInHierarchy);
        // A negative result means the prompt comes earlier in the draw order, so the card's veil
        // covers it.
        Assert.True(DrawOrder.Compare(lesson.TapToHoldObj, card) < 0, "the lesson's prompt is drawn over the pause card's veil");

        // The click is itself a press and a release, the same gestures the lesson listens for, so
        // the checks below make sure neither FirstTouch nor holding took it up.
        rig.Click(card.FindDescendant("Resume")!);
        rig.Frames(2);
        Assert.False(card.ActiveSelf);
        Assert.False(lesson.FirstTouch);
        Assert.False(rig.Game.holding);
        // Back in play, the lesson still waits in its window for a hold of the player's own.
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        Assert.True(lesson.TapToHoldObj.ActiveSelf);
    }

    // (when the player skips: 0 as the run starts, 1 frozen at the first prompt, 2 once the shot flies)
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_lesson_can_be_skipped_from_its_button_and_is_then_stored_as_seen(int moment)
    {
        using var rig = new GameRig(seed: 3);
        rig.Seconds(0.3);
        TutorialController lesson = Lesson(rig);
        // Find returns the button even while it is inactive, which the next line relies on.
        SceneObject skip = rig.Engine.Find("SkipLesson")!;
        Assert.False(skip.ActiveInHierarchy); // not among the main menu's controls
        rig.Tap();
        rig.Host.Step();
        Assert.True(skip.ActiveInHierarchy, "no way out of the lesson during the run");
        // Moment 2 passes through the freeze as well, because its hold has to start from there.
        if (moment >= 1)
            Assert.True(rig.Until(() => rig.Engine.Clock.TimeScale == 0f, 5));
        if (moment == 2)
        {
            HoldAndRelease(rig, lesson, secondCircleAt: 80f);
            Assert.Equal(1, rig.Logged("FIRED!"));
        }

        rig.Click(skip);
        Assert.False(lesson.IsAlive());
        Assert.Equal(1, rig.Engine.Prefs.GetInt("IsFirstTime"));
        Assert.False(rig.Game.ShowTutorial);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.Equal(1, rig.Logged("tutorial skipped"));
        // At moment 2 the one shot is the one fired before the click, so the count must not have
        // grown.
        Assert.Equal(moment == 2 ? 1 : 0, rig.Logged("FIRED!")); // the click on the button fired nothing
        Assert.False(rig.Game.holding);

        if (moment < 2)
        {
            // The game's own hold and release take over: a shot fires as any later one does.
            rig.Seconds(1.5);
            rig.Press();
            rig.Frames(3);
            rig.Release();
            rig.Frames(2);
            // No shot had been logged before this hold, so the single entry belongs to the game's
            // own firing.
            Assert.Equal(1, rig.Logged("FIRED!"));
        }
    }
}
