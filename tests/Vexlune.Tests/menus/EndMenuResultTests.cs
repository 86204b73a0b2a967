using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Tests;

public class EndMenuResultTests
{
    /// <summary>Ends the run, declines the continue and waits until the end menu has come up.</summary>
    private static void ToTheEndMenu(GameRig rig)
    {
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.No_Continue();
        Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveSelf, 10), "no end menu");
        rig.Frames(20);
    }

    // (best stored before the run, catches in the run, a new best?)
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(500, 1, false)]
    [InlineData(10, 1, false)] // equal to the best is no new best
    [InlineData(0, 0, false)] // nothing scored, nothing raised
    public void The_end_menu_shows_the_final_score_large_and_a_new_best_only_when_the_run_raised_it(int bestBefore, int catches, bool newBest)
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["HighScore"] = bestBefore;
        using var rig = new GameRig(prefs);
        rig.StartRun();
        for (int i = 0; i < catches; i++)
            rig.CatchIn(rig.NextCircle());
        int score = rig.Game.FinalScore;
        Assert.Equal(catches > 0, score > 0);
        ToTheEndMenu(rig);

        SceneObject end = rig.Ball.EndMenu_Panel;
        TextLabel final = end.FindDescendant("FinalScore")!.GetComponent<TextLabel>()!;
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), final.Text);
        Assert.True(final.FontSize >= 3f * rig.Ball.ScoreTextMesh.GetComponent<TextLabel>()!.FontSize, "the final score is not in large type");
        Assert.True(final.Owner.ActiveInHierarchy);
        // The Part's own small label still says the same.
        Assert.Equal("Score : " + score, rig.Ball.ScoreTextMesh.GetComponent<TextLabel>()!.Text);

        SceneObject best = end.FindDescendant("NewBest")!;
        Assert.Equal(newBest, best.ActiveInHierarchy);
        if (newBest)
            Assert.Equal("New best!", best.GetComponent<TextLabel>()!.Text);
        // The burst: its sparks fly out from the number when, and only when, the best was raised.
        var sparks = new List<AnimationController>();
        foreach (SceneObject spark in end.FindDescendant("Burst")!.Children)
            sparks.Add(spark.GetComponent<AnimationController>()!);
        Assert.NotEmpty(sparks);
        foreach (AnimationController spark in sparks)
        {
            bool flying = spark.IsInState("Fly") && spark.Offset.Length() > 40f && spark.Tint.A > 0.5f;
            Assert.Equal(newBest, flying);
        }
        rig.Seconds(1.5);
        foreach (AnimationController spark in sparks)
            Assert.True(spark.Tint.A < 0.01f, "a spark of the burst lingers"); // a moment, not a fixture
    }

    // (eased from which catch on, or -1 for a run at full speed; best and assisted best before; catches; the payoff)
    [Theory]
    [InlineData(-1, 0, 0, 2, "New best!")]
    [InlineData(-1, 500, 0, 2, null)] // beats only the assisted best, which it does not score towards
    [InlineData(0, 500, 0, 2, "New assisted best!")]
    [InlineData(0, 0, 0, 2, "New assisted best!")] // above both, and still only the assisted payoff
    [InlineData(0, 0, 500, 2, null)] // beats only the best, which it does not score towards
    [InlineData(0, 0, 20, 1, null)] // equal to the assisted best
    [InlineData(1, 0, 0, 2, "New assisted best!")] // raised the best, then slowed down: an assisted run
    public void The_payoff_is_the_new_best_the_run_scored_towards(int easedFrom, int bestBefore, int assistedBefore, int catches, string? payoff)
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["HighScore"] = bestBefore;
        prefs["AssistedHighScore"] = assistedBefore;
        using var rig = new GameRig(prefs);
        rig.StartRun();
        for (int i = 0; i < catches; i++)
        {
            if (i == easedFrom)
            {
                rig.Engine.Prefs.SetInt("GameSpeed", 85);
                rig.Frames(2); // in effect from the next frame, as a change in the dialog is
            }
            rig.CatchIn(rig.NextCircle());
        }
        ToTheEndMenu(rig);

        SceneObject end = rig.Ball.EndMenu_Panel;
        SceneObject shown = end.FindDescendant("NewBest")!;
        Assert.Equal(payoff is not null, shown.ActiveInHierarchy);
        if (payoff is not null)
            Assert.Equal(payoff, shown.GetComponent<TextLabel>()!.Text);
        var results = new List<RunResult>();
        rig.Engine.FindAll(results);
        RunResult result = Assert.Single(results);
        Assert.Equal(payoff == "New best!", result.IsNewBest);
        Assert.Equal(payoff == "New assisted best!", result.IsNewAssistedBest);
        AnimationController spark = end.FindDescendant("Burst")!.Children[0].GetComponent<AnimationController>()!;
        Assert.Equal(payoff is not null, spark.IsInState("Fly"));
    }
}
