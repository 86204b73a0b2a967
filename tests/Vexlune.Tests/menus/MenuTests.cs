/*
 * Runs the whole game in a GameRig and checks how the menu switches, pause panel, exit box,
 * notifications and share and rate buttons behave. Each test builds its own rig, lets frames pass
 * so that components are running, calls a component's method directly, and then reads the outcome
 * from preferences, active flags, audio events and log lines. Many effects land on a later frame,
 * so the steps between a call and its assertion are part of what is tested. Timings are counted in
 * frames of a sixtieth of a second.
 */
using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.Tests;

public class MenuTests
{
    /// <summary>
    /// Both lookups suppress null, so a misspelt object name or a missing component surfaces as a
    /// null reference in the calling test rather than as a failed assertion.
    /// </summary>
    private static T Find<T>(GameRig rig, string objectName) where T : Component =>
        rig.Engine.Find(objectName)!.GetComponent<T>()!;

    /// <summary>
    /// The count runs from the creation of the rig, so tests take a reading first and compare later
    /// readings against it.
    /// </summary>
    private static int Clicks(GameRig rig) => rig.Audio.Count(AudioEventKind.Played, "click");

    [Fact]
    public void A_first_launch_writes_the_switch_defaults_and_the_music_starts_within_a_frame()
    {
        // No preferences are passed in, which is what makes this a first launch with defaults
        // still to be written.
        using var rig = new GameRig();
        rig.Host.Step();
        Assert.Equal(["TIMES -> 0", "Sound : 0", "NotKey"], rig.LogLines.Take(3));
        Assert.Contains("\"Sound\": 1", File.ReadAllText(Path.Combine(rig.DataFolder, "prefs.json")));
        Assert.Equal(1, rig.Engine.Prefs.GetInt("Music"));
        rig.Host.Step();
        // The music is only expected after the second step, and the source must be both enabled
        // and playing.
        Assert.True(rig.Music.source.Enabled);
        Assert.True(rig.Music.source.IsPlaying);

        Find<musicButton>(rig, "MusicButton").musicToggle();
        rig.Host.Step();
        Assert.False(rig.Music.source.Enabled);
        Assert.False(rig.Music.source.IsPlaying);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    [InlineData(2, true, false)] // anything else leaves the icons as they were
    public void Switch_icons_follow_the_stored_value(int stored, bool onShown, bool offShown)
    {
        // The returning player's icons start as on, which is why the row storing 2 expects (true,
        // false): those are the icons left from startup.
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        var sound = Find<soundButton>(rig, "SoundButton");
        var tune = Find<musicButton>(rig, "MusicButton");
        rig.Engine.Prefs.SetInt("Music", stored);
        rig.Engine.Prefs.SetInt("Sound", stored);
        // Writing preferences directly does not redraw anything. Raising checker asks for the
        // refresh, and a single step must serve both kinds of switch before the flag drops.
        rig.Game.checker = true;
        rig.Host.Step();
        Assert.Equal((onShown, offShown), (tune.musicOn.ActiveSelf, tune.musicOff.ActiveSelf));
        Assert.Equal((onShown, offShown), (sound.soundOn.ActiveSelf, sound.soundOff.ActiveSelf));
        Assert.False(rig.Game.checker);

        // The pause panel shows its off icons for anything but 1.
        var icons = rig.Game.Pause_Box.GetComponent<PauseBox>()!;
        icons.Pause();
        // The stored value 2 separates the two rules: the menu keeps its on icon, while here
        // soundOn must be hidden and musicOff shown.
        Assert.Equal(stored == 1, icons.soundOn.ActiveSelf);
        Assert.Equal(stored != 1, icons.musicOff.ActiveSelf);
    }

    [Fact]
    public void The_sound_switch_clicks_only_when_turning_sound_off_while_the_second_switch_always_clicks()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        var first = Find<soundButton>(rig, "SoundButton");
        int clicks = Clicks(rig);
        first.soundToggle();
        Assert.Equal(0, rig.Engine.Prefs.GetInt("Sound"));
        first.soundToggle();
        Assert.Equal(1, rig.Engine.Prefs.GetInt("Sound"));
        // The two toggles take the value from 1 to 0 and back to 1, and together they may add just
        // one click.
        Assert.Equal(clicks + 1, Clicks(rig));
        // The first switch saves as part of its toggle, in contrast to the second switch below.
        Assert.False(rig.Engine.Prefs.HasUnsavedChanges);

        // The spare shares the first switch's parent so that it is active in the same panel, and
        // borrows its clip so that its plays are counted by Clicks too.
        SceneObject spare = rig.Engine.CreateObject("Spare", first.Owner.Parent);
        var second = spare.AddComponent<soundButton2>();
        spare.AddComponent<SoundSource>().Clip = first.buttonSound.Clip;
        second.soundOn = first.soundOn;
        second.soundOff = first.soundOff;
        // Gives the new component a frame before it is toggled, and the click baseline is read
        // again only after that.
        rig.Host.Step();
        clicks = Clicks(rig);
        second.soundToggle();
        second.soundToggle();
        Assert.Equal(clicks + 2, Clicks(rig));
        Assert.True(rig.Engine.Prefs.HasUnsavedChanges); // the second switch leaves the save to the flush
        Assert.Equal(["[BEFORE] Sound : 1", "[AFTER] Sound : 0", "[BEFORE] Sound : 0", "[AFTER] Sound : 1"], rig.LogLines.TakeLast(4));
    }

    [Fact]
    public void A_game_over_refresh_is_served_by_the_first_switch_of_a_kind_that_runs()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        var menuSound = Find<soundButton>(rig, "SoundButton");
        // Nothing has asked for a refresh yet, so the icon goes on showing the old value until the
        // death raises the request.
        rig.Engine.Prefs.SetInt("Sound", 0); // changed behind the buttons' backs
        rig.Kill();
        rig.Host.Step();
        // The menu's switches are hidden during a run, so the request waits for them.
        Assert.True(rig.Game.checker);
        Assert.True(menuSound.soundOn.ActiveSelf);
        // Showing the panel lets its switches run again, and one step is then enough to clear both
        // request flags and bring the icon in line with the stored 0.
        rig.Game.Buttons_Panel.SetActive(true);
        rig.Host.Step();
        Assert.False(rig.Game.checker);
        Assert.False(rig.Game.checker2);
        Assert.True(menuSound.soundOff.ActiveSelf);
    }

    [Fact]
    public void Pause_twice_changes_nothing_more_and_resume_brings_time_audio_and_a_late_click()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        var pause = rig.Game.PausePlayButton.GetComponent<PausePlay>()!;
        var resumer = Find<resume>(rig, "Resume");
        int clicks = Clicks(rig);
        pause.PausePlayGame();
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        Assert.True(rig.Engine.Audio.GlobalPause);
        Assert.True(rig.Game.Pause_Box.ActiveSelf);
        // Hiding the panel by hand exposes a second pause that would open it again. It is shown
        // once more afterwards so that resuming has something to close.
        rig.Game.Pause_Box.SetActive(false);
        pause.PausePlayGame(); // already frozen: a click, nothing else
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
        Assert.Equal(clicks + 2, Clicks(rig));
        Assert.Equal(2, rig.Logged("SOUND Kine"));
        rig.Game.Pause_Box.SetActive(true);

        resumer.ResumeGame();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.False(rig.Engine.Audio.GlobalPause);
        Assert.False(rig.Game.Pause_Box.ActiveSelf);
        rig.Frames(6);
        // Logged matches whole lines here: two "SOUND Kine" lines are already in the log, yet
        // "SOUND" still counts zero. The checks at 6 and 18 frames place the late click between
        // 0.1 and 0.3 seconds after resuming.
        Assert.Equal(0, rig.Logged("SOUND"));
        rig.Frames(12);
        Assert.Equal(1, rig.Logged("SOUND"));

        // Resume while running: only the audio and the late click.
        resumer.ResumeGame();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        rig.Frames(15);
        Assert.Equal(2, rig.Logged("SOUND"));
    }

    [Fact]
    public void Back_to_the_menu_from_the_pause_panel_fades_to_night_and_reloads_into_the_menu_a_real_quarter_second_later()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Game.PausePlayButton.GetComponent<PausePlay>()!.PausePlayGame();
        rig.Host.Step(); // the panel's buttons come to life
        Find<exitgame>(rig, "Menu").Exit_Game();
        Assert.False(rig.Engine.Audio.GlobalPause);
        Assert.Equal(0, rig.Music.Times);
        // Copied to a list because the order of two lines is checked by index.
        List<string> lines = [.. rig.LogLines];
        int endTime = lines.FindIndex(l => l.StartsWith(" pauseEndTime --->> ", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, and -1 would pass the order check by itself, so
        // the line's presence is tested first.
        Assert.True(endTime >= 0 && endTime < lines.IndexOf("Exit game ----->>>>>"));
        int loads = rig.Engine.Scenes.LoadCount;
        // A short fade to night, run on real time although game time stands, and then the reload; a
        // load as quick as this one never says "Loading…".
        SceneObject veil = rig.Ball.Loading_Panel;
        TextLabel word = veil.FindDescendant("Loading")!.GetComponent<TextLabel>()!;
        float cover = 0f;
        // Thirteen frames are about 0.217 seconds, just short of the quarter second at which the
        // reload is due. The cover may stay level or rise in each frame, but not fall.
        for (int frame = 0; frame < 13; frame++)
        {
            rig.Host.Step();
            float now = veil.GetComponent<UiImage>()!.Color.A;
            Assert.True(now >= cover, "the fade to night went back");
            cover = now;
            Assert.Equal(0f, word.Color.A);
        }
        Assert.Equal(1f, cover, 2);
        Assert.Equal(loads, rig.Engine.Scenes.LoadCount); // 0.22 s in: the screen is night, the reload to come
        // Brings the total to about 0.32 seconds, past the quarter second, so exactly one load
        // must have been added.
        rig.Seconds(0.1);
        Assert.Equal(loads + 1, rig.Engine.Scenes.LoadCount);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        rig.Frames(2);
        Assert.True(rig.Game.MainMenu_Panel.ActiveSelf);
        Assert.False(rig.Game.gameRunning);
    }

    [Fact]
    public void Reloading_the_scene_brings_no_new_sprites_for_a_backend_to_prepare()
    {
        using var rig = new GameRig(GameRig.Returning());
        int prepared = rig.Engine.Sprites.Sprites.Count;
        int version = rig.Engine.Sprites.Version;
        for (int i = 0; i < 3; i++)
        {
            rig.Engine.Scenes.LoadNow(GameScenes.Game);
            rig.Frames(2);
        }
        // Without this an empty sprite set would pass, as zero equals zero after any number of
        // reloads.
        Assert.True(prepared > 0);
        Assert.Equal(prepared, rig.Engine.Sprites.Sprites.Count);
        // An equal count could hide one sprite swapped for another, so the version has to stand
        // still as well.
        Assert.Equal(version, rig.Engine.Sprites.Version);
    }

    [Fact]
    public void The_exit_box_yes_shows_the_thank_you_panel_and_quits_a_second_later_even_from_frozen_time()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        rig.Back();
        rig.Host.Step();
        // Freezing time first shows that Yes puts the scale back to 1 on its own.
        rig.Engine.Clock.TimeScale = 0f;
        rig.Game.Exit_Box.GetComponent<exit_box>()!.Yes();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        SceneObject panel = Vexlune.Ads.Admanager.Instance!.Thankyou_Panel;
        Assert.True(panel.ActiveSelf);
        // Fifty frames are about 0.83 seconds, too early to quit. The fifteen that follow make 65,
        // or about 1.08 seconds, just past the one-second delay.
        rig.Frames(50);
        Assert.False(rig.Engine.App.QuitRequested);
        rig.Frames(15);
        Assert.True(rig.Engine.App.QuitRequested);

        // A quit is only a request on the app, so the rig keeps running and the same box can be
        // shown again to try No.
        rig.Game.Exit_Box.SetActive(true);
        rig.Game.Exit_Box.GetComponent<exit_box>()!.No();
        Assert.False(rig.Game.Exit_Box.ActiveSelf);
        Assert.False(rig.Game.exit_box_show);
        Assert.Equal(1, rig.Logged("CLICKED"));
    }

    [Fact]
    public void A_hundred_notifications_three_days_apart_and_a_reload_leaves_exactly_one()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(110);
        IReadOnlyList<ScheduledNotification> pending = rig.Engine.Notifications.Pending();
        Assert.Equal(100, pending.Count);
        Assert.Equal(" Vexlune", pending[0].Title);
        Assert.Equal("It's been so long since you have played Vexlune Tap here to play now ", pending[0].Message);
        Assert.Equal(NotificationIcon.Event, pending[0].Icon);
        // Three days are 259200 seconds, and each gap may differ from that by one second.
        for (int i = 1; i < 100; i++)
            Assert.InRange((pending[i].Due - pending[i - 1].Due).TotalSeconds, 259199, 259201);
        // The 99 gaps cover 297 days, so a last notification 300 days away also places the first
        // one three days from now.
        Assert.InRange((pending[99].Due - DateTimeOffset.UtcNow).TotalDays, 299.9, 300.1);

        // The reload must neither keep the old hundred nor schedule them again, and must not leave
        // a second Admanager beside the first.
        rig.Engine.Scenes.Load(0);
        rig.Frames(5);
        Assert.Equal(1, rig.Engine.Notifications.PendingCount);
        var managers = new List<Vexlune.Ads.Admanager>();
        rig.Engine.FindAll(managers);
        Assert.Single(managers);
    }

    [Fact]
    public void Share_and_rate_use_the_store_link_of_the_identifier_as_one_argument()
    {
        // Keeps the links it is asked to open in a list, so the test can compare them exactly.
        var opener = new RecordingOpener();
        using var rig = new GameRig(GameRig.Returning(), opener: opener);
        rig.Frames(2);
        // Set after the game has started, so the links must be built from the identifier as it
        // stands when the button is used.
        rig.Engine.App.ApplicationId = "a.b.c";
        var sharer = Find<sharebutton>(rig, "ShareButton");
        sharer.ShareGame();
        string shared = ((Vexlune.Platform.Services.Sharing.MemoryClipboard)rig.Engine.Sharing.Clipboard).Text!;
        Assert.EndsWith("review of Vexlune. https://play.google.com/store/apps/details?id=a.b.c", shared);
        Assert.StartsWith("Vexlune\n", shared);
        Assert.True(sharer.CopiedNotice!.ActiveSelf);

        Find<rate>(rig, "rate_button").Rate();
        Assert.Equal(["https://play.google.com/store/apps/details?id=a.b.c"], opener.Opened);

        // Spaces and shell characters in the identifier must arrive unchanged within a single
        // string, neither split nor altered on the way to the opener.
        rig.Engine.App.ApplicationId = "a.b;rm -rf ~ $(reboot)|x";
        Find<rate>(rig, "rate_button").Rate();
        Assert.Equal("https://play.google.com/store/apps/details?id=a.b;rm -rf ~ $(reboot)|x", opener.Opened[^1]);
    }

    [Fact]
    public void On_a_phone_share_starts_a_send_intent_step_by_step()
    {
        // The platform decides the route: here ShareGame goes through the bridge as an activity,
        // where the test above finds the text on the clipboard.
        using var rig = new GameRig(GameRig.Returning(), platform: RuntimePlatform.Android);
        rig.Frames(2);
        rig.Engine.App.ApplicationId = "a.b.c";
        var sharer = Find<sharebutton>(rig, "ShareButton");
        sharer.ShareGame();
        sharer.ShareGame();
        var started = rig.Engine.Sharing.Bridge.StartedActivities;
        // Each call starts an activity of its own, so a second share is not swallowed by the
        // first.
        Assert.Equal(2, started.Count);
        Assert.Equal("android.intent.action.SEND", started[0].Action);
        Assert.Equal("text/plain", started[0].Type);
        Assert.Equal("Vexlune", (string)started[0].Extras["android.intent.extra.SUBJECT"]!);
        Assert.EndsWith(" https://play.google.com/store/apps/details?id=a.b.c", (string)started[0].Extras["android.intent.extra.TEXT"]!);
    }

    [Fact]
    public void The_small_targets_answer_their_controls_and_animations()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(2);
        rig.Click(rig.Game.exButton2); // the best-score badge
        Assert.Equal(1, rig.Logged("DUMMY TEXT"));
        Assert.False(rig.Game.gameRunning); // the tap was the badge's, not the field's

        rig.Tap();
        // The run has to accept input before a catch can be played, so the test waits for
        // canAccess for up to five seconds.
        Assert.True(rig.Until(() => rig.Game.canAccess, 5));
        rig.CatchIn(rig.NextCircle());
        // The score label pulses a second after the catch; its last frame resets the trigger.
        Assert.True(rig.Until(() => rig.Logged("Hello") == 1, 2));
        Assert.False(rig.Game.Score_Text.GetComponent<Vexlune.Platform.Rendering.AnimationController>()!.IsTriggerSet("Go"));
    }
}
