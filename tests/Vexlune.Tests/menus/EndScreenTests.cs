/*
 * Checks the separate end scene, which the rig opens directly, with the stored prefs supplying its
 * scores. Back presses and taps are queued as input, so frames are stepped before their effect is
 * read.
 */
using Vexlune.Menus;
using Vexlune.Scenes;

namespace Vexlune.Tests;

public class EndScreenTests
{
    [Fact]
    public void The_end_screen_shows_the_scores_and_a_tap_starts_a_run_unless_its_exit_box_is_open()
    {
        using var rig = new GameRig(new Dictionary<string, int> { ["IsFirstTime"] = 1, ["Score"] = 40, ["HighScore"] = 120 }, scene: GameScenes.End);
        rig.Host.Step();
        var end = rig.Engine.Find("EndScreen")!.GetComponent<EndController>()!;
        Assert.Equal("Score : 40", end.Score.Text);
        Assert.Equal("High Score : 120", end.HighScore.Text);
        Assert.Equal(1, rig.Music.Times);

        // The back key toggles the box: this press opens it and the next one closes it.
        rig.Back();
        rig.Host.Step();
        Assert.True(end.Exit_Box.ActiveSelf);
        rig.Tap(new System.Numerics.Vector2(360, 1200));
        Assert.Equal(GameScenes.End, rig.Engine.Scenes.ActiveScene!.Name);
        rig.Back();
        rig.Host.Step();
        Assert.False(end.Exit_Box.ActiveSelf);

        // The same point as the ignored tap, now with the box closed.
        rig.Tap(new System.Numerics.Vector2(360, 1200));
        rig.Frames(2);
        Assert.Equal(GameScenes.Game, rig.Engine.Scenes.ActiveScene!.Name);
        Assert.True(rig.Game.gameRunning); // straight into play: the restart flag is 1
    }

    [Fact]
    public void The_play_again_button_loads_the_game_scene()
    {
        using var rig = new GameRig(new Dictionary<string, int> { ["IsFirstTime"] = 1 }, scene: GameScenes.End);
        rig.Frames(2);
        // The button is an alternative to tapping the open screen.
        rig.Click(rig.Engine.Find("Replay")!);
        rig.Frames(2);
        Assert.Equal(GameScenes.Game, rig.Engine.Scenes.ActiveScene!.Name);
    }
}
