/*
 * Checks the striped hazard setting from three sides: switched by mouse and keys and kept across a
 * restart, reached by the one-switch scan, and without effect on play itself. Whether a sprite is
 * striped is asked of Looks.HazardLook, and Drawn composes a frame from the engine to see which
 * sprites would reach the renderer. The first test runs two rigs one after the other on the same
 * folder, so the second starts from the preferences the first one saved.
 */
using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>The assist that draws every hazard striped, so hazards and rings differ by pattern and not by colour alone.</summary>
public class StripedHazardTests
{
    /// <summary>
    /// Asking for the look a sprite already has returns the same instance, so a sprite that changes
    /// when stripes are taken off must be striped. A sprite that is no hazard comes back unchanged
    /// either way and is neither striped nor plain.
    /// </summary>
    private static bool IsStriped(Sprite s) => !ReferenceEquals(Looks.HazardLook(s, striped: false), s);

    private static bool IsPlainHazard(Sprite s) => !ReferenceEquals(Looks.HazardLook(s, striped: true), s);

    /// <summary>The sprites the next frame draws, as the renderer is handed them.</summary>
    private static List<Sprite> Drawn(GameRig rig)
    {
        // Composed here from the engine's present state, so what is drawn can be checked without
        // stepping the game, even while it is paused.
        var frame = new FrameComposer(new FixedMetrics());
        frame.Compose(rig.Engine);
        var drawn = new List<Sprite>();
        foreach (ref readonly DrawCommand c in frame.Commands)
        {
            if (c.Kind == DrawKind.Sprite)
                drawn.Add(c.Sprite!);
        }
        return drawn;
    }

    private static void AssertHazardsDrawn(GameRig rig, bool striped, bool safeColours)
    {
        List<Sprite> drawn = Drawn(rig);
        Assert.Contains(drawn, s => striped ? IsStriped(s) : IsPlainHazard(s));
        // Both halves are needed: the line above proves that a hazard is in the frame, this one
        // that none was left in the other look.
        Assert.DoesNotContain(drawn, s => striped ? IsPlainHazard(s) : IsStriped(s));
        // The rings the ball is caught in keep their own look, in the palette asked for.
        Sprite easy = safeColours ? Looks.CircleSafe : Looks.CircleNormal(CircleKind.Numbered(1));
        // Compared by instance, so a ring redrawn with stripes or in the wrong palette would not
        // match. The blue look is accepted with either palette.
        Assert.Contains(drawn, s => ReferenceEquals(s, easy) || ReferenceEquals(s, Looks.CircleBlue(CircleKind.Numbered(1))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Striped_hazards_are_off_until_chosen_and_switch_at_once_behind_the_pause_menu(bool safeColours)
    {
        using var folder = new TempFolder();
        Dictionary<string, int> prefs = GameRig.Returning();
        if (safeColours)
            prefs["SafeColours"] = 1;
        using (var rig = new GameRig(prefs, folder: folder.Path))
        {
            // The key must be missing, not merely 0: nothing is stored until the player chooses.
            Assert.False(rig.Engine.Prefs.HasKey("StripedHazards"));
            rig.StartRun();
            AssertHazardsDrawn(rig, striped: false, safeColours);

            // Paused mid-run: the dialog's row, pressed with the mouse, stripes what is behind the pause card.
            rig.Click(rig.Game.PausePlayButton);
            rig.Frames(2);
            rig.Click(rig.Game.Pause_Box.FindDescendant("PauseAssists")!);
            rig.Frames(2);
            Vexlune.Menus.AssistPanel panel = rig.Game.Dialogs.OfType<Vexlune.Menus.AssistPanel>().Single();
            Assert.Equal("Striped hazards: off", panel.StripesWord.Text);
            rig.Click(panel.Owner.FindDescendant("StripedHazards")!);
            Assert.Equal("Striped hazards: on", panel.StripesWord.Text);
            // Read straight from disk while the game is still running, so the choice must be
            // written when it is made and not on exit.
            Assert.Contains("\"StripedHazards\": 1", File.ReadAllText(Path.Combine(folder.Path, "prefs.json")), StringComparison.Ordinal);
            AssertHazardsDrawn(rig, striped: true, safeColours);

            // Circles cloned later, the course's hazards among them, come out striped as well.
            rig.Back();
            rig.Frames(2);
            rig.Click(rig.Game.Pause_Box.FindDescendant(ObjectNames.PauseResume)!);
            rig.Frames(2);
            var hazards = new List<SpriteVisual>();
            // Which circles come next depends on the course, so this catches up to 12 of them
            // until a hazard circle turns up. The list is emptied before each search so that it
            // holds only what is in the scene now.
            for (int i = 0; i < 12 && !hazards.Exists(h => h.Owner.Tag == Tags.CircleHazard); i++)
            {
                rig.CatchIn(rig.NextCircle());
                hazards.Clear();
                rig.Engine.FindAll(hazards);
            }
            hazards.RemoveAll(h => h.Owner.Tag != Tags.CircleHazard && h.Owner.Tag != Tags.RedWall);
            // Assert.All passes on an empty list, so a hazard circle has to be there first.
            Assert.Contains(hazards, h => h.Owner.Tag == Tags.CircleHazard);
            Assert.All(hazards, h => Assert.True(IsStriped(h.Sprite!), $"{h.Owner.Name} is drawn {h.Sprite!.Name}"));
        }

        // Kept: the next start draws them striped from its first frame, and the keys switch them off.
        using (var again = new GameRig(folder: folder.Path))
        {
            // No preferences are passed to this rig, so the 1 can only come from the shared
            // folder.
            Assert.Equal(1, again.Engine.Prefs.GetInt("StripedHazards"));
            // From the first frame: the first wall, hidden on the menu until play starts.
            again.Host.Step();
            // Checks both directions at once: a child tagged as red wall must be striped, and any
            // other child must not be.
            Assert.All(again.Game.red_white_equidistance.Children, w => Assert.Equal(w.Tag == Tags.RedWall, IsStriped(w.GetComponent<SpriteVisual>()!.Sprite!)));
            again.Frames(10);
            again.Click(again.Game.game_title.FindDescendant("AssistsButton")!);
            again.Host.Navigate(InputAction.FocusNext);
            again.Frames(2);
            // The first step puts the focus in the dialog and five steps down lead to the row. The
            // name check after the loop fails if rows are added or reordered, before Submit can
            // press the wrong one.
            for (int i = 0; i < 5; i++)
            {
                again.Host.Navigate(InputAction.FocusDown);
                again.Frames(2);
            }
            Assert.Equal("StripedHazards", again.Engine.Ui.Focus.Current?.Owner.Name);
            again.Host.Navigate(InputAction.Submit);
            again.Frames(2);
            Assert.Equal(0, again.Engine.Prefs.GetInt("StripedHazards"));
            again.Back();
            again.Frames(2);
            again.StartRun();
            AssertHazardsDrawn(again, striped: false, safeColours);
        }
    }

    [Fact]
    public void In_one_switch_play_the_scan_rests_on_the_row_and_the_one_button_presses_it()
    {
        Dictionary<string, int> prefs = GameRig.Returning();
        prefs["OneSwitch"] = 1;
        using var rig = new GameRig(prefs);
        rig.Frames(10);
        rig.Click(rig.Game.game_title.FindDescendant("AssistsButton")!);
        // Nothing here moves the focus: in one-switch play the scan travels by itself, so the test
        // waits for it to reach the row.
        Assert.True(rig.Until(() => rig.Engine.Ui.Focus.Current?.Owner.Name == "StripedHazards", 12), "the scan never rested on the row");
        // The window turns the one button, pressed while the ring shows, into this.
        rig.Host.Navigate(InputAction.Submit);
        rig.Frames(2);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("StripedHazards"));
    }

    [Fact]
    public void Stripes_on_off_or_switched_mid_run_leave_the_recording_and_the_log_as_they_were()
    {
        (string Recording, List<string> Log, int Score) Play(int striped, bool switching)
        {
            // Game and bot both use seed 9, so the stripes are the only thing that differs between
            // plays, and any difference in the results comes from them.
            Dictionary<string, int> prefs = GameRig.Returning();
            prefs["StripedHazards"] = striped;
            var recording = new StringWriter();
            var recorder = new InputRecorder(recording, new System.Numerics.Vector2(720, 1280), "seed 9");
            using var rig = new GameRig(prefs, 9, host: new HostOptions { Recorder = recorder });
            var bot = new Autoplayer(rig.Engine, 9) { FumbleChance = 0.2, GiveUpChance = 0.5, Sink = rig.Host.Input };
            rig.Host.BeforeFrame += _ => bot.BeforeFrame();
            for (int frame = 0; frame < 4000; frame += 100)
            {
                // Gives 0 at frame 0, 1 at frame 100, 0 at frame 200 and so on, so the setting
                // flips every 100 frames in the middle of play.
                if (switching)
                    rig.Engine.Prefs.SetInt("StripedHazards", frame / 100 % 2);
                rig.Frames(100);
            }
            // A run with hardly any catches would make the comparison worthless, since little
            // would have been recorded.
            Assert.True(bot.Stats.Catches > 10, $"{bot.Stats.Catches} catches");
            // Flushed before the text is read, so that no input still held by the recorder is
            // missing from the comparison.
            recorder.Flush();
            return (recording.ToString(), [.. rig.LogLines], rig.Game.FinalScore);
        }

        var plain = Play(0, switching: false);
        // Stripes on throughout and stripes switched during play are each held against the plain
        // run: same input text, same log lines in the same order, same score.
        foreach (var other in new[] { Play(1, switching: false), Play(0, switching: true) })
        {
            Assert.Equal(plain.Recording, other.Recording);
            Assert.Equal(plain.Log, other.Log);
            Assert.Equal(plain.Score, other.Score);
        }
    }
}
