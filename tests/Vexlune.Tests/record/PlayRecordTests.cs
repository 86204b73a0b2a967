/*
 * Checks the play record from its file up to the panel that displays it. PlayRecordFile merges
 * sessions into one file in a folder, PlayTally counts a live game and saves through that folder,
 * and YourPlayPanel draws the result. The file tests work on a temporary folder alone, while the
 * others run a GameRig with a tally attached to its engine.
 */
using Vexlune.Autoplay;
using Vexlune.Menus;
using Vexlune.Platform.Services;
using Vexlune.Record;

namespace Vexlune.Tests;

public class PlayRecordTests
{
    /// <summary>
    /// Builds a record by hand. The dates are parsed with the invariant culture, so the machine's
    /// regional settings cannot change them.
    /// </summary>
    private static PlayRecord Session(long runs, long catches, long banks, int streak, double seconds, params (string When, int Score)[] bests)
    {
        var record = new PlayRecord { Runs = runs, Catches = catches, Banks = banks, BestStreak = streak, Seconds = seconds };
        foreach ((string when, int score) in bests)
            record.Bests.Add((DateTimeOffset.Parse(when, System.Globalization.CultureInfo.InvariantCulture), score));
        return record;
    }

    [Fact]
    public void Two_sessions_saving_into_one_folder_add_up_and_neither_loses_the_other()
    {
        using var folder = new TempFolder();
        var log = new GameLog(null, keepInMemory: true);
        // Two sessions' stores on one file, each adding only what it played since its last save.
        var one = new PlayRecordFile(folder.Path, log);
        // Both stores exist before either saves, so neither can rely on what it saw at the start:
        // a save has to take in what the other has written meanwhile.
        var other = new PlayRecordFile(folder.Path, log);
        Assert.NotNull(one.Add(Session(2, 30, 4, 12, 95.5, ("2027-01-03T10:00:00Z", 120))));
        Assert.NotNull(other.Add(Session(1, 11, 1, 7, 40, ("2027-01-02T09:00:00Z", 90))));
        PlayRecord sum = one.Add(Session(3, 5, 0, 20, 10.25, ("2027-01-04T08:00:00Z", 150)))!;

        PlayRecord read = new PlayRecordFile(folder.Path, log).Load();
        foreach (PlayRecord r in (PlayRecord[])[sum, read])
        {
            // Runs, catches, bank shots and seconds are summed, for example 30 + 11 + 5 = 46
            // catches, but the streak is the largest of 12, 7 and 20. The returned record and a
            // fresh read from disk must both say so.
            Assert.Equal((6L, 46L, 5L, 20, 145.75), (r.Runs, r.Catches, r.Banks, r.BestStreak, r.Seconds));
            Assert.Equal([90, 120, 150], r.Bests.ConvertAll(b => b.Score));
        }
    }

    /// <summary>
    /// The three texts fail in different ways: no header, a count that is not a number, and a
    /// negative time.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("# vexlune play record\nruns many\n")]
    [InlineData("# vexlune play record\nruns 3\nseconds -4\n")]
    public void A_record_that_cannot_be_read_is_set_aside_and_a_new_one_begins(string text)
    {
        using var folder = new TempFolder();
        string path = PlayRecordFile.PathIn(folder.Path);
        File.WriteAllText(path, text);
        var log = new GameLog(null, keepInMemory: true);
        PlayRecord record = new PlayRecordFile(folder.Path, log).Load();
        Assert.True(record.IsEmpty);
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Error && m.Message.Contains("play-record.txt.corrupt", StringComparison.Ordinal));
        // The unreadable text survives unchanged under the new name, and the old path is free for
        // the next save.
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_session_counts_what_was_played_saves_it_at_each_end_and_the_panel_shows_it()
    {
        using var rig = new GameRig(GameRig.Returning(), 5);
        var tally = new PlayTally(rig.Engine, rig.DataFolder);
        PlayTally.Attach(rig.Engine, tally);
        var bot = new Autoplayer(rig.Engine, 5) { FumbleChance = 0.25, GiveUpChance = 0.5 };
        rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        // The tally learns of time only through this call, once after each frame, and it gets the
        // unscaled frame time.
        rig.Host.AfterFrame += h => tally.FrameRan(h.Engine.Clock.UnscaledFrameTime);
        Assert.True(rig.Until(() => bot.Stats.Restarts >= 2, 600), bot.Stats.ToString());
        rig.Frames(2);

        PlayRecord record = tally.Current;
        // The first run is not a restart, so two restarts make three runs.
        Assert.Equal(bot.Stats.Restarts + 1, record.Runs);
        Assert.Equal(bot.Stats.Catches, record.Catches);
        Assert.Equal(bot.Stats.BounceCatches, record.Banks);
        Assert.Equal(bot.Stats.BestStreak, record.BestStreak);
        Assert.InRange(record.Seconds, 10, rig.Host.HostTime);
        Assert.Equal(rig.Engine.Prefs.GetInt("HighScore"), record.Bests[^1].Score);
        // Saved at the last run's end: what is on disk is the record as it stood then.
        Assert.Equal(record.Bests, new PlayRecordFile(rig.DataFolder, rig.Engine.Log).Load().Bests);
    }

    [Fact]
    public void The_panel_shows_the_kept_record_and_a_bar_for_each_rise_of_the_best()
    {
        using var folder = new TempFolder();
        // Saved before the rig is built, so the tally finds it as an earlier session's record. The
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds, and the panel drops the last 5.
        new PlayRecordFile(folder.Path, new GameLog(null)).Add(Session(14, 321, 17, 25, 3725, ("2027-01-02T09:00:00Z", 90), ("2027-01-03T10:00:00Z", 180), ("2027-01-04T10:00:00Z", 360)));
        using var rig = new GameRig(GameRig.Returning(), folder: folder.Path);
        PlayTally.Attach(rig.Engine, new PlayTally(rig.Engine, folder.Path));
        rig.Frames(5);
        rig.Click(rig.Game.game_title.FindDescendant("YourPlayButton")!);
        var panel = (YourPlayPanel)rig.Game.Dialogs[^1];
        Assert.True(panel.IsOpen);
        Assert.Equal("Runs played   14\nCatches   321\nBank shots   17\nBest streak   25\nTime played   1 h 02 min", panel.Figures.Text);
        Assert.Equal([true, true, true, false], [.. panel.Bars[..4].Select(b => b.Owner.ActiveSelf)]);
        // Bars are scaled to the highest best: 360 fills the chart, and 90 reaches a quarter of
        // its height. With three bests the fourth bar stays hidden.
        Assert.Equal(panel.ChartHeight, panel.Bars[2].Size.Y);
        Assert.Equal(panel.ChartHeight / 4, panel.Bars[0].Size.Y, 3);
        rig.Frames(30);
        Assert.False(rig.Game.gameRunning); // the game under the dialog waits
        // One press of Back closes only the panel. It must not also reach the game below and open
        // the exit box.
        rig.Back();
        rig.Frames(2);
        Assert.False(panel.IsOpen);
        Assert.False(rig.Game.Exit_Box.ActiveInHierarchy);
    }
}
