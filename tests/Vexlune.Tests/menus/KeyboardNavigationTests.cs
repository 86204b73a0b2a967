using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>Every screen played with the keyboard's and the gamepad's navigation only: no pointer.</summary>
public class KeyboardNavigationTests
{
    private static void Nav(GameRig rig, InputAction command)
    {
        rig.Host.Navigate(command);
        rig.Host.Step();
    }

    private static string? Focused(GameRig rig) => rig.Engine.Ui.Focus.Current?.Owner.Name;

    /// <summary>Next until the named button has the focus (the first command shows it).</summary>
    private static void FocusOn(GameRig rig, string name)
    {
        for (int i = 0; i < 12 && Focused(rig) != name; i++)
            Nav(rig, InputAction.FocusNext);
        Assert.Equal(name, Focused(rig));
    }

    /// <summary>The space bar: a field press and its release.</summary>
    private static void Space(GameRig rig)
    {
        rig.Engine.Input.Enqueue(new InputEvent(InputAction.Down, rig.Host.Centre, BypassesUi: true));
        rig.Host.Step();
        rig.Release();
        rig.Host.Step();
    }

    /// <summary>A tap of the pad's south button: a field press, or a submit while a focus shows.</summary>
    private static void South(GameRig rig, FieldOrFocusButton south)
    {
        Deliver(rig, south.Press(rig.Host.Centre));
        rig.Host.Step();
        if (south.Release(rig.Host.Centre, out InputEvent up))
            Deliver(rig, up);
        rig.Host.Step();
    }

    private static void Deliver(GameRig rig, InputEvent e) => rig.Host.Deliver(e);

    private static SceneObject Ring(GameRig rig) => rig.Engine.Find("FocusRing")!;

    private static bool RingShown(GameRig rig)
    {
        foreach (SceneObject piece in Ring(rig).Children)
        {
            if (piece.ActiveSelf)
                return true;
        }
        return false;
    }

    /// <summary>No focus, and no ring left on screen.</summary>
    private static void AssertNoFocus(GameRig rig)
    {
        Assert.False(rig.Engine.Ui.Focus.Shown);
        Assert.False(RingShown(rig));
    }

    private static void AssertNoErrors(GameRig rig) =>
        Assert.DoesNotContain(rig.Engine.Log.Messages, m => m.Level == LogLevel.Error);

    [Fact]
    public void The_pad_starts_a_run_from_the_menu_and_presses_a_focused_switch_instead_while_a_focus_shows()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        var south = new FieldOrFocusButton(rig.Engine.Ui);

        FocusOn(rig, "MusicButton");
        Assert.True(RingShown(rig));
        South(rig, south);
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Music"));
        Assert.False(rig.Game.gameRunning);
        Assert.True(rig.Game.MainMenu_Panel.ActiveSelf);

        // Down from the bottom row: no button that way, so the focus goes back to the field.
        Nav(rig, InputAction.FocusDown);
        AssertNoFocus(rig);
        South(rig, south);
        Assert.True(rig.Game.gameRunning);
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Music"));
        Assert.True(rig.Until(() => rig.Game.canAccess, 5));
        AssertNoErrors(rig);
    }

    [Fact]
    public void Space_stays_the_field_press_while_a_focus_shows_it_hides_the_ring_and_presses_no_button()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        FocusOn(rig, "SoundButton");
        Space(rig);
        Assert.Equal(1, rig.Engine.Prefs.GetInt("Sound"));
        Assert.True(rig.Game.gameRunning);
        Assert.True(rig.Until(() => rig.Game.canAccess, 5));

        // In a run the pause button takes the focus; a held Space still holds and fires the ball.
        FocusOn(rig, "PausePlayButton");
        rig.Engine.Input.Enqueue(new InputEvent(InputAction.Down, rig.Host.Centre, BypassesUi: true));
        rig.Frames(20);
        Assert.True(rig.Game.holding);
        Assert.False(RingShown(rig));
        // While the hold lasts the pause button takes no presses, so navigation finds nothing to ring.
        Nav(rig, InputAction.FocusNext);
        AssertNoFocus(rig);
        rig.Release();
        rig.Host.Step();
        Assert.Null(rig.BallObject.Parent);
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
    }

    [Fact]
    public void Pause_and_resume_by_navigation()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        FocusOn(rig, "PausePlayButton");
        Nav(rig, InputAction.Submit);
        Assert.True(rig.Game.Pause_Box.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        // The pause panel covers its button: the focus dropped with it.
        AssertNoFocus(rig);

        Nav(rig, InputAction.FocusDown);
        Assert.Equal("Resume", Focused(rig));
        Nav(rig, InputAction.FocusDown);
        Assert.Equal("Menu", Focused(rig));
        Nav(rig, InputAction.FocusUp);
        Nav(rig, InputAction.Submit);
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        AssertNoFocus(rig);

        // The next command brings the focus back to the button it was on before the pause.
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("PausePlayButton", Focused(rig));
        AssertNoErrors(rig);
    }

    [Fact]
    public void The_exit_box_keeps_the_focus_on_its_no_and_yes()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        rig.Back();
        rig.Host.Step();
        Assert.True(rig.Game.Exit_Box.ActiveSelf);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Nav(rig, InputAction.FocusNext);
            seen.Add(Focused(rig));
        }
        Assert.Equal(["No", "Yes", "No"], seen); // staying first; the menu's buttons wait behind the box

        Nav(rig, InputAction.Submit);
        Assert.False(rig.Game.Exit_Box.ActiveSelf);
        Assert.False(rig.Game.exit_box_show);
        AssertNoFocus(rig);

        rig.Back();
        rig.Host.Step();
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("No", Focused(rig)); // back where it was
        Nav(rig, InputAction.FocusLeft);
        Nav(rig, InputAction.Submit);
        Assert.True(rig.Until(() => rig.Engine.App.QuitRequested, 15));
        AssertNoErrors(rig);
    }

    [Fact]
    public void The_continue_panel_continues_and_gives_up_by_navigation_and_the_end_menu_plays_on()
    {
        // Continued as a phone does, so a second death offers the panel again and "No thanks" comes at 5.
        using var rig = new GameRig(GameRig.Returning(), phoneContinues: true);
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        // The pause button is still up, but the panel is the dialog on top: the focus stays in it.
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("watchAdButton", Focused(rig));
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("watchAdButton", Focused(rig));
        Nav(rig, InputAction.Submit);
        Assert.False(rig.Ball.Continue_Panel.ActiveSelf);
        Assert.NotNull(rig.BallObject.Parent);

        rig.Host.Step();
        rig.Free(rig.BallObject.Position, Vector2.Zero);
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.No_Give_Up.ActiveSelf, 10));
        Nav(rig, InputAction.FocusDown);
        Assert.Equal("watchAdButton", Focused(rig));
        Nav(rig, InputAction.FocusDown);
        Assert.Equal("No_Give_Up", Focused(rig));
        Nav(rig, InputAction.Submit);
        Assert.True(rig.Until(() => rig.Game.EndMenu_Panel.ActiveSelf, 10));

        // The end menu: a switch by navigation, then Space plays again without pressing it.
        FocusOn(rig, "MusicButton");
        Nav(rig, InputAction.Submit);
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Music"));
        int loads = rig.Engine.Scenes.LoadCount;
        Space(rig);
        rig.Frames(2);
        Assert.Equal(loads + 1, rig.Engine.Scenes.LoadCount);
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Music"));
        AssertNoFocus(rig);
        Assert.True(rig.Until(() => rig.Game.gameRunning && rig.Game.PausePlayButton.ActiveSelf, 3));
        AssertNoErrors(rig);
    }

    [Fact]
    public void The_end_screen_plays_again_and_answers_its_exit_box_by_navigation()
    {
        using var rig = new GameRig(GameRig.Returning(), scene: GameScenes.End);
        rig.Frames(2);
        rig.Back();
        rig.Host.Step();
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("No", Focused(rig)); // "Play again" waits behind the box
        Nav(rig, InputAction.Submit);
        Assert.False(rig.Engine.Find("Exit_Box")!.ActiveSelf);

        FocusOn(rig, "Replay");
        Nav(rig, InputAction.Submit);
        rig.Frames(2);
        Assert.Equal(GameScenes.Game, rig.Engine.Scenes.ActiveScene!.Name);
        AssertNoFocus(rig);
        AssertNoErrors(rig);
    }

    [Fact]
    public void A_reload_under_the_focus_drops_it_and_a_pointer_press_hides_the_ring_until_the_next_command()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        FocusOn(rig, "rate_button");
        SceneObject oldRing = Ring(rig);
        rig.Engine.Scenes.Load(GameScenes.Game);
        rig.Host.Step();
        Assert.True(oldRing.IsDestroyed);
        AssertNoFocus(rig);

        // The new scene was started as it loaded, so its very first frame already has its loading panel
        // down and its buttons up: the command lands on the new scene's first choice at once.
        Nav(rig, InputAction.FocusNext);
        Assert.Equal(0, rig.Engine.Ui.Navigation.Backlog);
        Assert.Equal("SoundButton", Focused(rig));
        Assert.True(RingShown(rig));
        rig.Click(rig.Game.exButton2); // the best-score badge takes the press and only notes it
        AssertNoFocus(rig);
        Assert.False(rig.Game.gameRunning);
        Nav(rig, InputAction.FocusRight);
        Assert.Equal("SoundButton", Focused(rig));
        AssertNoErrors(rig);
    }

    /// <summary>Brings the game to a screen by the pointer, with no navigation yet.</summary>
    private static GameRig OnScreen(string screen)
    {
        var rig = new GameRig(GameRig.Returning(), scene: screen.StartsWith("end screen", StringComparison.Ordinal) ? GameScenes.End : null);
        rig.Frames(2);
        switch (screen)
        {
            case "exit box" or "end screen's exit box":
                rig.Back();
                rig.Host.Step();
                break;
            case "run":
                rig.StartRun();
                break;
            case "pause":
                rig.StartRun();
                rig.Click(rig.Game.PausePlayButton);
                break;
            case "continue":
                rig.StartRun();
                rig.Kill();
                Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
                break;
            case "end menu":
                rig.StartRun();
                rig.Kill();
                Assert.True(rig.Until(() => rig.Ball.No_Give_Up.ActiveSelf, 10));
                rig.Click(rig.Ball.No_Give_Up);
                Assert.True(rig.Until(() => rig.Game.EndMenu_Panel.ActiveSelf, 10));
                break;
        }
        return rig;
    }

    [Theory]
    [InlineData("main menu", "SoundButton")] // a run starts on the field; Quit, first in reading order, is not where to begin
    [InlineData("exit box", "No")]
    [InlineData("end menu", "tap2playText")] // what a player most likely wants after a run
    [InlineData("end screen", "Replay")]
    [InlineData("end screen's exit box", "No")]
    [InlineData("pause", "Resume")]
    [InlineData("continue", "watchAdButton")]
    [InlineData("run", "PausePlayButton")]
    public void The_first_command_on_a_screen_shows_the_focus_on_its_main_or_safest_button(string screen, string expected)
    {
        using GameRig rig = OnScreen(screen);
        AssertNoFocus(rig);
        Nav(rig, InputAction.FocusNext);
        Assert.Equal(expected, Focused(rig));
        AssertNoErrors(rig);
    }

    [Fact]
    public void Going_round_the_main_menu_passes_the_best_score_badge_by()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            Nav(rig, InputAction.FocusNext);
            seen.Add(Focused(rig));
        }
        // Round in reading order from the first choice: the top row (the assists, the record, Quit), then
        // the bottom row; never the badge.
        Assert.Equal(["SoundButton", "MusicButton", "rate_button", "ShareButton", "AssistsButton", "YourPlayButton", "exButton1", "SoundButton"], seen);
        // It still takes a click (so the click starts no run) as before.
        rig.Click(rig.Game.exButton2);
        Assert.False(rig.Game.gameRunning);
        Assert.Equal(1, rig.Logged("DUMMY TEXT"));
    }

    /// <summary>
    /// Plays a session by keys through the host loop's input, as a window delivers them: a switch on the
    /// menu, a run started with Space, its pause button pressed, the focus moved on the pause card. With
    /// <paramref name="replay"/> the same frames run from that script instead, with no input of their own.
    /// </summary>
    private static (string? Focus, int Music, bool Paused, IReadOnlyList<string> Log) PlayByKeys(InputRecorder? recorder, InputScript? replay)
    {
        using var rig = new GameRig(GameRig.Returning(), host: new HostOptions { Recorder = recorder, Script = replay });
        var keys = new Dictionary<long, InputEvent>
        {
            [3] = new(InputAction.FocusNext, rig.Host.Centre),
            [4] = new(InputAction.FocusRight, rig.Host.Centre),
            [5] = new(InputAction.Submit, rig.Host.Centre),
            [6] = new(InputAction.Down, rig.Host.Centre, BypassesUi: true),
            [8] = new(InputAction.Up, rig.Host.Centre),
            [200] = new(InputAction.FocusNext, rig.Host.Centre),
            [201] = new(InputAction.Submit, rig.Host.Centre),
            [202] = new(InputAction.FocusDown, rig.Host.Centre),
            [203] = new(InputAction.FocusDown, rig.Host.Centre),
        };
        while (rig.Host.Frame < 210)
        {
            if (replay is null && keys.TryGetValue(rig.Host.Frame, out InputEvent e))
                rig.Host.Input.Deliver(e);
            rig.Host.Step();
        }
        AssertNoErrors(rig);
        return (Focused(rig), rig.Engine.Prefs.GetInt("Music"), rig.Game.Pause_Box.ActiveSelf, rig.LogLines);
    }

    [Fact]
    public void A_session_played_by_keys_is_recorded_in_words_and_replays_exactly()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, new Vector2(720, 1280));
        var played = PlayByKeys(recorder, null);
        recorder.Flush();
        Assert.Equal(("Menu", 0, true), (played.Focus, played.Music, played.Paused));
        string recording = text.ToString();
        foreach (string line in new[] { "3 focus-next\n", "4 focus-right\n", "5 submit\n", "6 down\n", "201 submit\n", "203 focus-down\n" })
            Assert.Contains(line, recording, StringComparison.Ordinal);

        var replayed = PlayByKeys(null, InputScript.Parse(recording, new Vector2(720, 1280)));
        Assert.Equal((played.Focus, played.Music, played.Paused), (replayed.Focus, replayed.Music, replayed.Paused));
        Assert.Equal(played.Log, replayed.Log);
    }

    [Fact]
    public void Enter_on_the_ringed_play_again_starts_a_run_and_the_switches_are_still_reached()
    {
        using GameRig rig = OnScreen("end menu");
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("tap2playText", Focused(rig));
        Nav(rig, InputAction.FocusNext);
        Assert.Equal("SoundButton", Focused(rig));
        Nav(rig, InputAction.FocusPrevious);
        int loads = rig.Engine.Scenes.LoadCount;
        Nav(rig, InputAction.Submit);
        rig.Frames(2);
        Assert.Equal(loads + 1, rig.Engine.Scenes.LoadCount);
        Assert.Equal(1, rig.Music.Times);
        Assert.True(rig.Game.gameRunning);
        Assert.False(rig.Game.EndMenu_Panel.ActiveSelf);
    }

    [Fact]
    public void The_ring_sits_around_the_focused_button_as_it_is_drawn()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf && rig.Ball.timeLeft <= 5, 10)); // the watch button beckons now
        Nav(rig, InputAction.FocusNext);
        var beckon = rig.Ball.watchAdButton.GetComponent<Vexlune.Platform.Rendering.AnimationController>()!;
        Assert.True(rig.Until(() => beckon.ScaleFactor.X > 1.05f, 2), "the button does not beckon");
        float swell = beckon.ScaleFactor.X;
        UiRect button = rig.Ball.watchAdButton.GetComponent<UiRect>()!;
        button.GetCanvasRect(out Vector2 min, out Vector2 size);
        foreach (SceneObject piece in Ring(rig).Children)
        {
            float padding = piece.GetComponent<UiFocusRing>()!.Padding;
            piece.GetComponent<UiRect>()!.GetCanvasRect(out Vector2 ringMin, out Vector2 ringSize);
            Assert.Equal(size.X * swell + 2 * padding, ringSize.X, 2);
            Assert.Equal((min + size / 2).X, (ringMin + ringSize / 2).X, 2);
            Assert.Equal((min + size / 2).Y, (ringMin + ringSize / 2).Y, 2);
        }
    }
}
