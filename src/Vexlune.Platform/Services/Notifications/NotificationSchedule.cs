using System.Globalization;
using System.Text.Json;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Services.Notifications;

/// <summary>
/// Local notifications as a phone keeps them: scheduled with a delay, kept by the system after the game
/// has gone. On the desktop the schedule lives in notifications.json in the data folder, so it outlives
/// the game the same way; a notification whose time has passed counts as delivered and is no longer
/// pending. Without a data folder the schedule is kept in memory; in a folder the game may not write to
/// it is read from the file and kept in memory.
///
/// The game schedules many notifications in a row, one a frame for a hundred frames as it starts, so the
/// file is written at the end of a frame (<see cref="EndFrame"/>) once the schedule has stayed the same for
/// <see cref="QuietFrames"/> frames, or <see cref="MostFramesWaiting"/> frames after a change however often
/// it changes, and at dispose if anything is unsaved: one write for the hundred, not a forced write in each
/// of the first frames of play. A frame's write is made behind the frames, on a worker (the schedule's
/// bytes are taken in the frame, one write at a time, the latest kept); <see cref="Flush"/> waits for it
/// and writes what is left itself. Each write goes to a temporary file that is forced to disk and renamed
/// over the old one, under the folder's lock; the schedule is one whole, so the last instance of the game
/// to change it decides it (<see cref="SmallFileStore"/>). A file that cannot be understood is set aside (kept, never overwritten)
/// and the schedule starts empty; a link in its place is never written through. Used from the main loop only
/// (the worker touches nothing but the file and its bytes).
/// </summary>
public sealed class NotificationSchedule : IDisposable
{
    public const string FileName = "notifications.json";

    /// <summary>A schedule of a hundred notifications takes some 30 KB; a file past this is not one the game wrote.</summary>
    public const int MaxFileBytes = SmallFileStore.DefaultMaxBytes;

    private readonly List<ScheduledNotification> entries = [];
    private readonly GameLog log;
    private readonly TimeProvider clock;
    private int nextId = 1;
    private bool changedThisFrame;
    private int quietFrames;
    private int framesWaiting;

    // The write behind the frames: the bytes waiting for it (the latest only), the worker, and whether a
    // write it made failed (the schedule is then unsaved again). The file is written by one thread at a time.
    private readonly Lock writeGate = new();
    private readonly Lock fileGate = new();
    private byte[]? waitingBytes;
    private Task writer = Task.CompletedTask;
    private volatile bool writeBehindFailed;

    /// <summary>Frames the schedule must stay the same before a change is written.</summary>
    public const int QuietFrames = 30;

    /// <summary>Frames a change waits at most before it is written, however often the schedule keeps changing.</summary>
    public const int MostFramesWaiting = 300;
    private readonly Func<byte[]?, ReadOnlyMemory<byte>> wholeFile;
    private bool unsaved;
    private SmallFileStore? file;
    private bool lateClockLogged;

    /// <param name="readOnly">Read the folder's schedule but never write it.</param>
    public NotificationSchedule(string? dataFolder, GameLog log, TimeProvider? clock = null, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        wholeFile = _ => Serialise();
        if (dataFolder is not null)
        {
            string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
            file = new SmallFileStore(path, "the notification schedule", plural: false, "it is kept in memory and saved when the disk takes it", !readOnly, log, maxBytes: MaxFileBytes, damageOf: bytes => TryParse(bytes, [], out _));
            Load(file, path, canWrite: !readOnly);
        }
    }

    /// <summary>The file the schedule is saved to; null when it lives in memory only.</summary>
    public string? FilePath => file is { Writable: true } ? file.FilePath : null;

    /// <summary>Lets tests put a failing disk between a write's bytes and its file.</summary>
    internal Func<Stream, Stream>? WrapWrites
    {
        get => file?.WrapWrites;
        set
        {
            if (file is not null)
                file.WrapWrites = value;
        }
    }

    /// <summary>Successful file writes since the schedule was opened (a write behind the frames is waited for).</summary>
    public int WriteCount
    {
        get
        {
            WaitForWriter();
            lock (fileGate)
                return file?.SaveCount ?? 0;
        }
    }

    /// <summary>Schedules a notification <paramref name="delaySeconds"/> from now and returns its id.</summary>
    public int Schedule(double delaySeconds, string title, string message, Rgba colour, NotificationIcon icon)
    {
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "the delay must be zero or more seconds");
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        if (!Enum.IsDefined(icon))
            throw new ArgumentOutOfRangeException(nameof(icon), icon, "unknown notification icon");
        DateTimeOffset due = DueAfter(delaySeconds);
        var entry = new ScheduledNotification(nextId++, due, title, message, Clamp(colour), icon);
        entries.Add(entry);
        MarkChanged();
        return entry.Id;
    }

    /// <summary>
    /// Now plus the delay. A clock so far ahead that the sum leaves the calendar (set to the year 9999)
    /// keeps the notification due at the calendar's last moment, said once in the log: the schedule stays
    /// one the next run and the listing can read.
    /// </summary>
    private DateTimeOffset DueAfter(double delaySeconds)
    {
        DateTimeOffset now = clock.GetUtcNow();
        if (delaySeconds < (DateTimeOffset.MaxValue - now).TotalSeconds)
            return now.AddSeconds(delaySeconds);
        if (!lateClockLogged)
        {
            lateClockLogged = true;
            log.Error($"the clock says {now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, too late in the calendar for a notification {delaySeconds:F0} s ahead; such notifications are kept due at its last moment");
        }
        return DateTimeOffset.MaxValue;
    }

    public void CancelAll()
    {
        if (entries.Count == 0)
            return;
        entries.Clear();
        MarkChanged();
    }

    /// <summary>Notifications still to come, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending() => PendingAt(entries, clock.GetUtcNow());

    /// <summary>How many notifications are still to come.</summary>
    public int PendingCount
    {
        get
        {
            DateTimeOffset now = clock.GetUtcNow();
            int n = 0;
            foreach (ScheduledNotification e in entries)
            {
                if (e.Due > now)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The engine calls this at the end of every frame: writes the file once a change has settled (or waited long enough).</summary>
    public void EndFrame()
    {
        if (writeBehindFailed)
        {
            writeBehindFailed = false;
            unsaved = true;
        }
        if (!unsaved)
            return;
        quietFrames = changedThisFrame ? 0 : quietFrames + 1;
        changedThisFrame = false;
        framesWaiting++;
        if (quietFrames >= QuietFrames || framesWaiting >= MostFramesWaiting)
            SaveBehindFrames();
    }

    /// <summary>Writes now if anything is unsaved, after a write behind the frames still under way. Returns false if the disk refused.</summary>
    public bool Flush()
    {
        changedThisFrame = false;
        WaitForWriter();
        if (writeBehindFailed)
        {
            writeBehindFailed = false;
            unsaved = true;
        }
        if (!unsaved || !Prune())
            return true;
        bool saved;
        lock (fileGate)
            saved = file!.Save(wholeFile);
        if (saved)
            unsaved = false;
        return saved;
    }

    private void WaitForWriter()
    {
        Task running;
        lock (writeGate)
            running = writer;
        running.GetAwaiter().GetResult();
    }

    /// <summary>The schedule's bytes go to the worker; the frame goes on.</summary>
    private void SaveBehindFrames()
    {
        if (!Prune())
            return;
        byte[] bytes = Serialise();
        unsaved = false;
        lock (writeGate)
        {
            waitingBytes = bytes;
            if (writer.IsCompleted)
                writer = Task.Run(WriteWaiting);
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            byte[]? bytes;
            lock (writeGate)
            {
                bytes = waitingBytes;
                waitingBytes = null;
                if (bytes is null)
                    return;
            }
            bool saved;
            lock (fileGate)
                saved = file!.Save(_ => bytes);
            if (!saved)
                writeBehindFailed = true;
        }
    }

    public void Dispose() => Flush();

    private void MarkChanged()
    {
        changedThisFrame = true;
        unsaved = true;
    }

    /// <summary>
    /// Before a write: drops delivered notifications, so the file only ever holds what is to come. False when
    /// there is no file to write (the schedule then counts as saved).
    /// </summary>
    private bool Prune()
    {
        // A write that fails is tried again after as many frames.
        quietFrames = 0;
        framesWaiting = 0;
        if (FilePath is null)
        {
            unsaved = false;
            return false;
        }
        DateTimeOffset now = clock.GetUtcNow();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Due <= now)
                entries.RemoveAt(i);
        }
        return true;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("nextId", nextId);
            writer.WriteStartArray("notifications");
            foreach (ScheduledNotification e in entries)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", e.Id);
                writer.WriteString("due", e.Due.UtcDateTime.ToString("o", CultureInfo.InvariantCulture));
                writer.WriteString("title", e.Title);
                writer.WriteString("message", e.Message);
                writer.WriteStartObject("colour");
                writer.WriteNumber("r", e.Colour.R);
                writer.WriteNumber("g", e.Colour.G);
                writer.WriteNumber("b", e.Colour.B);
                writer.WriteNumber("a", e.Colour.A);
                writer.WriteEndObject();
                writer.WriteString("icon", IconName(e.Icon));
                writer.WriteString("largeIcon", ScheduledNotification.LargeIcon);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load(SmallFileStore store, string path, bool canWrite)
    {
        byte[]? bytes;
        bool tooLarge;
        try
        {
            bytes = store.Load(out tooLarge);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing would replace a file we could not even read.
            log.Error($"cannot read the notification schedule {path}: {ex.Message}; it is left as it is and the schedule is kept in memory for this run");
            store.StopWriting();
            return;
        }
        if (bytes is null)
            return;

        int storedNextId = 1;
        string? problem = tooLarge ? $"it is larger than {MaxFileBytes} bytes" : TryParse(bytes, entries, out storedNextId);
        if (problem is null)
        {
            int highest = 0;
            foreach (ScheduledNotification e in entries)
                highest = Math.Max(highest, e.Id);
            // Ids never repeat across runs, even when the stored counter was lost.
            nextId = Math.Max(storedNextId, highest + 1);
            return;
        }

        entries.Clear();
        if (!canWrite)
        {
            log.Error($"the notification schedule {path} is unreadable ({problem}); starting with none");
            return;
        }
        string where;
        try
        {
            where = $"kept aside as {store.SetAsideDamaged()}";
        }
        catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
        {
            where = $"could not be moved aside ({moveEx.Message}), so it is left as it is and the schedule is kept in memory for this run";
            store.StopWriting();
        }
        log.Error($"the notification schedule {path} is unreadable ({problem}); it was {where}; starting with none");
    }

    /// <summary>
    /// Reads what is pending in a data folder's schedule without changing anything there (for the command
    /// line's listing). A folder or file that is not there yet means nothing is pending; anything else
    /// that keeps the schedule from being read gives an empty list and the reason.
    /// </summary>
    public static IReadOnlyList<ScheduledNotification> ReadPending(string dataFolder, DateTimeOffset now, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        problem = null;
        try
        {
            if (File.Exists(dataFolder))
                throw new IOException($"the data folder {dataFolder} is a file");
            byte[]? bytes = SmallFile.Read(path, MaxFileBytes, out bool tooLarge);
            if (bytes is null)
                return [];
            var all = new List<ScheduledNotification>();
            string? damage = tooLarge ? $"it is larger than {MaxFileBytes} bytes" : TryParse(bytes, all, out _);
            if (damage is null)
                return PendingAt(all, now);
            problem = $"cannot read the notification schedule {path}: {damage}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the notification schedule {path}: {ex.Message}";
        }
        return [];
    }

    /// <summary>
    /// Writes one line per pending notification of a data folder: due time, seconds from now, icon, title
    /// and message, separated by tabs. Returns null, or the reason the schedule could not be read.
    /// </summary>
    public static string? WritePending(string dataFolder, TextWriter output, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(output);
        IReadOnlyList<ScheduledNotification> pending = ReadPending(dataFolder, now, out string? problem);
        foreach (ScheduledNotification n in pending)
            output.WriteLine(DescribeLine(n, now));
        return problem;
    }

    /// <summary>One listing line: "2030-01-02T03:04:05Z	3600 s	bell	Title	Message".</summary>
    public static string DescribeLine(ScheduledNotification n, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(n);
        long seconds = (long)Math.Ceiling((n.Due - now).TotalSeconds);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{n.Due.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}\t{seconds} s\t{IconName(n.Icon)}\t{OneLine(n.Title)}\t{OneLine(n.Message)}");
    }

    // Tabs separate the fields; every other control character is escaped as the log does, so a file
    // from outside cannot send escape codes to the terminal.
    private static string OneLine(string text) => GameLog.OneLine(text.Replace("\t", "\\t", StringComparison.Ordinal));

    private static List<ScheduledNotification> PendingAt(List<ScheduledNotification> all, DateTimeOffset now)
    {
        var pending = new List<ScheduledNotification>(all.Count);
        foreach (ScheduledNotification e in all)
        {
            if (e.Due > now)
                pending.Add(e);
        }
        // Stable: notifications due at the same moment keep their scheduling order.
        return [.. pending.OrderBy(e => e.Due)];
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns why they are not a schedule, or null.</summary>
    private static string? TryParse(byte[] bytes, List<ScheduledNotification> into, out int storedNextId)
    {
        storedNextId = 1;
        try
        {
            ParseDocument(bytes, into, out storedNextId);
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // A value of the wrong kind (a text where a number belongs), a date out of range, a key or
            // text that is not valid UTF-16: as unreadable as broken JSON.
            into.Clear();
            return ex.Message;
        }
    }

    private static void ParseDocument(byte[] bytes, List<ScheduledNotification> into, out int storedNextId)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("the top level is not an object");
        storedNextId = root.TryGetProperty("nextId", out JsonElement next) && next.TryGetInt32(out int n) ? n : 1;
        if (!root.TryGetProperty("notifications", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new JsonException("there is no \"notifications\" list");
        foreach (JsonElement item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new JsonException("a notification is not an object");
            int id = Required(item, "id").GetInt32();
            string dueText = Required(item, "due").GetString() ?? throw new JsonException("a due time is null");
            DateTimeOffset due = DateTimeOffset.Parse(dueText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            string title = Required(item, "title").GetString() ?? "";
            string message = Required(item, "message").GetString() ?? "";
            JsonElement c = Required(item, "colour");
            var colour = new Rgba(
                Required(c, "r").GetSingle(),
                Required(c, "g").GetSingle(),
                Required(c, "b").GetSingle(),
                Required(c, "a").GetSingle());
            NotificationIcon icon = ParseIcon(Required(item, "icon").GetString());
            into.Add(new ScheduledNotification(id, due, title, message, colour, icon));
        }
    }

    private static JsonElement Required(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out JsonElement value))
            throw new JsonException($"a notification lacks \"{name}\"");
        return value;
    }

    private static string IconName(NotificationIcon icon) => icon switch
    {
        NotificationIcon.Bell => "bell",
        NotificationIcon.Clock => "clock",
        NotificationIcon.Event => "event",
        NotificationIcon.Heart => "heart",
        NotificationIcon.Message => "message",
        NotificationIcon.Star => "star",
        _ => throw new ArgumentOutOfRangeException(nameof(icon), icon, "unknown notification icon"),
    };

    private static NotificationIcon ParseIcon(string? name) => name switch
    {
        "bell" => NotificationIcon.Bell,
        "clock" => NotificationIcon.Clock,
        "event" => NotificationIcon.Event,
        "heart" => NotificationIcon.Heart,
        "message" => NotificationIcon.Message,
        "star" => NotificationIcon.Star,
        _ => throw new JsonException($"'{name}' is not a notification icon"),
    };

    private static Rgba Clamp(Rgba c)
    {
        if (float.IsNaN(c.R) || float.IsNaN(c.G) || float.IsNaN(c.B) || float.IsNaN(c.A))
            throw new ArgumentOutOfRangeException(nameof(c), c, "a colour channel is not a number");
        return new Rgba(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
    }
}
