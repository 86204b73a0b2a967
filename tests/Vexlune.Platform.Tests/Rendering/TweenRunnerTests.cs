/*
 * Checks how the tween runner moves the anchored position of UI rects. Make builds a headless host
 * with two rects on one canvas, a test starts moves on host.Engine.Tweens, and stepping the host
 * then carries them forward in game time. The results are read back from AnchoredPosition and
 * ActiveCount. The allocation test calls Advance directly instead, so that only the runner's own
 * work is measured.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class TweenRunnerTests
{
    /// <summary>
    /// LoadNow runs the "ui" builder before it returns, which is what fills a and b and makes the
    /// non-null return valid. A frame of 1/16 s has an exact binary value, so 8 frames add up to
    /// exactly 0.5 s and 16 to exactly 1 s. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost Host, UiRect A, UiRect B) Make()
    {
        var host = new HeadlessHost(frameTime: 1.0 / 16);
        UiRect? a = null, b = null;
        host.Engine.Scenes.Register("ui", e =>
        {
            SceneObject canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            a = e.CreateObject("a", canvas).AddComponent<UiRect>();
            b = e.CreateObject("b", canvas).AddComponent<UiRect>();
        });
        host.Engine.Scenes.Register("other", _ => { });
        host.Engine.Scenes.LoadNow(0);
        return (host, a!, b!);
    }

    /// <summary>
    /// The expected x is 100 times the eased value at t = 0.5. OutQuad gives 1 - 0.5 * 0.5 = 0.75,
    /// InQuad gives 0.5 * 0.5 = 0.25, and OutBack is already past the target at about 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 50f)]
    [InlineData(Ease.OutQuad, 75f)]
    [InlineData(Ease.InQuad, 25f)]
    [InlineData(Ease.InOutQuad, 50f)]
    [InlineData(Ease.OutBack, 108.77f)] // overshoots before it settles
    public void A_move_follows_its_ease_in_game_time_and_ends_on_the_target(Ease ease, float halfwayX)
    {
        var (host, rect, _) = Make();
        using (host)
        {
            // The start shares its y with the target, so y has to stay at exactly 20 while x alone
            // shows the ease.
            rect.AnchoredPosition = new Vector2(0, 20);
            host.Engine.Tweens.MoveAnchored(rect, new Vector2(100, 20), 1f, ease: ease);
            host.RunFrames(8);
            Assert.Equal(halfwayX, rect.AnchoredPosition.X, 2);
            Assert.Equal(20f, rect.AnchoredPosition.Y);

            // Ten frames at time scale zero add no game time, so the move must hold its place and
            // still need its remaining eight frames afterwards.
            host.Engine.Clock.TimeScale = 0;
            host.RunFrames(10);
            Assert.Equal(halfwayX, rect.AnchoredPosition.X, 2);
            host.Engine.Clock.TimeScale = 1;

            host.RunFrames(8);
            // Compared without a tolerance: the last step has to land on the target itself, even
            // for an ease that overshoots.
            Assert.Equal(new Vector2(100, 20), rect.AnchoredPosition);
            Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        }
    }

    [Fact]
    public void Snapping_keeps_every_step_on_whole_units()
    {
        var (host, rect, _) = Make();
        using (host)
        {
            // Half a second is eight frames here, so the loop covers the whole move, and the end
            // (-33.4, 10.6) rounds to (-33, 11).
            host.Engine.Tweens.MoveAnchored(rect, new Vector2(-33.4f, 10.6f), 0.5f, snapping: true, ease: Ease.Linear);
            for (int i = 0; i < 8; i++)
            {
                host.Step();
                Vector2 p = rect.AnchoredPosition;
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.Equal(MathF.Round(p.Y), p.Y);
            }
            Assert.Equal(new Vector2(-33, 11), rect.AnchoredPosition);
        }
    }

    [Fact]
    public void A_new_move_replaces_the_old_one_from_where_the_rect_has_got_to()
    {
        var (host, rect, other) = Make();
        using (host)
        {
            TweenRunner tweens = host.Engine.Tweens;
            tweens.MoveAnchored(rect, new Vector2(100, 0), 1f, ease: Ease.Linear);
            tweens.MoveAnchored(other, new Vector2(0, 50), 1f, ease: Ease.Linear);
            host.RunFrames(8);
            // The first move has brought the rect to (50, 0) by now. The new one replaces it
            // rather than joining it, so the count stays at two, and x has no distance left to
            // cover.
            tweens.MoveAnchored(rect, new Vector2(50, 100), 0.5f, ease: Ease.Linear);
            Assert.Equal(2, tweens.ActiveCount);
            host.RunFrames(4);
            Assert.Equal(new Vector2(50, 50), rect.AnchoredPosition); // half way from (50, 0)
            host.RunFrames(4);
            Assert.Equal(new Vector2(50, 100), rect.AnchoredPosition);
            Assert.Equal(new Vector2(0, 50), other.AnchoredPosition);
        }
    }

    [Fact]
    public void Moves_of_removed_rects_are_dropped_killed_moves_stop_and_a_scene_load_clears_all()
    {
        var (host, rect, other) = Make();
        using (host)
        {
            TweenRunner tweens = host.Engine.Tweens;
            tweens.MoveAnchored(rect, new Vector2(100, 0), 1f);
            tweens.MoveAnchored(other, new Vector2(100, 0), 1f);
            host.Step();
            // Removal takes effect at the end of the next step, so a second step is needed for the
            // runner to meet a rect that is already gone.
            rect.Owner.Destroy();
            host.Step();
            host.Step();
            Assert.Equal(1, tweens.ActiveCount);

            Vector2 stoppedAt = other.AnchoredPosition;
            // Kill reports whether there was a move to stop, hence true and then false for the
            // same rect.
            Assert.True(tweens.Kill(other));
            Assert.False(tweens.Kill(other));
            host.Step();
            Assert.Equal(stoppedAt, other.AnchoredPosition);

            // Puts a live move in the runner, so that the zero count below can only come from the
            // scene load.
            tweens.MoveAnchored(other, new Vector2(0, 0), 1f);
            host.Engine.Scenes.LoadNow(1);
            Assert.Equal(0, tweens.ActiveCount);
        }
    }

    [Fact]
    public void Starting_and_finishing_moves_allocates_nothing_once_warm()
    {
        var (host, rect, other) = Make();
        using (host)
        {
            TweenRunner tweens = host.Engine.Tweens;
            // Two moves at once, both run past their end, bring the runner to the load used below
            // before anything is measured.
            tweens.MoveAnchored(rect, Vector2.One, 0.1f);
            tweens.MoveAnchored(other, Vector2.One, 0.1f);
            tweens.Advance(1f);
            Assert.Equal(0, ThreadAllocations.During(() =>
            {
                for (int i = 0; i < 500; i++)
                {
                    tweens.MoveAnchored(rect, new Vector2(i, 0), 0.1f);
                    tweens.MoveAnchored(other, new Vector2(0, i), 0.2f, snapping: true);
                    for (int f = 0; f < 12; f++)
                        tweens.Advance(1f / 60);
                }
            }));
        }
    }
}
