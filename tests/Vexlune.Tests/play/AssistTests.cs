/*
 * Checks the assist options: game speed, automatic fire, comfort looks, one-switch play and the
 * panel that edits them. Most tests put the options into the starting preferences, build a GameRig
 * from them and play through simulated input, while the last one changes them in the panel and
 * reads the saved file. Timing checks rely on 60 frames to a second, with the speed option scaling
 * game time and not the number of frames.
 */
using System.Numerics;
using Vexlune.Autoplay;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;

namespace Vexlune.Tests;

public class AssistTests
{
    /// <summary>
    /// Single throws unless exactly one such panel is among the dialogs, so a missing or doubled
    /// panel fails the test here.
    /// </summary>
    private static Vexlune.Menus.AssistPanel Panel(GameRig rig) => rig.Game.Dialogs.OfType<Vexlune.Menus.AssistPanel>().Single();

    /// <summary>
    /// Only values that differ from 100 and 1 are written, so the plain rows run with whatever
    /// Returning holds and not with explicit defaults.
    /// </summary>
    private static Dictionary<string, int> With(int speed = 100, int autoFire = 1)
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        if (speed != 100)
            prefs["GameSpeed"] = speed;
        if (autoFire != 1)
            prefs["AutoFire"] = autoFire;
        return prefs;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(85)]
    [InlineData(70)]
    public void A_slower_speed_slows_the_hold_and_the_flight_alike(int speed)
    {
        using var rig = new GameRig(With(speed));
        float pace = speed / 100f;
        rig.StartRun();
        rig.Press();
        long pressed = rig.Host.Frame;
        // The ball is a child of its circle while held and loses its parent when fired. Four
        // seconds leave room for the slowest row, which needs about 2.9.
        Assert.True(rig.Until(() => rig.BallObject.Parent is null, 4), "the hold never fired");
        // Two seconds of game time: 120 frames at full speed, proportionally more below it.
        Assert.InRange(rig.Host.Frame - pressed, (long)(120 / pace) - 1, (long)(120 / pace) + 2);

        rig.Frames(2);
        Vector2 from = rig.BallObject.Position;
        rig.Frames(12);
        float travelled = Vector2.Distance(from, rig.BallObject.Position);
        // The physics steps at a fixed length, so the flight may be one step either side of its share.
        float expected = ShotPlanner.BallSpeed * 12 / 60f * pace;
        // One physics step lasts 0.02 seconds; the factor 1.01 below leaves a little room for
        // rounding.
        float oneStep = ShotPlanner.BallSpeed * 0.02f;
        Assert.InRange(travelled, expected - oneStep * 1.01f, expected + oneStep * 1.01f);
        Assert.Equal(pace, rig.Engine.Clock.Pace);
    }

    [Fact]
    public void With_automatic_fire_off_a_hold_waits_for_the_release()
    {
        using var rig = new GameRig(With(autoFire: 0));
        rig.StartRun();
        SceneObject circle = rig.BallObject.Parent!;
        rig.Press();
        // Five seconds are well past the two at which automatic fire would have shot, so a ball
        // still in its circle shows that the option holds.
        rig.Seconds(5);
        Assert.Same(circle, rig.BallObject.Parent);
        Assert.Equal(0, rig.Logged("FORC"));
        rig.Release();
        rig.Frames(2);
        Assert.Null(rig.BallObject.Parent);
        Assert.Equal(1, rig.Logged("FORC"));
    }

    [Theory]
    [InlineData(100, 1, false)]
    [InlineData(85, 1, true)]
    [InlineData(100, 0, true)]
    public void An_eased_run_scores_towards_the_assisted_best_and_leaves_the_best_alone(int speed, int autoFire, bool assisted)
    {
        using var rig = new GameRig(With(speed, autoFire));
        rig.StartRun();
        rig.CatchIn(rig.NextCircle());
        int score = rig.Game.FinalScore;
        Assert.True(score > 0);
        // Either easing alone marks the run as assisted. The score then goes to one key and the
        // other must read 0.
        Assert.Equal(assisted ? 0 : score, rig.Engine.Prefs.GetInt("HighScore"));
        Assert.Equal(assisted ? score : 0, rig.Engine.Prefs.GetInt("AssistedHighScore"));
        // A plain run must not even create the assisted key, which a reading of 0 would not
        // reveal.
        Assert.Equal(assisted, rig.Engine.Prefs.HasKey("AssistedHighScore"));
        SceneObject label = rig.Game.exButton2.FindDescendant("AssistedBest")!;
        rig.Frames(1);
        Assert.Equal(assisted, label.ActiveSelf);
    }

    [Fact]
    public void The_comfort_options_change_the_looks_and_nothing_of_the_play()
    {
        (List<string> Log, int Score, int Catches) Play(Dictionary<string, int> prefs, Action<GameRig>? check = null)
        {
            // Both runs get the same numbers and the same bot chances, so the preferences are the
            // only thing that differs between them.
            using var rig = new GameRig(prefs, 9);
            var bot = new Autoplayer(rig.Engine, 9) { FumbleChance = 0.2, GiveUpChance = 0.5 };
            rig.Host.BeforeFrame += _ => bot.BeforeFrame();
            rig.Frames(4000);
            // Has to run before the method returns, since the rig is disposed at that point.
            check?.Invoke(rig);
            return ([.. rig.LogLines], rig.Game.FinalScore, bot.Stats.Catches);
        }

        var plain = Play(GameRig.Returning());
        Dictionary<string, int> comfort = GameRig.Returning();
        comfort["ReducedMotion"] = 1;
        comfort["LargeText"] = 1;
        comfort["SafeColours"] = 1;
        var eased = Play(comfort, rig =>
        {
            Assert.Equal(3, rig.Engine.ParticlesShownEvery);
            Assert.False(rig.Game.EndMenu_Panel.FindDescendant("Burst")!.ActiveSelf);
            Assert.Equal(1.2f, rig.Engine.TextScale);
            var looks = new List<Vexlune.Platform.Rendering.SpriteVisual>();
            rig.Engine.FindAll(looks);
            // Sprites are compared by identity: the ordinary circle sprite must be gone from the
            // scene and the safe one in use.
            Assert.DoesNotContain(looks, l => ReferenceEquals(l.Sprite, Vexlune.Scenes.Looks.CircleNormal(Vexlune.Play.CircleKind.Numbered(1))));
            Assert.Contains(looks, l => ReferenceEquals(l.Sprite, Vexlune.Scenes.Looks.CircleSafe));
        });
        // Two runs in which the bot achieved nothing would match trivially, so a minimum of play
        // is required before comparing.
        Assert.True(plain.Catches > 10, $"{plain.Catches} catches");
        Assert.Equal(plain.Log, eased.Log);
        Assert.Equal((plain.Score, plain.Catches), (eased.Score, eased.Catches));
    }

    [Fact]
    public void In_one_switch_play_the_ring_scans_the_menu_every_second_and_rests_during_play()
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["OneSwitch"] = 1;
        using var rig = new GameRig(prefs);
        rig.Frames(2);
        Assert.True(rig.Engine.Ui.OneSwitch);
        Assert.False(rig.Engine.Ui.Focus.Shown);
        // The ring waits a full second before its first stop, and the extra 0.05 keeps the reading
        // clear of the moment it moves.
        rig.Seconds(1.05);
        Assert.Equal("SoundButton", rig.Engine.Ui.Focus.Current?.Owner.Name);
        var stops = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            rig.Seconds(1);
            stops.Add(rig.Engine.Ui.Focus.Current?.Owner.Name);
        }
        // Through the menu's buttons, then off them all (where the one button presses the field), and round again.
        Assert.Contains("AssistsButton", stops);
        Assert.Contains(null, stops);
        // Eight stops must include the empty one with another after it; were the empty stop last,
        // this index would run past the list.
        Assert.Equal("SoundButton", stops[stops.IndexOf(null) + 1]);

        // While the ring is off the buttons the one button starts a run, and during play the ring rests.
        Assert.True(rig.Until(() => !rig.Engine.Ui.Focus.Shown, 8));
        rig.Tap();
        Assert.True(rig.Until(() => rig.Game.gameRunning, 1));
        // Three seconds would move a scanning ring about three times, so a hidden ring here means
        // it is resting.
        rig.Seconds(3);
        Assert.False(rig.Engine.Ui.Focus.Shown);
    }

    [Fact]
    public void The_panel_is_walked_by_keys_saves_each_change_and_holds_the_menu_still()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(10);
        rig.Click(rig.Game.game_title.FindDescendant("AssistsButton")!);
        Assert.True(Panel(rig).IsOpen);

        // A tap on the veil around the card starts no run.
        rig.Tap(new Vector2(40, 1200));
        rig.Frames(30);
        Assert.False(rig.Game.gameRunning);

        rig.Host.Navigate(InputAction.FocusNext); // shows the ring on the speed row
        rig.Frames(2);
        // Submit on the speed row takes 100 to 85, and on the row below it turns automatic fire
        // from 1 to 0. Frames pass after each key so that it is handled before the next.
        rig.Host.Navigate(InputAction.Submit);
        rig.Frames(2);
        rig.Host.Navigate(InputAction.FocusDown);
        rig.Frames(2);
        rig.Host.Navigate(InputAction.Submit);
        rig.Frames(2);
        // Read from disk while the panel is still open, so each change must be saved as it is made
        // and not on closing.
        string saved = File.ReadAllText(Path.Combine(rig.DataFolder, "prefs.json"));
        Assert.Contains("\"GameSpeed\": 85", saved, StringComparison.Ordinal);
        Assert.Contains("\"AutoFire\": 0", saved, StringComparison.Ordinal);
        Assert.Equal(0.85f, rig.Engine.Clock.Pace);

        // One back press closes the panel and goes no further: the exit box must stay away.
        rig.Back();
        rig.Frames(3);
        Assert.False(Panel(rig).IsOpen);
        Assert.False(rig.Game.Exit_Box.ActiveInHierarchy);
    }
}
