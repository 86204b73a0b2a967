/*
 * Checks how the window's place is kept between launches, using real files in a temporary folder.
 * A test opens a store, feeds it places through Observe with a clock given in seconds, and calls
 * Flush as a quitting game would. A second store on the same folder then stands for the next
 * launch, and its Saved shows what really reached the disk. The log is kept in memory, so tests
 * can also count the lines a damaged or odd file costs. The last two tests need no files: they
 * pass saved places to FitTo with made-up monitors.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;
using Vexlune.TestSupport;

namespace Vexlune.Platform.Tests;

/// <summary>The window's place between launches: its file, when it is saved, and where a saved place opens.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// Left and Right differ in X, Y, width and height, so a result that mixes an old place with a
    /// new one cannot pass as either.
    /// </summary>
    private static readonly WindowPlacement Left = new(100, 60, 450, 800, false);
    private static readonly WindowPlacement Right = new(1400, 40, 540, 960, false);

    /// <summary>
    /// Makes a new store on each call, so calling it again with the same folder acts as a fresh
    /// launch that knows only what is on disk.
    /// </summary>
    private static WindowPlacementStore Open(TempFolder data, GameLog log, bool canSave = true) => new(data.Path, canSave, log);

    /// <summary>
    /// Has no console and keeps its messages for counting. Tests that reopen a store with a new
    /// Log() keep that store's lines out of the count they check.
    /// </summary>
    private static GameLog Log() => new(null, keepInMemory: true);

    [Fact]
    public void A_placement_that_settles_is_saved_once_and_read_back_at_the_next_launch()
    {
        using var data = new TempFolder();
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        Assert.Null(store.Saved); // a first launch: nothing to restore, and nothing said about it

        // A drag: a new place every tenth of a second for two seconds saves nothing yet.
        for (int i = 0; i < 20; i++)
            store.Observe(Left with { X = 100 + i * 10 }, i * 0.1);
        // Each place differs from the one before, so the wait for a settled window starts again at
        // every step of the drag.
        Assert.Equal(0, store.SaveCount);
        // The loop's last place: 100 + 19 * 10 = 290, first seen at 1.9 seconds. Settling is timed
        // from there.
        WindowPlacement dropped = Left with { X = 290 };
        store.Observe(dropped, 2.5); // still there, but not yet for a second
        Assert.Equal(0, store.SaveCount);
        // 2.95 - 1.9 = 1.05 seconds unchanged, just past the one second needed; at 2.5 it was only
        // 0.6.
        store.Observe(dropped, 2.95);
        Assert.Equal(1, store.SaveCount);
        store.Observe(dropped, 10);
        store.Flush();
        Assert.Equal(1, store.SaveCount); // nothing new: nothing written again

        Assert.Equal(dropped, Open(data, log).Saved);
        // Pins the exact text, including the plain \n line ends, the final line end and Fullscreen
        // written as a number rather than true or false.
        Assert.Equal(
            "{\n  \"X\": 290,\n  \"Y\": 60,\n  \"Width\": 450,\n  \"Height\": 800,\n  \"Fullscreen\": 0\n}\n",
            File.ReadAllText(data.File(WindowPlacementStore.FileName)));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_fullscreen_window_keeps_the_place_it_returns_to_and_a_clean_exit_saves_what_has_not_settled()
    {
        using var data = new TempFolder();
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        store.Observe(Left, 0);
        // 1.5 seconds at one place settles it, which makes the first of the three saves counted
        // below.
        store.Observe(Left, 1.5);
        // Fullscreen, the window covers the monitor; what is kept is where it was before, marked fullscreen.
        var screen = new WindowPlacement(0, 0, 1920, 1080, true);
        // Only the fullscreen flag is taken from this observation. If its bounds were kept too,
        // leaving fullscreen at the next launch would give a window as large as the monitor.
        store.Observe(screen, 2);
        store.Flush();
        Assert.Equal(Left with { Fullscreen = true }, Open(data, log).Saved);

        // Back to a window, moved, and quit at once.
        store.Observe(Right, 5);
        store.Flush();
        Assert.Equal(Right, Open(data, log).Saved);
        // One save from settling, one from the flush in fullscreen and one from the flush after
        // the move.
        Assert.Equal(3, store.SaveCount);

        // A launch that restored fullscreen and opened there keeps the place it was given, not the screen's.
        var restored = Open(data, log);
        // 690 is (1920 - 540) / 2, the X of this window centred on a 1920 wide screen. It differs
        // from the saved 1400, so the final check can tell the two apart.
        WindowPlacement centred = Right with { X = 690, Fullscreen = true };
        // Opened must come before the first Observe: this window is only ever observed at the
        // screen's bounds, so the place to return to has to be given.
        restored.Opened(centred, 0);
        restored.Observe(screen, 0.3);
        restored.Flush();
        Assert.Equal(centred, Open(data, log).Saved);
    }

    /// <summary>
    /// Each row is a file's content and a part of the message it must cause. The first two parts
    /// are the JSON reader's own wording. 99999999999 is a whole number but beyond the int limit of
    /// 2147483647, so it gets the same message as 1.5.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "garbage", "is an invalid start of a value" },
        { "", "does not contain any JSON tokens" },
        { "[450, 800]", "not an object" },
        { "{\"X\": 1, \"Y\": 2, \"Width\": 450, \"Height\": 800}", "\"Fullscreen\" is missing" },
        { "{\"X\": 1.5, \"Y\": 2, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0}", "\"X\" is not a whole number" },
        { "{\"X\": 1, \"Y\": 2, \"Width\": 0, \"Height\": 800, \"Fullscreen\": 0}", "a window of 0x800 is not one the game opens" },
        { "{\"X\": 1, \"Y\": 2, \"Width\": 450, \"Height\": 99999, \"Fullscreen\": 0}", "a window of 450x99999" },
        { "{\"X\": 1, \"Y\": 2, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 2}", "neither 0 nor 1" },
        { "{\"X\": 99999999999, \"Y\": 2, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0}", "\"X\" is not a whole number" },
        { "{\"X\": 1, \"Y\": 1e400, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0}", "\"Y\"" },
        { "{\"X\": 1, \"Y\": 2, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0", "" },
    };

    /// <summary>
    /// Opening the store moves the bad file to the set-aside name and logs one error. The later
    /// save must then work as on a first launch, without touching the copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_not_what_the_game_writes_costs_one_line_and_is_kept_aside_from_the_next_save(string content, string problem)
    {
        using var data = new TempFolder();
        string path = data.File(WindowPlacementStore.FileName);
        File.WriteAllText(path, content);
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        Assert.Null(store.Saved);
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(WindowPlacementStore.FileName, line.Message, StringComparison.Ordinal);
        Assert.Contains(problem, line.Message, StringComparison.Ordinal);
        // The space after the suffix is part of the check: the name must end there, with nothing
        // added to it.
        Assert.Contains($"kept aside as {path}{SetAside.Suffix} ", line.Message, StringComparison.Ordinal);
        Assert.EndsWith("the window opens at its default place", line.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(path + SetAside.Suffix));

        store.Observe(Left, 0);
        store.Flush();
        // The store that met the bad file can still save, since the name was freed when it opened.
        Assert.Equal(Left, Open(data, Log()).Saved);
        Assert.Equal(content, File.ReadAllText(path + SetAside.Suffix));
        Assert.Single(log.Messages);
    }

    /// <summary>
    /// Opening a named pipe for reading blocks until something writes to it, so a store that opened
    /// the path before checking its kind would hang here instead of failing an assertion.
    /// </summary>
    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("link", "symbolic link")]
    public void Something_other_than_a_file_at_its_name_is_kept_aside_with_one_line_and_never_read_or_written_through(string kind, string problem)
    {
        using var data = new TempFolder();
        string path = data.File(WindowPlacementStore.FileName);
        string target = data.File("elsewhere.json");
        // The link's target holds a perfectly valid place, so a store that followed the link would
        // return Right and fail the null check below.
        File.WriteAllBytes(target, WindowPlacementStore.Serialise(Right));
        if (kind == "pipe")
            NamedPipe.Make(path);
        else
            File.CreateSymbolicLink(path, target);
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        Assert.Null(store.Saved);
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(problem, line.Message, StringComparison.Ordinal);
        Assert.Contains($"kept aside as {path}{SetAside.Suffix}", line.Message, StringComparison.Ordinal);
        // The pipe or link itself was renamed; a copy of what it leads to would show as a regular
        // file.
        Assert.Equal(kind == "pipe" ? FileKind.Other : FileKind.Link, Kind(path + SetAside.Suffix));

        store.Observe(Left, 0);
        store.Flush();
        Assert.Equal(Left, Open(data, Log()).Saved);
        Assert.Equal(FileKind.Regular, Kind(path));
        // The save made a new regular file at the name. Had it written through the link, these
        // bytes would now be Left's.
        Assert.Equal(WindowPlacementStore.Serialise(Right), File.ReadAllBytes(target));
        Assert.Single(log.Messages);
    }

    /// <summary>
    /// Looks at the name itself without following a link; otherwise a link to a regular file would
    /// be reported as Regular and the checks above could not tell them apart.
    /// </summary>
    private static FileKind Kind(string path)
    {
        Assert.True(FileOwnership.TryGet(path, followLink: false, out NameFacts facts));
        return facts.Kind;
    }

    /// <summary>
    /// The second row is valid JSON but not an object, so the look at the existing file before a
    /// save must check more than whether it parses.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("[1, 2]")]
    public void A_file_damaged_while_the_game_runs_is_kept_aside_at_the_next_save_not_overwritten(string content)
    {
        using var data = new TempFolder();
        string path = data.File(WindowPlacementStore.FileName);
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        store.Observe(Left, 0);
        store.Flush();
        // Changes the file behind the store's back, after it has opened and saved without trouble.
        File.WriteAllText(path, content);

        store.Observe(Right, 1);
        store.Flush();
        Assert.Equal(Right, Open(data, Log()).Saved);
        Assert.Equal(content, File.ReadAllText(path + SetAside.Suffix));
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("damaged while the game ran", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// JSON allows spaces before the closing brace, so the padded file is valid, but a read that
    /// stopped short of the end would lose the brace and reject it.
    /// </summary>
    [Fact]
    public void A_valid_file_padded_by_a_tool_is_read_whole_and_only_one_past_the_cap_is_not_used()
    {
        using var data = new TempFolder();
        const string Valid = "{\"X\": 1, \"Y\": 2, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0";
        File.WriteAllText(data.File(WindowPlacementStore.FileName), Valid + new string(' ', 200_000) + "}");
        GameLog log = Log();
        Assert.Equal(new WindowPlacement(1, 2, 450, 800, false), Open(data, log).Saved);
        Assert.Empty(log.Messages);

        // The padding alone is as long as the cap, so the text around it takes the file over.
        File.WriteAllText(data.File(WindowPlacementStore.FileName), Valid + new string(' ', WindowPlacementStore.MaxFileBytes) + "}");
        Assert.Null(Open(data, log).Saved);
        Assert.Contains($"larger than {WindowPlacementStore.MaxFileBytes} bytes", Assert.Single(log.Messages).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A folder sits at the file's name, so both reading it and moving it aside fail. Opening the
    /// store and flushing twice must still not throw.
    /// </summary>
    [Fact]
    public void Something_at_the_file_s_name_that_cannot_be_read_or_replaced_never_stops_the_game()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File(WindowPlacementStore.FileName));
        GameLog log = Log();
        WindowPlacementStore store = Open(data, log);
        Assert.Null(store.Saved);
        store.Observe(Left, 0);
        store.Flush();
        store.Observe(Right, 1);
        store.Flush();
        // Only saves that succeed are counted.
        Assert.Equal(0, store.SaveCount);
        // The single line covers the failed opening; the two flushes after it add none.
        var line = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("is not used (it cannot be read", line.Message, StringComparison.Ordinal);
        Assert.Contains(") and cannot be moved aside (", line.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(data.File(WindowPlacementStore.FileName))); // left as it is
        // GetFiles does not list folders, so the blocking folder is not counted and a leftover
        // temporary file would be.
        Assert.Empty(Directory.GetFiles(data.Path)); // no temporary file left beside it
    }

    /// <summary>
    /// The place is held for five seconds and then flushed, so both ways to a save are tried, and
    /// neither may write when canSave is false.
    /// </summary>
    [Fact]
    public void A_folder_the_game_only_reads_restores_the_place_and_never_writes()
    {
        using var data = new TempFolder();
        File.WriteAllBytes(data.File(WindowPlacementStore.FileName), WindowPlacementStore.Serialise(Left));
        WindowPlacementStore store = Open(data, Log(), canSave: false);
        Assert.Equal(Left, store.Saved);
        store.Observe(Right, 0);
        store.Observe(Right, 5);
        store.Flush();
        Assert.Equal(Left, Open(data, Log()).Saved);
        Assert.Equal(0, new WindowPlacementStore(null, true, Log()).SaveCount);
    }

    /// <summary>
    /// Given as x, y, width, height. The second monitor starts where the first ends and is 56
    /// pixels shorter, which matters to the row that is shrunk to 1024.
    /// </summary>
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// The first four numbers are the saved place, the next four the expected one. Centring 450x800
    /// on the first monitor gives (1920 - 450) / 2 = 735 and (1080 - 800) / 2 = 140. Shrinking
    /// alone does not count as moved. In the far-out row, y + height passes the int limit, so a
    /// plain int sum would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 450, 800, 100, 60, 450, 800, false)] // on the first monitor
    [InlineData(2100, 20, 540, 960, 2100, 20, 540, 960, false)] // on the second
    [InlineData(-350, 60, 450, 800, -350, 60, 450, 800, false)] // a hundred pixels showing is enough to grab
    [InlineData(1880, 60, 450, 800, 1880, 60, 450, 800, false)] // across the two
    [InlineData(2000, 10, 540, 1200, 2000, 10, 540, 1024, false)] // taller than the monitor it is on: shrunk to it
    [InlineData(3500, 60, 450, 800, 735, 140, 450, 800, true)] // the monitor it was on is gone: centred on the first
    [InlineData(-420, 60, 450, 800, 735, 140, 450, 800, true)] // thirty pixels showing is not
    [InlineData(100, -40, 450, 800, 735, 140, 450, 800, true)] // its top edge, where it is grabbed, above the screen
    [InlineData(100, 1050, 450, 800, 735, 140, 450, 800, true)] // its top edge on the screen, but too little below it
    [InlineData(2147483000, 2147483000, 450, 800, 735, 140, 450, 800, true)] // far out, without overflowing
    [InlineData(5000, 60, 3000, 2000, 0, 0, 1920, 1080, true)] // larger than any screen, centred and shrunk
    public void A_saved_place_opens_where_it_was_while_a_monitor_shows_it_and_centred_otherwise(
        int x, int y, int w, int h, int expectX, int expectY, int expectW, int expectH, bool moved)
    {
        // Saved as fullscreen, so each row also checks that the flag survives moving and
        // shrinking.
        var saved = new WindowPlacement(x, y, w, h, true);
        WindowPlacement place = saved.FitTo(TwoMonitors, home: 0, out bool wasMoved);
        Assert.Equal(new WindowPlacement(expectX, expectY, expectW, expectH, true), place);
        Assert.Equal(moved, wasMoved);
    }

    [Fact]
    public void With_no_monitor_known_the_place_is_kept_and_a_home_beyond_the_monitors_is_the_last_one()
    {
        // With an empty list there is nothing to fit to, and home must not be used as an index.
        Assert.Equal(Right, Right.FitTo([], home: 3, out bool moved));
        Assert.False(moved);
        var gone = new WindowPlacement(9000, 60, 450, 800, false);
        // Home 7 falls back to the second monitor: 1920 + (1280 - 450) / 2 = 2335 across and (1024
        // - 800) / 2 = 112 down.
        Assert.Equal(new WindowPlacement(2335, 112, 450, 800, false), gone.FitTo(TwoMonitors, home: 7, out moved));
        Assert.True(moved);
    }
}
