/*
 * Feeds the preference store and the notification schedule with files broken at random and checks
 * how they cope. Each test takes the bytes of a sound file, has Mutate damage them anew for every
 * round, writes them into an emptied folder and opens it. A broken expectation checked by an
 * assertion stops the test at once, while crashes, silent losses and raw control characters are
 * collected and reported together at the end. The seeds are fixed, so a numbered file from a
 * failure message can be made again.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Notifications;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>
/// A corpus of damaged save files, made here from a sound one by seeded mutations: cut, flipped, inserted
/// and doubled bytes, odd values and keys. Whatever a file holds, opening it must not throw, a value the
/// file still states plainly must not vanish without a line, and a file set aside must be kept byte for
/// byte. VEXLUNE_CORPUS_FILES asks for a bigger corpus by hand.
/// </summary>
public sealed partial class StorageCorpusTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The variable counts only if it parses to a number above zero: "5000" gives 5000 files per
    /// test, while an unset variable, "0", "-3" or "many" gives 300.
    /// </summary>
    private static readonly int FilesPerKind = int.TryParse(Environment.GetEnvironmentVariable("VEXLUNE_CORPUS_FILES"), out int n) && n > 0 ? n : 300;

    private static readonly Dictionary<string, int> SoundPrefs = new()
    {
        ["Sound"] = 1,
        ["Music"] = 0,
        ["ByExit"] = 0,
        ["HighScore"] = 1040,
        ["Score"] = 250,
        ["Tips"] = 3,
        ["IsFirstTime"] = 1,
        ["Ads"] = -7,
    };

    /// <summary>
    /// A mixture on purpose. 1040.0 and 1e3 are whole numbers in another spelling, 2147483648 and
    /// -2147483649 lie one step outside the int range, and 00, +1, .5 and NaN are not JSON at all.
    /// Some must therefore be read, some dropped and some treated as damage.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "1040.0", "1e3", "-0", "1.5", "1e400", "2147483648", "-2147483649", "\"12\"", "null", "true", "[]", "{}",
        "\"\\ud800\"", "\"\\u0000\\u001b[2J\"", "[[[[[[[[1]]]]]]]]", "00", "+1", ".5", "1e", "NaN", "0x10",
    ];

    /// <summary>
    /// HighScore is among them so that a file can come to hold that key twice, a case in which no
    /// single value is the right one.
    /// </summary>
    private static readonly string[] OddKeys = ["\"\\ud800\"", "\"\\udfff\\ud800\"", "\"\"", "\"\\u001b[31m\"", "\"HighScore\"", "\"a\\u0000b\""];

    private static readonly DateTimeOffset Now = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

    private readonly TempFolder temp = new();

    private string Folder => temp.File("data");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Tab (09) and line feed (0a) are left out, but carriage return (0d) is inside the second
    /// range. That is why the caller trims one from the end of a line before matching.
    /// </summary>
    [GeneratedRegex(@"[\x00-\x08\x0b-\x1f\x7f]")]
    private static partial Regex RawControl();

    [Fact]
    public void Mutated_preference_files_never_crash_never_lose_a_plain_value_silently_and_are_set_aside_whole()
    {
        // The draws follow one another from a fixed seed, so a bigger corpus begins with the same
        // files as a smaller one, and a file's index stays valid between them.
        var random = new Random(1013);
        byte[] sound = Encoding.UTF8.GetBytes(
            "{\n" + string.Join(",\n", SoundPrefs.Select(p => $"  \"{p.Key}\": {p.Value}")) + "\n}\n");
        int crashes = 0, silentLosses = 0, setAside = 0, salvaged = 0, droppedWithLine = 0;
        var failures = new List<string>();

        for (int i = 0; i < FilesPerKind; i++)
        {
            byte[] mutated = Mutate(sound, random, OddValues, OddKeys);
            string what = $"file {i}: {Convert.ToHexString(mutated)}";
            Fresh();
            string prefs = Path.Combine(Folder, PreferenceStore.FileName);
            File.WriteAllBytes(prefs, mutated);
            var log = new GameLog(null, keepInMemory: true);
            IReadOnlyDictionary<string, int> loaded;
            try
            {
                PreferenceStore store = PreferenceStore.Open(Folder, log);
                loaded = store.Snapshot();
                // What was read is what the next start reads, whatever the file was.
                store.SetInt("Score", 1);
                Assert.True(store.Save(), what);
                var again = new GameLog(null, keepInMemory: true);
                // Expects what was loaded, with Score set to 1, or added if the damage had removed
                // it.
                Assert.Equal(new Dictionary<string, int>(loaded) { ["Score"] = 1 }, PreferenceStore.Open(Folder, again).Snapshot());
                // Whatever the first opening complained about, the file it saved must be sound:
                // the next opening logs nothing.
                Assert.Empty(again.Messages);
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
            {
                // Assertion failures are let through by the filter and end the test. Other
                // exceptions count as a crash of the store, and the loop goes on, so one run shows
                // how many files cause one.
                crashes++;
                failures.Add($"{what}: {ex}");
                continue;
            }

            List<string> errors = log.Lines(LogLevel.Error);
            // Damage and dropped values are told apart by the wording of the log lines. If "is
            // damaged" disappeared from the store's message, the byte comparison below would be
            // skipped without a failure.
            bool damaged = errors.Any(e => e.Contains("is damaged", StringComparison.Ordinal));
            if (damaged)
            {
                setAside++;
                Assert.Equal(mutated, File.ReadAllBytes(prefs + PreferenceStore.CorruptSuffix));
                if (loaded.Count > 0)
                    salvaged++;
            }
            if (errors.Any(e => e.Contains("dropped", StringComparison.Ordinal)))
                droppedWithLine++;
            // Bytes that are not valid UTF-8 become replacement characters here and do not throw,
            // so a file can be searched however broken it is.
            string text = Encoding.UTF8.GetString(mutated);
            foreach ((string key, int value) in SoundPrefs)
            {
                // Plainly means that the quoted key occurs once and is followed by its old value
                // and then by white space, a comma or a brace. "Score": 250 before a comma
                // qualifies; "Score": 2507 does not, nor does a key that occurs twice. The opening
                // quote keeps Score from matching inside HighScore.
                bool statedPlainly = Regex.Count(text, Regex.Escape($"\"{key}\"")) == 1
                    && Regex.IsMatch(text, Regex.Escape($"\"{key}\": {value}") + @"(?=[\s,}])");
                // A value may be lost as long as something was said: one error line of whatever
                // kind is enough to make the loss not silent.
                if (statedPlainly && (!loaded.TryGetValue(key, out int got) || got != value) && errors.Count == 0)
                {
                    silentLosses++;
                    failures.Add($"{what}: \"{key}\" lost without a line");
                }
            }
        }

        output.WriteLine($"preference files: {FilesPerKind}, crashes {crashes}, silent losses {silentLosses}, set aside {setAside} (of which {salvaged} kept good values), with dropped values named {droppedWithLine}");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
    }

    [Fact]
    public void Mutated_schedules_never_crash_are_set_aside_whole_and_list_without_raw_control_characters()
    {
        var random = new Random(2027);
        Fresh();
        var clock = new FixedClock();
        // The writer is disposed before its file is read, so the bytes used for the mutations are
        // those of a finished file.
        using (var writer = new NotificationSchedule(Folder, new GameLog(null), clock))
        {
            writer.Schedule(3600, "Come back", "Your streak", new Rgba(1f, 0.5f, 0f, 1f), NotificationIcon.Star);
            writer.Schedule(7200, "Again", "Play", Rgba.White, NotificationIcon.Bell);
            writer.Schedule(60, "Soon", "Now", Rgba.White, NotificationIcon.Heart);
        }
        byte[] sound = File.ReadAllBytes(Path.Combine(Folder, NotificationSchedule.FileName));
        // The control characters are written as JSON escapes, so the file itself stays valid and
        // they appear only once a text is decoded, on its way to the listing. The date with the
        // -01:00 offset would be 00:59:59 on the first day of year 10000 in UTC, beyond what
        // DateTimeOffset can hold.
        string[] oddTexts = ["\"\\u001b]0;x\\u0007\"", "\"\\ud800\"", "\"\\r\\n\\t\"", "12", "null", "\"9999-12-31T23:59:59-01:00\"", "\"rocket\""];
        int crashes = 0, silentLosses = 0, setAside = 0, rawControls = 0;
        var failures = new List<string>();

        for (int i = 0; i < FilesPerKind; i++)
        {
            byte[] mutated = Mutate(sound, random, oddTexts, ["\"id\"", "\"due\"", "\"\\ud800\"", "\"notifications\""]);
            string what = $"file {i}: {Encoding.UTF8.GetString(mutated)}";
            Fresh();
            string path = Path.Combine(Folder, NotificationSchedule.FileName);
            File.WriteAllBytes(path, mutated);
            var log = new GameLog(null, keepInMemory: true);
            try
            {
                var listing = new StringWriter();
                // Listing and counting come before a NotificationSchedule is opened on the folder,
                // because opening moves a damaged file aside and there would be nothing left to
                // list.
                string? problem = NotificationSchedule.WritePending(Folder, listing, Now);
                foreach (string line in listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // The text was split at line feeds, so a carriage return may remain from a
                    // Windows line end and is trimmed. One in the middle of a line still counts as
                    // a raw control character.
                    if (RawControl().IsMatch(line.TrimEnd('\r')))
                    {
                        rawControls++;
                        failures.Add($"{what}: the listing line '{line}' holds a raw control character");
                    }
                }

                // Every notification the file holds, delivered or not, and how many it seems to hold.
                int held = NotificationSchedule.ReadPending(Folder, DateTimeOffset.MinValue, out _).Count;
                int stated = StatedNotifications(mutated);

                var schedule = new NotificationSchedule(Folder, log, clock);
                IReadOnlyList<ScheduledNotification> pending = schedule.Pending();
                bool damaged = log.Messages.Any(m => m.Level == LogLevel.Error);
                // The listing and the schedule must agree: a file that one of them reports as a
                // problem is an error for the other too.
                Assert.Equal(problem is not null, damaged);
                if (damaged)
                {
                    setAside++;
                    Assert.Equal(mutated, File.ReadAllBytes(path + SetAside.Suffix));
                    // Unlike preferences, a damaged schedule is not salvaged in part: nothing from
                    // it stays pending.
                    Assert.Empty(pending);
                }
                else if (held < stated)
                {
                    // No error was logged, yet fewer notifications were read than the list has
                    // entries: with 3 stated and 2 held, one was lost silently.
                    silentLosses++;
                    failures.Add($"{what}: {stated - held} notifications lost without a line");
                }
                schedule.Schedule(30, "fresh", "start", Rgba.White, NotificationIcon.Bell);
                Assert.True(schedule.Flush(), what);
                // Read through a new schedule, so the fresh entry must have reached the disk
                // whatever the file looked like before.
                Assert.Contains(new NotificationSchedule(Folder, log, clock).Pending(), p => p.Title == "fresh");
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
            {
                crashes++;
                failures.Add($"{what}: {ex}");
            }
        }

        output.WriteLine($"schedules: {FilesPerKind}, crashes {crashes}, silent losses {silentLosses}, set aside {setAside}, listings with raw control characters {rawControls}");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
    }

    /// <summary>How many entries the file's "notifications" list has, read as plain JSON; 0 when it is not JSON.</summary>
    private static int StatedNotifications(byte[] bytes)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object, and a mutated file may well hold an array or a bare number.
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("notifications", out var list)
                && list.ValueKind == System.Text.Json.JsonValueKind.Array ? list.GetArrayLength() : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    private void Fresh()
    {
        // The whole folder goes, not just the file, so that a copy set aside in one round cannot
        // pass for that of the next.
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
        Directory.CreateDirectory(Folder);
    }

    /// <summary>One to three damages of the kinds real files meet: cuts, bit rot, stray and doubled bytes, odd values and keys.</summary>
    private static byte[] Mutate(byte[] sound, Random random, string[] oddValues, string[] oddKeys)
    {
        // Works on a copy, because the callers pass the same sound bytes in again for each file.
        var bytes = new List<byte>(sound);
        int damages = random.Next(1, 4);
        for (int d = 0; d < damages; d++)
        {
            // The position may be one past the last byte, which suits cutting and inserting but
            // not changing a byte. Cases 1 and 2 guard against it, and when their guard fails the
            // switch goes on to the default damage.
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(9))
            {
                case 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 1 when at < bytes.Count:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2 when at < bytes.Count:
                    // Flips exactly one bit of the byte: with a draw of 5 the mask is 32, which
                    // turns 'S' into 's'.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 12), bytes.Count - at));
                    break;
                case 4:
                    // Shortened to what is left after the position, so close to the end fewer
                    // bytes are doubled, and at the very end none.
                    int length = Math.Min(random.Next(1, 20), bytes.Count - at);
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 5:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 4)).Select(_ => (byte)random.Next(256)));
                    break;
                case 6:
                    ReplaceToken(bytes, random, ": ", [',', '\n', '}'], oddValues[random.Next(oddValues.Length)]);
                    break;
                case 7:
                    ReplaceToken(bytes, random, "\"", [':'], oddKeys[random.Next(oddKeys.Length)], keyOnly: true);
                    break;
                default:
                    bytes.InsertRange(random.Next(2) == 0 ? 0 : bytes.Count, Encoding.UTF8.GetBytes(random.Next(3) switch
                    {
                        0 => "\uFEFF",
                        1 => " }",
                        _ => "\n\n",
                    }));
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Replaces one value (after ": ") or one key (the quoted text before ":") with <paramref name="replacement"/>.</summary>
    private static void ReplaceToken(List<byte> bytes, Random random, string before, char[] ends, string replacement, bool keyOnly = false)
    {
        // Latin-1 maps each byte to exactly one character, so an index into the text is also an
        // index into the bytes. UTF-8 would shift the positions as soon as a mutation had left a
        // byte above 7F.
        string text = Encoding.Latin1.GetString([.. bytes]);
        var starts = new List<int>();
        for (int i = text.IndexOf(before, StringComparison.Ordinal); i >= 0; i = text.IndexOf(before, i + 1, StringComparison.Ordinal))
            starts.Add(i);
        if (starts.Count == 0)
            return;
        int start = starts[random.Next(starts.Count)];
        // A key is replaced together with its quotes, so the stretch begins at the match itself. A
        // value begins after the ": ", which stays: "Tips": 3 with the replacement 1e3 becomes
        // "Tips": 1e3.
        int from = keyOnly ? start : start + before.Length;
        int end = text.IndexOfAny(ends, keyOnly ? start + 1 : from);
        // Without an end mark, or for a key without a quote right before the colon, the bytes stay
        // as they are. A round may therefore do less damage than it drew, and the checks have to
        // hold for an unchanged file too.
        if (end < 0 || (keyOnly && (end == 0 || text[end - 1] != '"')))
            return;
        bytes.RemoveRange(from, end - from);
        bytes.InsertRange(from, Encoding.UTF8.GetBytes(replacement));
    }

    /// <summary>
    /// Time stands still at Now, so a notification scheduled 30 seconds ahead is still pending when
    /// it is read back, however slow the run.
    /// </summary>
    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
