using System.Globalization;
using System.Text;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Keeps the window's placement in a small file of its own in the data folder (<see cref="FileName"/>, apart
/// from the preferences): read once as the window opens, written atomically when the placement has settled
/// after a change and at a clean exit, never once a frame. A file that is not what the game writes (damaged,
/// edited, too large, unreadable) costs one line and the window opens at its default place; it is simply
/// replaced at the next save. While the window is fullscreen, the placement it returns to is kept.
/// </summary>
public sealed class WindowPlacementStore
{
    public const string FileName = "window.json";

    /// <summary>Seconds the placement must stay the same after a change before it is saved (a drag or a resize is many changes).</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>What the game writes is a tenth of this.</summary>
    public const int MaxFileBytes = 1024;

    private static readonly string[] Keys = ["X", "Y", "Width", "Height", "Fullscreen"];

    private readonly string? path;
    private readonly GameLog log;
    private WindowPlacement? written;
    private WindowPlacement? latest;
    private double changedAt;
    private bool saveFailureLogged;

    /// <param name="folder">The data folder, or null for none.</param>
    /// <param name="canSave">False for a folder the game may only read: the placement is restored, never saved.</param>
    public WindowPlacementStore(string? folder, bool canSave, GameLog log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        if (folder is null)
            return;
        string file = Path.Combine(folder, FileName);
        Saved = Read(file);
        written = Saved;
        if (canSave)
        {
            path = file;
            AtomicFile.RemoveStaleTemporaries(file);
        }
    }

    /// <summary>The placement read as the store opened, or null (no file, or one that could not be used).</summary>
    public WindowPlacement? Saved { get; }

    /// <summary>Saves that reached the disk (for tests).</summary>
    public int SaveCount { get; private set; }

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
        WindowPlacement placement = latest!.Value;
        if (path is null)
        {
            written = placement;
            return;
        }
        try
        {
            AtomicFile.Replace(path, Serialise(placement));
            written = placement;
            SaveCount++;
            saveFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged)
                log.Error($"cannot save the window's placement to {path}: {ex.Message}");
            saveFailureLogged = true;
            written = placement; // tried; the next change tries again
        }
    }

    internal static byte[] Serialise(WindowPlacement p) => Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"X\": {p.X},\n  \"Y\": {p.Y},\n  \"Width\": {p.Width},\n  \"Height\": {p.Height},\n  \"Fullscreen\": {(p.Fullscreen ? 1 : 0)}\n}}\n"));

    private WindowPlacement? Read(string file)
    {
        string? problem;
        WindowPlacement? placement = null;
        try
        {
            byte[]? bytes = SmallFile.Read(file, MaxFileBytes, out bool tooLarge);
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
        log.Info($"the window's placement in {file} is not used ({problem}); the window opens at its default place");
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
