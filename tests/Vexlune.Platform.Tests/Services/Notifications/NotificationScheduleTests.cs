/*
 * Checks the schedule of notifications that is kept as a JSON file in the data folder: saving,
 * reading back, delivery by the clock, and what happens when the file, the disk or the date is
 * bad. Schedule changes the list in memory, while Flush, Dispose or a run of quiet frames brings
 * it to the file. Tests therefore save first and then read through a second NotificationSchedule
 * or through the static ReadPending and WritePending, which need no open schedule. Time comes from
 * a clock set by hand, and problems are looked for in a log kept in memory.
 */
using System.Text.Json;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed class NotificationScheduleTests : IDisposable
{
    /// <summary>
    /// A fixed moment in UTC lets the expected due times be written out as constants: 7200 seconds
    /// after 03:04:05 is 05:04:05.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
    /// <summary>
    /// The 0.5 has an exact binary form, so the value read back from the JSON can be compared
    /// without a tolerance.
    /// </summary>
    private static readonly Rgba Orange = new(1f, 0.5f, 0f, 1f);

    private readonly TempFolder temp = new();
    private readonly string folder;
    /// <summary>
    /// The schedules that a test opens directly share this log, so an empty or single-entry
    /// Messages speaks for all of them together. xUnit makes a new instance of the class for each
    /// test, which keeps tests apart.
    /// </summary>
    private readonly GameLog log = new(null, keepInMemory: true);
    private readonly ManualClock clock = new() { Now = Start };

    public NotificationScheduleTests() => folder = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Time stands still until a test assigns Now, so no due time passes by accident during a slow
    /// run.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private string FilePath => Path.Combine(folder, NotificationSchedule.FileName);

    /// <summary>
    /// Follows one list through three openings: saved by Dispose, read back and extended, then
    /// cancelled and saved as empty.
    /// </summary>
    [Fact]
    public void A_schedule_is_kept_in_the_data_folder_and_read_back_by_the_next_run()
    {
        var schedule = new NotificationSchedule(folder, log, clock);
        int later = schedule.Schedule(7200, "Come back", "Your streak is waiting", Orange, NotificationIcon.Star);
        int sooner = schedule.Schedule(60, "Quick one", "Line one\nline two", Rgba.White, NotificationIcon.Bell);
        // Ids follow the order of the calls, not the due times: the later one was scheduled first
        // and gets 1.
        Assert.Equal([1, 2], new[] { later, sooner });
        schedule.Dispose();

        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            // The file keeps the order of scheduling, so id 1 comes first here, while Pending
            // sorts by due time and returns id 2 first.
            JsonElement first = doc.RootElement.GetProperty("notifications")[0];
            Assert.Equal(1, first.GetProperty("id").GetInt32());
            Assert.Equal("2030-01-02T05:04:05.0000000Z", first.GetProperty("due").GetString());
            Assert.Equal("Come back", first.GetProperty("title").GetString());
            Assert.Equal("Your streak is waiting", first.GetProperty("message").GetString());
            Assert.Equal(0.5f, first.GetProperty("colour").GetProperty("g").GetSingle());
            Assert.Equal("star", first.GetProperty("icon").GetString());
        }
        // Saving goes through a temporary file beside the real one, and none may remain after a
        // finished write.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        var reopened = new NotificationSchedule(folder, log, clock);
        Assert.Equal(
            [
                new ScheduledNotification(2, Start.AddSeconds(60), "Quick one", "Line one\nline two", Rgba.White, NotificationIcon.Bell),
                new ScheduledNotification(1, Start.AddHours(2), "Come back", "Your streak is waiting", Orange, NotificationIcon.Star),
            ],
            reopened.Pending());
        Assert.Equal(3, reopened.Schedule(1, "t", "m", Orange, NotificationIcon.Heart)); // ids never repeat

        // Cancelling changes the list in memory, and Dispose then saves it, so the next opening
        // finds nothing pending.
        reopened.CancelAll();
        reopened.Dispose();
        Assert.Empty(new NotificationSchedule(folder, log, clock).Pending());
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// No delivery is recorded anywhere: an entry stops being pending when the clock reaches its
    /// due time. The open schedule, a newly opened one and ReadPending must agree on that.
    /// </summary>
    [Fact]
    public void Notifications_whose_time_has_passed_count_as_delivered()
    {
        var schedule = new NotificationSchedule(folder, log, clock);
        schedule.Schedule(10, "a", "soon", Orange, NotificationIcon.Clock);
        schedule.Schedule(100, "b", "later", Orange, NotificationIcon.Event);
        // Needed because the checks below also read the file, which does not yet hold the two
        // entries.
        schedule.Flush();

        clock.Now = Start.AddSeconds(10); // due exactly now: delivered
        Assert.Equal(["b"], schedule.Pending().Select(n => n.Title));
        Assert.Equal(1, schedule.PendingCount);
        Assert.Equal(["b"], new NotificationSchedule(folder, log, clock).Pending().Select(n => n.Title));
        Assert.Equal(["b"], NotificationSchedule.ReadPending(folder, clock.Now, out string? problem).Select(n => n.Title));
        Assert.Null(problem);

        // The next write leaves the delivered one out of the file.
        schedule.Schedule(5, "c", "new", Orange, NotificationIcon.Message);
        schedule.Flush();
        Assert.DoesNotContain("\"soon\"", File.ReadAllText(FilePath), StringComparison.Ordinal);

        // A day later both "b", due after 100 seconds, and "c", due 15 seconds after the start,
        // have passed.
        clock.Now = Start.AddDays(1);
        Assert.Empty(schedule.Pending());
    }

    /// <summary>
    /// The cases go from broken syntax, through a wrong root and a text id, to values that parse
    /// but cannot be used: a due time that is no date, an unknown icon, half of a surrogate pair in
    /// a title, and a time whose UTC form, 00:59:59 on the day after 9999-12-31, lies outside the
    /// calendar. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"nextId\": 2, \"notifications\": [{\"id\": \"one\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"due\": \"soon\", \"title\": \"t\", \"message\": \"m\", \"colour\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}, \"icon\": \"bell\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"due\": \"2031-01-01T00:00:00Z\", \"title\": \"t\", \"message\": \"m\", \"colour\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}, \"icon\": \"rocket\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"due\": \"2031-01-01T00:00:00Z\", \"title\": \"\\ud800\", \"message\": \"m\", \"colour\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}, \"icon\": \"bell\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"due\": \"9999-12-31T23:59:59-01:00\", \"title\": \"t\", \"message\": \"m\", \"colour\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}, \"icon\": \"bell\"}]}")]
    public void A_corrupt_schedule_is_kept_aside_with_an_error_line_and_the_game_starts_with_none(string content)
    {
        File.WriteAllText(FilePath, content);
        // An older damaged file already holds the name, so this also checks that nothing kept
        // aside is overwritten: the newest takes .corrupt and the earlier one moves to .corrupt.1.
        File.WriteAllText(FilePath + ".corrupt", "an earlier damage");
        Assert.Empty(NotificationSchedule.ReadPending(folder, clock.Now, out string? problem));
        Assert.NotNull(problem);
        Assert.True(File.Exists(FilePath)); // reading for a listing moves nothing

        // Opening the schedule, unlike ReadPending, moves the damaged file away and reports it
        // once in the log.
        var schedule = new NotificationSchedule(folder, log, clock);
        Assert.Empty(schedule.Pending());
        (LogLevel level, string message) = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("kept aside", message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("an earlier damage", File.ReadAllText(FilePath + ".corrupt.1"));
        Assert.False(File.Exists(FilePath));

        // The name is free again after the move, so the next save makes a sound file there.
        schedule.Schedule(30, "fresh", "start", Orange, NotificationIcon.Bell);
        schedule.Flush();
        Assert.Equal(["fresh"], new NotificationSchedule(folder, log, clock).Pending().Select(n => n.Title));
    }

    /// <summary>
    /// The file can be damaged while the schedule is open, so a save looks at what it is about to
    /// replace. The damaged content is kept aside, and the list in memory, which still has "first",
    /// is written in full.
    /// </summary>
    [Fact]
    public void A_schedule_damaged_between_two_saves_is_kept_aside_and_the_save_still_lands()
    {
        var schedule = new NotificationSchedule(folder, log, clock);
        schedule.Schedule(30, "first", "m", Orange, NotificationIcon.Bell);
        Assert.True(schedule.Flush());
        File.WriteAllText(FilePath, "{\"notifications\": [");

        schedule.Schedule(60, "second", "m", Orange, NotificationIcon.Bell);
        Assert.True(schedule.Flush());

        Assert.Equal(["first", "second"], new NotificationSchedule(folder, log, clock).Pending().Select(n => n.Title));
        Assert.Equal("{\"notifications\": [", File.ReadAllText(FilePath + SetAside.Suffix));
        Assert.Contains("kept aside", Assert.Single(log.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Schedules PerFrame notifications in each of the next Frames frames and then stays idle. A
    /// test sets both fields after the scene has loaded and may set Frames again later for another
    /// burst.
    /// </summary>
    private sealed class Scheduler : Component
    {
        public int PerFrame;
        public int Frames;

        protected override void OnFrame()
        {
            // The counter goes on falling below zero in idle frames, which does no harm because a
            // new burst assigns it afresh.
            if (Frames-- <= 0)
                return;
            for (int i = 0; i < PerFrame; i++)
                Owner.Engine.Notifications.Schedule(3600 + i, "Come back", "Play again", Orange, NotificationIcon.Heart);
        }
    }

    /// <summary>
    /// Two limits decide when frames write: QuietFrames without a change, or MostFramesWaiting when
    /// changes do not stop. The third case changes for ten frames more than the longer limit, so it
    /// gets one write on the way and one after settling.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1)] // a burst: written once it has been still for a while
    [InlineData(1, 100, 1)] // the game's hundred, one a frame: still one write
    [InlineData(1, NotificationSchedule.MostFramesWaiting + 10, 2)] // changing without end: written every so often all the same
    public void The_file_is_written_once_the_schedule_has_settled_and_at_dispose(int perFrame, int frames, int writes)
    {
        Scheduler? scheduler = null;
        using (var host = new HeadlessHost(new EngineOptions { Folders = DataFolders.InOne(folder), WallClock = clock, Ads = null }))
        {
            host.Engine.Scenes.Register("s", e => scheduler = e.CreateObject("n").AddComponent<Scheduler>());
            host.Engine.Scenes.LoadNow(0);
            scheduler!.PerFrame = perFrame;
            scheduler.Frames = frames;
            NotificationSchedule schedule = host.Engine.Notifications;
            // Stops one frame short of the quiet time after the last change, so the final write
            // must still be outstanding; the single frame that follows brings it.
            host.RunFrames(frames + NotificationSchedule.QuietFrames - 1);
            Assert.Equal(writes - 1, schedule.WriteCount);
            host.RunFrames(1);
            Assert.Equal(writes, schedule.WriteCount);
            // The file must hold the whole list, for example 3 × 2 = 6 entries in the first case.
            Assert.Equal(perFrame * frames, NotificationSchedule.ReadPending(folder, clock.Now, out _).Count);
            // Frames without a change cause no further write, however many go by.
            host.RunFrames(NotificationSchedule.MostFramesWaiting);
            Assert.Equal(writes, schedule.WriteCount);

            // This change gets no frame after it, so it is left to the engine's Dispose to save
            // it; the first case then ends with 7 entries.
            schedule.Schedule(10, "between frames", "x", Orange, NotificationIcon.Star);
            Assert.Equal(writes, schedule.WriteCount);
        }
        // Disposing the engine saved what no frame had written yet.
        Assert.Equal(perFrame * frames + 1, NotificationSchedule.ReadPending(folder, clock.Now, out _).Count);
    }

    /// <summary>
    /// The write is held at the disk by two events so that the test can see the frames go on
    /// meanwhile. The second half fills the disk and checks that the change stays due until a write
    /// succeeds.
    /// </summary>
    [Fact]
    public void A_frame_s_write_is_made_behind_the_frames_and_one_that_fails_is_made_again_later()
    {
        Scheduler? scheduler = null;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var disk = new FullDisk();
        // Takes the result of the wait inside the write: true if the test released it, false if 30
        // seconds ran out. A write made on the frame's own thread would block RunFrames, run out
        // the wait and leave this false.
        bool wroteAfterRelease = false;
        using (var host = new HeadlessHost(new EngineOptions { Folders = DataFolders.InOne(folder), WallClock = clock, Ads = null, KeepLogInMemory = true }))
        {
            host.Engine.Scenes.Register("s", e => scheduler = e.CreateObject("n").AddComponent<Scheduler>());
            host.Engine.Scenes.LoadNow(0);
            NotificationSchedule schedule = host.Engine.Notifications;
            // The write waits at the disk until the frames have gone on without it.
            schedule.WrapWrites = inner =>
            {
                entered.Set();
                wroteAfterRelease = release.Wait(TimeSpan.FromSeconds(30));
                return disk.Wrap(inner);
            };
            scheduler!.PerFrame = 1;
            scheduler.Frames = 1;
            // Enough frames to start the write, with five to spare. That the call returns while
            // the write is still held shows that the frames do not wait for it.
            host.RunFrames(NotificationSchedule.QuietFrames + 5);
            // Makes sure the write has begun, so that the absence of the file on the next line
            // means it is held and not that it was never started.
            Assert.True(entered.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
            Assert.False(File.Exists(FilePath));
            // The event stays set from here on, so later writes pass the wait at once.
            release.Set();
            // Nothing in the test waits between the release and this read, so it holds only if
            // reading WriteCount takes in the write under way.
            Assert.Equal(1, schedule.WriteCount);
            Assert.True(wroteAfterRelease);
            Assert.Single(NotificationSchedule.ReadPending(folder, clock.Now, out _));

            disk.Full = true;
            scheduler.Frames = 1;
            host.RunFrames(NotificationSchedule.QuietFrames + 5);
            // A failed write is not counted; it leaves the number at 1 and one error in the log.
            Assert.Equal(1, schedule.WriteCount);
            Assert.Single(host.Engine.Log.Messages, m => m.Level == LogLevel.Error && m.Message.StartsWith("cannot save the notification schedule", StringComparison.Ordinal));
            disk.Full = false;
            // Nothing new is scheduled here, so the second write can come only from the change
            // that failed to be saved.
            host.RunFrames(NotificationSchedule.QuietFrames + 5);
            Assert.Equal(2, schedule.WriteCount);
            Assert.Equal(2, NotificationSchedule.ReadPending(folder, clock.Now, out _).Count);
        }
    }

    /// <summary>
    /// Due times past the last day that DateTimeOffset can hold are brought back to the end of the
    /// calendar instead of throwing, and the entries are kept.
    /// </summary>
    [Fact]
    public void A_clock_at_the_end_of_the_calendar_gives_one_line_and_a_schedule_that_reads_back()
    {
        // Three days apart from here, the first three fall on the 23rd, 26th and 29th of December.
        // The fourth would be 1 January 10000, so 97 of the hundred lie beyond the calendar.
        clock.Now = new DateTimeOffset(9999, 12, 20, 0, 0, 0, TimeSpan.Zero);
        using (var schedule = new NotificationSchedule(folder, log, clock))
        {
            // As the game schedules them: a hundred, three days apart.
            for (int i = 1; i <= 100; i++)
                schedule.Schedule(i * 3 * 86400.0, "Come back", "Play again", Orange, NotificationIcon.Event);
            Assert.Equal(100, schedule.PendingCount);
        }

        // Those 97 cases share one log line, so a wrong clock does not fill the log.
        string line = Assert.Single(log.Messages).Message;
        Assert.StartsWith("the clock says 9999-12-20, too late in the calendar", line, StringComparison.Ordinal);
        IReadOnlyList<ScheduledNotification> back = NotificationSchedule.ReadPending(folder, clock.Now, out string? problem);
        Assert.Null(problem);
        Assert.Equal(100, back.Count);
        Assert.Equal(new DateTimeOffset(9999, 12, 23, 0, 0, 0, TimeSpan.Zero), back[0].Due);
        Assert.Equal(DateTimeOffset.MaxValue.UtcDateTime.Date, back[^1].Due.UtcDateTime.Date);
        // The listing must also manage the very last second without running past the calendar
        // itself.
        Assert.StartsWith("9999-12-31T23:59:59Z\t", NotificationSchedule.DescribeLine(back[^1], clock.Now), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null folder turns saving off: FilePath is null and WriteCount stays 0. Flush still returns
    /// true, since having nowhere to save is not a failed save.
    /// </summary>
    [Fact]
    public void Without_a_data_folder_the_schedule_lives_in_memory()
    {
        var schedule = new NotificationSchedule(null, log, clock);
        Assert.Null(schedule.FilePath);
        schedule.Schedule(5, "t", "m", Orange, NotificationIcon.Bell);
        schedule.EndFrame();
        Assert.Equal(1, schedule.PendingCount);
        Assert.Equal(0, schedule.WriteCount);
        Assert.True(schedule.Flush());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Each entry is one line of five fields separated by tabs, ordered by due time, so "Soon"
    /// comes first though it was scheduled second.
    /// </summary>
    [Fact]
    public void The_listing_gives_due_time_seconds_from_now_icon_title_and_message_one_line_each()
    {
        var schedule = new NotificationSchedule(folder, log, clock);
        schedule.Schedule(3600, "Come back", "Tabs\tand\nbreaks", Orange, NotificationIcon.Star);
        // The half second shows how the two columns round: the due time 03:05:35.5 loses its
        // fraction, while the 90.5 seconds left are printed as 91.
        schedule.Schedule(90.5, "Soon", "Play", Orange, NotificationIcon.Bell);
        schedule.Dispose();

        var output = new StringWriter();
        Assert.Null(NotificationSchedule.WritePending(folder, output, Start));
        // A tab inside a message is escaped here, although the log leaves tabs alone, because in
        // this listing a raw tab would start a new field.
        Assert.Equal(
            "2030-01-02T03:05:35Z\t91 s\tbell\tSoon\tPlay\n" +
            "2030-01-02T04:04:05Z\t3600 s\tstar\tCome back\tTabs\\tand\\nbreaks\n",
            output.ToString().ReplaceLineEndings("\n"));

        var none = new StringWriter();
        // A folder that does not exist counts as an empty schedule: no reason is returned and
        // nothing is printed.
        Assert.Null(NotificationSchedule.WritePending(Path.Combine(folder, "never-used"), none, Start));
        Assert.Equal("", none.ToString());
    }

    [Fact]
    public void The_listing_escapes_control_characters_from_the_file_so_nothing_reaches_the_terminal_raw()
    {
        var schedule = new NotificationSchedule(folder, log, clock);
        schedule.Schedule(60, "\u001b]0;owned\u0007\u001b[2J", "bell\u0007 del\u007f\r", Orange, NotificationIcon.Bell);
        schedule.Dispose();

        var output = new StringWriter();
        Assert.Null(NotificationSchedule.WritePending(folder, output, Start));
        string line = output.ToString().ReplaceLineEndings("\n");
        Assert.Equal("2030-01-02T03:05:05Z\t60 s\tbell\t\\u001b]0;owned\\u0007\\u001b[2J\tbell\\u0007 del\\u007f\\r\n", line);
    }

    /// <summary>
    /// A file that cannot be read is treated differently from a corrupt one: it is not moved aside,
    /// and the schedule carries on in memory so that no later save replaces it.
    /// </summary>
    [Fact]
    public void A_schedule_that_cannot_be_read_gives_a_reason_for_the_listing_and_is_never_overwritten()
    {
        // A directory at that path makes reading fail for a reason that has nothing to do with the
        // content.
        Directory.CreateDirectory(FilePath); // a folder where the file belongs
        Assert.Empty(NotificationSchedule.ReadPending(folder, Start, out string? problem));
        Assert.Contains(FilePath, problem, StringComparison.Ordinal);

        var schedule = new NotificationSchedule(folder, log, clock);
        // The null path shows that the schedule has fallen back to memory, which is why Flush
        // below returns true and leaves the directory standing.
        Assert.Null(schedule.FilePath);
        schedule.Schedule(60, "t", "m", Orange, NotificationIcon.Bell);
        Assert.True(schedule.Flush());
        Assert.True(Directory.Exists(FilePath));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Messages).Level);

        // Here the data folder itself is a plain file. That gives a reason naming it, unlike a
        // folder that is not there at all.
        string notAFolder = Path.Combine(folder, "plain-file");
        File.WriteAllText(notAFolder, "");
        Assert.Empty(NotificationSchedule.ReadPending(notAFolder, Start, out problem));
        Assert.Contains(notAFolder, problem, StringComparison.Ordinal);

        string big = Path.Combine(folder, "big");
        Directory.CreateDirectory(big);
        // The 21 characters are a valid empty schedule and spaces may follow JSON, so the size is
        // the one ground for refusing this file.
        File.WriteAllText(Path.Combine(big, NotificationSchedule.FileName), "{\"notifications\": []}" + new string(' ', NotificationSchedule.MaxFileBytes));
        Assert.Empty(NotificationSchedule.ReadPending(big, Start, out problem));
        Assert.Contains("larger than", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opening a schedule clears away what interrupted saves left behind, and does so without a log
    /// line.
    /// </summary>
    [Fact]
    public void Temporary_files_of_writes_that_never_finished_are_removed_at_open()
    {
        string[] stale =
        [
            $"{FilePath}.{int.MaxValue}.tmp", // as older builds named them
            $"{FilePath}.{int.MaxValue}.0123456789abcdef.tmp",
            $"{FilePath}.{Environment.ProcessId}.fedcba9876543210.tmp",
        ];
        foreach (string path in stale)
            File.WriteAllText(path, "{\"notifications\": [");

        // Opening is what removes them; no change is made, and Dispose just ends the use of the
        // folder.
        new NotificationSchedule(folder, log, clock).Dispose();

        foreach (string path in stale)
            Assert.False(File.Exists(path), path);
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// A save that fails leaves the previous file as it was and its own temporary file removed. The
    /// change stays in memory, and a later save writes it.
    /// </summary>
    [Fact]
    public void On_a_full_disk_the_schedule_keeps_its_last_good_file_and_is_written_once_there_is_space()
    {
        var disk = new FullDisk();
        var schedule = new NotificationSchedule(folder, log, clock) { WrapWrites = disk.Wrap };
        schedule.Schedule(60, "first", "m", Orange, NotificationIcon.Bell);
        Assert.True(schedule.Flush());
        string good = File.ReadAllText(FilePath);

        disk.Full = true;
        schedule.Schedule(120, "second", "m", Orange, NotificationIcon.Bell);
        // The schedule passes through a frame's end and then a Flush while the disk is full, and
        // together they may leave one error in the log.
        schedule.EndFrame();
        Assert.False(schedule.Flush());
        Assert.Equal(good, File.ReadAllText(FilePath));
        Assert.Single(log.Messages, m => m.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        disk.Full = false;
        // Dispose makes a last attempt to save, and with space available again it brings "second"
        // to the file.
        schedule.Dispose();
        Assert.Equal(["first", "second"], NotificationSchedule.ReadPending(folder, Start, out _).Select(n => n.Title));
    }

    /// <summary>
    /// Refused calls throw before anything joins the list, which the count of 0 at the end
    /// confirms.
    /// </summary>
    [Fact]
    public void Unusable_arguments_are_refused()
    {
        var schedule = new NotificationSchedule(null, log, clock);
        Assert.Throws<ArgumentOutOfRangeException>(() => schedule.Schedule(-1, "t", "m", Orange, NotificationIcon.Bell));
        // NaN needs its own case because each ordering comparison with it is false, so a bare test
        // for less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => schedule.Schedule(double.NaN, "t", "m", Orange, NotificationIcon.Bell));
        // C# lets a number be cast to an enum that has no such member, so the icon has to be
        // checked when the call is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => schedule.Schedule(1, "t", "m", Orange, (NotificationIcon)9));
        Assert.Equal(0, schedule.PendingCount);
    }
}
