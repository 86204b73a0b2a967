/*
 * Drives the real game through a GameRig and measures what is on the 720 by 1280 canvas: how far
 * full-canvas images dim the field behind a screen, whether labels have a backing, and whether
 * prompts and notices keep clear of other things. The small helpers at the top turn scene objects
 * into canvas rectangles and opacities, and the tests build on them. Open brings the game to a
 * named screen by playing its way there. Animated objects are measured after every frame, since a
 * single look could miss the moment they collide or leave the canvas.
 */
using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Ui;
using Vexlune.Tutorial;

namespace Vexlune.Tests;

/// <summary>What the player reads: menus over a dimmed field, labels on backings, texts that keep clear of each other.</summary>
public class ReadableScreensTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    private static (Vector2 Min, Vector2 Max) RectOf(SceneObject obj)
    {
        // The layout rectangle only; an object's animation does not show here, which is why moving
        // objects are measured with DrawnRectOf.
        obj.GetComponent<UiRect>()!.GetCanvasRect(out Vector2 min, out Vector2 size);
        return (min, min + size);
    }

    /// <summary>The rect as drawn: its animation's offset added and its scale applied about the pivot.</summary>
    private static (Vector2 Min, Vector2 Max) DrawnRectOf(SceneObject obj)
    {
        (Vector2 min, Vector2 max) = RectOf(obj);
        AnimationController? motion = obj.GetComponent<AnimationController>();
        if (motion is null)
            return (min, max);
        // Scaling about the pivot keeps that point still before the offset moves everything. An x
        // range of 100..300 with pivot 0.5, scale 1.1 and offset 10 has its pivot at 200 and is
        // drawn at 100..320.
        Vector2 pivot = min + obj.GetComponent<UiRect>()!.Pivot * (max - min);
        return (pivot + (min - pivot) * motion.ScaleFactor + motion.Offset, pivot + (max - pivot) * motion.ScaleFactor + motion.Offset);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// An object without an animation controller has nothing to fade it, so it counts as fully
    /// opaque.
    /// </summary>
    private static float TintAlpha(SceneObject obj) => obj.GetComponent<AnimationController>()?.Tint.A ?? 1f;

    /// <summary>How opaque a text shows: its colour and its own object's animation.</summary>
    private static float Shown(TextLabel label) =>
        label.Owner.ActiveInHierarchy && label.Enabled && label.Text.Length > 0 ? label.Color.A * TintAlpha(label.Owner) : 0f;

    private static List<TextLabel> TextsUnder(SceneObject obj)
    {
        var found = new List<TextLabel>();
        // Visits an object before its children and shares one list down the recursion, so the
        // first entry is the label nearest the front of that walk; the notice tests rely on this
        // when they take element 0.
        void Collect(SceneObject o)
        {
            o.GetComponents(found);
            foreach (SceneObject child in o.Children)
                Collect(child);
        }
        Collect(obj);
        return found;
    }

    private static List<TextLabel> ScreenTexts(GameRig rig)
    {
        var all = new List<TextLabel>();
        rig.Engine.FindAll(all);
        // Drops labels that are not laid out on a screen-space canvas. A label with no canvas
        // above it goes too, since null also fails the pattern.
        all.RemoveAll(l => l.Owner.GetComponent<UiRect>() is null || l.Owner.GetComponentInParents<UiCanvas>() is not { Space: CanvasSpace.Screen });
        return all;
    }

    // ---- the scrim ------------------------------------------------------------------------------

    /// <summary>Each screen, and how much of the field its veils hold back: dimmed where the player may still look at the field, all but covered where they read.</summary>
    public static TheoryData<string, float, float> Screens => new()
    {
        { "menu", 0.5f, 0.8f },
        { "exit box", 0.5f, 0.8f },
        { "pause", 0.5f, 0.8f },
        { "continue", 0.5f, 0.8f },
        { "end menu", 0.9f, 0.97f },
    };

    /// <summary>Brings up a screen; returns the text that must read over a dimmed field.</summary>
    private static SceneObject Open(GameRig rig, string screen)
    {
        rig.Frames(3);
        switch (screen)
        {
            case "menu":
                // The back key opens and closes the exit box; closing it also hides the menu's black image.
                rig.Back();
                rig.Frames(2);
                rig.Back();
                rig.Frames(2);
                Assert.False(rig.Game.black_image.ActiveSelf);
                return rig.Game.game_title;
            case "exit box":
                rig.Back();
                rig.Frames(2);
                return rig.Game.Exit_Box.GetChild(0);
            case "pause":
                rig.StartRun();
                rig.Click(rig.Game.PausePlayButton);
                rig.Frames(2);
                return rig.Game.Pause_Box.GetChild(0).GetChild(0);
        }
        // The continue panel and the end menu share this path, because both come only after a
        // death. A screen name not handled above also ends up here and is treated as the end menu.
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        if (screen == "continue")
        {
            rig.Frames(2);
            return rig.Ball.CountDownText.Owner;
        }
        // The end menu follows once the offered continue is turned down, so this call has to wait
        // until the continue panel is up.
        rig.Ball.No_Continue();
        Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveSelf, 10));
        rig.Frames(2);
        return rig.Ball.gameOverTitle;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_menu_and_panel_reads_over_a_dimmed_field_dimmed_once(string screen, float leastHeld, float mostHeld)
    {
        using var rig = new GameRig(GameRig.Returning());
        SceneObject words = Open(rig, screen);
        Assert.True(words.ActiveInHierarchy);

        // Full-canvas images drawn before the words (so between them and the field) and how much they let through.
        var images = new List<UiImage>();
        rig.Engine.FindAll(images);
        // Veils multiply: alphas of 0.5 and 0.4 let through 0.5 * 0.6 = 0.3 and so hold back 0.7.
        // The upper limit is what catches a field dimmed twice: two veils of 0.6 hold back 0.84,
        // over the 0.8 allowed for all screens but the end menu.
        float through = 1f;
        foreach (UiImage image in images)
        {
            // Only plain colour fills count as veils; an image with a sprite is a picture, and a
            // disabled or inactive one is not drawn.
            if (!image.Enabled || !image.Owner.ActiveInHierarchy || image.Sprite is not null)
                continue;
            (Vector2 min, Vector2 max) = RectOf(image.Owner);
            bool full = min.X <= 0 && min.Y <= 0 && max.X >= Canvas.X && max.Y >= Canvas.Y;
            if (full && DrawOrder.Compare(image.Owner, words) < 0)
                through *= 1f - image.Color.A * TintAlpha(image.Owner);
        }
        Assert.InRange(1f - through, leastHeld, mostHeld);
    }

    // ---- HUD labels -----------------------------------------------------------------------------

    /// <summary>An opaque image behind the label's whole box: on the label's own object before its text, or on an ancestor around it.</summary>
    private static bool Backed(SceneObject label)
    {
        (Vector2 min, Vector2 max) = RectOf(label);
        // Climbs from the label to the root and stops at the first image that qualifies; one that
        // is too transparent or too small does not end the search.
        for (SceneObject? o = label; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiImage>() is not { Enabled: true } image || image.Color.A < 0.85f || o.GetComponent<UiRect>() is null)
                continue;
            if (ReferenceEquals(o, label))
            {
                // On one object the component order decides what is drawn on top, so an image
                // listed after the text would cover it. Such an image is no backing, and the
                // search goes on with the parent.
                List<Component> parts = [.. o.Components];
                if (parts.IndexOf(image) < parts.IndexOf(o.GetComponent<TextLabel>()!))
                    return true;
                continue;
            }
            (Vector2 bmin, Vector2 bmax) = RectOf(o);
            if (bmin.X <= min.X && bmin.Y <= min.Y && bmax.X >= max.X && bmax.Y >= max.Y)
                return true;
        }
        return false;
    }

    [Fact]
    public void The_score_and_the_best_score_sit_on_backings_and_the_score_pulse_stays_inside_the_canvas()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(3);
        Assert.True(Backed(rig.Ball.HighScore.Owner), "the best score has no backing");
        rig.StartRun();
        SceneObject score = rig.Game.Score_Text;
        Assert.True(Backed(score), "the score has no backing");

        rig.CatchIn(rig.NextCircle());
        AnimationController pulse = score.GetComponent<AnimationController>()!;
        // Remembers that the pulse was seen at all; without it the bounds check would pass on a
        // label that never moved.
        bool pulsed = false;
        for (int i = 0; i < 150; i++)
        {
            rig.Host.Step();
            pulsed |= pulse.IsInState("Pulse");
            (Vector2 min, Vector2 max) = DrawnRectOf(score);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= Canvas.X && max.Y <= Canvas.Y, $"the score label reaches {min}..{max}, off the canvas");
        }
        Assert.True(pulsed, "the score label never pulsed");
        Assert.Equal("Score : 10", score.GetComponent<TextLabel>()!.Text);
    }

    // ---- the first-run lesson -------------------------------------------------------------------

    private static bool Visible(SceneObject prompt)
    {
        // Active is not enough: a prompt that has faded out can still be active, so at least one
        // of its labels must show above 0.01.
        if (!prompt.ActiveInHierarchy)
            return false;
        foreach (TextLabel label in TextsUnder(prompt))
        {
            if (Shown(label) > 0.01f)
                return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_lessons_prompts_take_turns_and_keep_clear_of_the_circle_they_teach(int seed)
    {
        // Built without the Returning preferences the other tests pass in, so the game starts with
        // the lesson.
        using var rig = new GameRig(seed: seed);
        rig.Host.Step();
        TutorialController lesson = rig.Engine.Find("Tutorial")!.GetComponent<TutorialController>()!;
        CameraView view = rig.Engine.Find("VirtualCamera")!.GetComponent<CameraView>()!;
        SceneObject circle = rig.Game.Main_Circle;
        const float circleReach = 3.45f; // the main circle's halo, its widest part
        int framesShown = 0;

        // Runs after each step made through Run, so the rules hold on every frame of the lesson
        // and not only at its turning points.
        void Check()
        {
            bool hold = Visible(lesson.TapToHoldObj), release = Visible(lesson.ReleaseTouchObj);
            Assert.False(hold && release, "both prompts show at once");
            foreach (SceneObject prompt in new[] { lesson.TapToHoldObj, lesson.ReleaseTouchObj })
            {
                if (!Visible(prompt))
                    continue;
                // Counted before the circle is looked at, so a prompt shown after the circle has
                // gone still adds to the total.
                framesShown++;
                if (!circle.ActiveInHierarchy)
                    continue; // the ball has left it, and it is gone from the field
                (Vector2 min, Vector2 max) = DrawnRectOf(prompt);
                Vector2 centre = view.WorldToCanvas(circle.Position, Canvas);
                float radius = circleReach * view.PixelsPerUnit(Canvas);
                // Clamping the centre to the box gives the box's closest point. For a box of
                // 100..300 by 200..260 and a centre at (360, 230) that is (300, 230), 60 away. A
                // centre inside the box gives distance 0 and fails.
                Vector2 nearest = Vector2.Clamp(centre, min, max);
                Assert.True(Vector2.Distance(nearest, centre) > radius, $"{prompt.Name} covers the circle it teaches ({min}..{max}, the circle {centre}, {radius} across)");
            }
        }

        // Tests the condition before each step and once more after the last, so a condition met by
        // the final step still counts. With a condition that is never true it just plays that many
        // checked frames.
        bool Run(Func<bool> until, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (until())
                    return true;
                rig.Host.Step();
                Check();
            }
            return until();
        }

        // The order follows the lesson: a tap starts play, the hold prompt comes up with time
        // stopped, a press brings the release prompt, and letting go ends the lesson. The 30
        // frames after each prompt appears let its animation be checked as well.
        rig.Tap();
        Assert.True(Run(() => lesson.TapToHoldObj.ActiveSelf && rig.Engine.Clock.TimeScale == 0f, 600));
        Run(() => false, 30);
        rig.Press();
        Assert.True(Run(() => lesson.ReleaseTouchObj.ActiveSelf, 600));
        Run(() => false, 30);
        rig.Release();
        Assert.True(Run(() => !lesson.IsAlive(), 300));
        // Guards against a pass with nothing checked: more frames must have shown a prompt than
        // the two waits of 30 alone could supply.
        Assert.True(framesShown > 60, "the prompts were hardly ever shown");
    }

    // ---- the menu's notice ----------------------------------------------------------------------

    private sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// Set after construction, because the rig needs the opener before it has an engine whose
        /// log could be handed over.
        /// </summary>
        public GameLog? Log;

        public bool Open(string url)
        {
            Log?.Error($"could not open {url}: no browser here");
            return false;
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("end menu")]
    public void The_share_notice_keeps_clear_of_every_other_text_and_fades_as_one(string screen)
    {
        using var rig = new GameRig(GameRig.Returning());
        if (screen == "end menu")
            Open(rig, screen);
        rig.Frames(3);
        SceneObject share = rig.Engine.Find("ShareButton")!;
        rig.Click(share);
        SceneObject notice = share.GetComponent<sharebutton>()!.CopiedNotice!;
        Assert.True(notice.ActiveInHierarchy);
        TextLabel text = TextsUnder(notice)[0];
        Assert.Equal("Link copied to the clipboard", text.Text);

        float most = 0f;
        for (int i = 0; i < 180; i++)
        {
            rig.Host.Step();
            // Its box and its words fade together: the same share of their own colours at every moment.
            UiImage box = notice.GetComponent<UiImage>()!;
            float boxShown = box.Color.A * TintAlpha(notice);
            // Dividing by the text's own alpha leaves its animation's share, which must equal the
            // box's. If only one of them were animated, the two would part during the fade.
            Assert.Equal(TintAlpha(notice), Shown(text) / text.Color.A, 3);
            most = MathF.Max(most, boxShown);
            // Overlap matters only while the notice can be seen, so frames before and after the
            // fade are passed over.
            if (boxShown < 0.01f)
                continue;
            foreach (TextLabel other in ScreenTexts(rig))
            {
                if (ReferenceEquals(other, text) || Shown(other) < 0.01f)
                    continue;
                Assert.False(Overlap(DrawnRectOf(notice), DrawnRectOf(other.Owner)), $"the notice sits over \"{other.Text}\"");
            }
        }
        // The highest opacity reached shows that the overlap checks above really ran on a visible
        // notice.
        Assert.True(most > 0.9f, "the notice never showed");
        Assert.Equal(0f, Shown(text), 3); // gone again after a couple of seconds
    }

    [Fact]
    public void Rate_without_a_browser_says_so_on_the_menu_and_with_one_says_nothing()
    {
        var opener = new NoBrowser();
        using (var rig = new GameRig(GameRig.Returning(), opener: opener))
        {
            opener.Log = rig.Engine.Log;
            rig.Frames(3);
            rig.Click(rig.Game.rate_button);
            Assert.Contains(rig.LogLines, l => l.StartsWith("could not open https://", StringComparison.Ordinal));
            SceneObject notice = rig.Game.rate_button.GetComponent<rate>()!.FailedNotice!;
            TextLabel text = TextsUnder(notice)[0];
            Assert.Equal("Couldn't open the store page", text.Text);
            // Gives the notice time to fade in before its opacity is read.
            rig.Frames(15);
            Assert.True(Shown(text) > 0.9f);
        }

        var browser = new RecordingOpener();
        using (var rig = new GameRig(GameRig.Returning(), opener: browser))
        {
            rig.Frames(3);
            rig.Click(rig.Game.rate_button);
            rig.Frames(15);
            Assert.Single(browser.Opened);
            SceneObject notice = rig.Game.rate_button.GetComponent<rate>()!.FailedNotice!;
            // Either state will do: the notice may be inactive, or active with its text fully
            // transparent.
            Assert.False(notice.ActiveInHierarchy && Shown(TextsUnder(notice)[0]) > 0f);
        }
    }
}
