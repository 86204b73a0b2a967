using System.Globalization;
using System.Text;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Keeps the window's placement in a small file of its own in the data folder (<see cref="FileName"/>, apart
/// from the preferences): read once as the window opens, written atomically when the placement has settled
/// after a change and at a clean exit, never once a frame. A file that is not what the game writes (damaged,
/// edited, too large, a pipe, unreadable) costs one line and the window opens at its default place; it is
/// kept aside (<see cref="SetAside"/>) rather than overwritten by the next save, as a link in its place is
/// (never written through), and so is one found so at a save while the game runs. While the window is
/// fullscreen, the placement it returns to is kept. Two windows of the game on one folder each save their
/// own placement whole, under the folder's lock: the last one moved or closed decides where the next
/// launch opens (<see cref="SmallFileStore"/>).
/// </summary>
public sealed class WindowPlacementStore
{
    public const string FileName = "window.json";

    /// <summary>Seconds the placement must stay the same after a change before it is saved (a drag or a resize is many changes).</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>What the game writes takes a hundred bytes; a file past this is not one the game or a tool of the player's wrote.</summary>
    public const int MaxFileBytes = SmallFileStore.DefaultMaxBytes;

    private static readonly string[] Keys = ["X", "Y", "Width", "Height", "Fullscreen"];

    private readonly SmallFileStore? file;
    private readonly GameLog log;
    private readonly Func<byte[]?, ReadOnlyMemory<byte>> wholeFile;
    private WindowPlacement? written;
    private WindowPlacement? latest;
    private double changedAt;

    /// <param name="folder">The data folder, or null for none.</param>
    /// <param name="canSave">False for a folder the game may only read: the placement is restored, never saved.</param>
    public WindowPlacementStore(string? folder, bool canSave, GameLog log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        wholeFile = _ => Serialise(latest!.Value);
        if (folder is null)
            return;
        file = new SmallFileStore(Path.Combine(folder, FileName), "the window's placement", plural: false, keptInMemory: null, canSave, log, maxBytes: MaxFileBytes,
            damageOf: static bytes => Parse(bytes, out _));
        Saved = Read(file);
        written = Saved;
    }

    /// <summary>The placement read as the store opened, or null (no file, or one that could not be used).</summary>
    public WindowPlacement? Saved { get; }

    /// <summary>Saves that reached the disk (for tests).</summary>
    public int SaveCount => file?.SaveCount ?? 0;

    /// <summary>
    /// The window opened at <paramref name="placement"/> (the saved one, or where it went instead): the
    /// place a fullscreen window comes back to, and what is saved when it differs from the file.
    /// </summary>
    public void Opened(WindowPlacement placement, double now)
    {
        latest = placement;
        changedAt = now;
    }

    /// <summary>
    /// The window as it is at <paramref name="now"/> (seconds on a steady clock). While it is fullscreen its
    /// rectangle is the screen's, so the windowed placement from before is kept. A placement that has not
    /// changed for <see cref="SettleSeconds"/> and differs from the file is saved.
    /// </summary>
    public void Observe(WindowPlacement current, double now)
    {
        if (current.Fullscreen)
            current = (latest ?? written ?? current) with { Fullscreen = true };
        if (current != latest)
        {
            latest = current;
            changedAt = now;
            return;
        }
        if (latest != written && now - changedAt >= SettleSeconds)
            Save();
    }

    /// <summary>At a clean exit: saves the latest placement if the file does not hold it yet.</summary>
    public void Flush()
    {
        if (latest is not null && latest != written)
            Save();
    }

    private void Save()
    {
        // Tried, whether or not the disk took it: the next change tries again.
        written = latest!.Value;
        file?.Save(wholeFile);
    }

    internal static byte[] Serialise(WindowPlacement p) => Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"X\": {p.X},\n  \"Y\": {p.Y},\n  \"Width\": {p.Width},\n  \"Height\": {p.Height},\n  \"Fullscreen\": {(p.Fullscreen ? 1 : 0)}\n}}\n"));

    private WindowPlacement? Read(SmallFileStore store)
    {
        string? problem;
        WindowPlacement? placement = null;
        try
        {
            byte[]? bytes = store.Load(out bool tooLarge);
            if (bytes is null)
                return null; // the first launch: nothing to restore, nothing to say
            problem = tooLarge ? $"it is larger than {MaxFileBytes} bytes" : Parse(bytes, out placement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {ex.Message}";
        }
        if (problem is null)
            return placement;
        string notUsed = $"the window's placement in {store.FilePath} is not used ({problem})";
        if (!store.Writable)
        {
            log.Info($"{notUsed}; the window opens at its default place");
            return null;
        }
        try
        {
            log.Error($"{notUsed}; it was kept aside as {store.SetAsideDamaged()} and the window opens at its default place");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{notUsed} and cannot be moved aside ({ex.Message}); it is left as it is, the window opens at its default place and its placement is not saved this run");
            store.StopWriting();
        }
        return null;
    }

    private static string? Parse(ReadOnlySpan<byte> bytes, out WindowPlacement? placement)
    {
        placement = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var dropped = new List<string>();
        if (PreferenceFileReader.Read(bytes, values, dropped) is { } damage)
            return damage;
        foreach (string key in Keys)
        {
            if (!values.ContainsKey(key))
                return $"\"{key}\" is {(dropped.Contains(key) ? "not a whole number" : "missing")}";
        }
        int width = values["Width"], height = values["Height"], fullscreen = values["Fullscreen"];
        if (width < WindowPlacement.MinWidth || height < WindowPlacement.MinHeight || width > WindowPlacement.MaxSide || height > WindowPlacement.MaxSide)
            return string.Create(CultureInfo.InvariantCulture, $"a window of {width}x{height} is not one the game opens");
        if (fullscreen is not (0 or 1))
            return "\"Fullscreen\" is neither 0 nor 1";
        placement = new WindowPlacement(values["X"], values["Y"], width, height, fullscreen == 1);
        return null;
    }
}
