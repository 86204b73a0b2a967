using System.Diagnostics;
using System.Globalization;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// The processor time a child process and everything it started have used so far: how a test tells a
/// game that is slow (a loaded machine, a software renderer) from one that is stuck. On Linux the whole
/// tree is read from /proc, so a game behind xvfb-run counts; elsewhere the child's own time.
/// </summary>
internal static class ProcessTreeClock
{
    public static TimeSpan Used(Process root)
    {
        if (OperatingSystem.IsLinux() && TryTree(root.Id, out TimeSpan tree))
            return tree;
        try
        {
            return root.TotalProcessorTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero; // it has just ended
        }
    }

    private static bool TryTree(int rootId, out TimeSpan used)
    {
        used = TimeSpan.Zero;
        var parents = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue; // it ended while we looked
            }
            // "pid (name) state ppid ... utime stime ...": the name may hold spaces and brackets, so count from its end.
            int close = stat.LastIndexOf(')');
            if (close < 0)
                continue;
            string[] fields = stat[(close + 2)..].Split(' ');
            if (fields.Length < 13
                || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent)
                || !long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
                || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out long system))
                continue;
            parents[id] = parent;
            ticks[id] = user + system;
        }
        if (!ticks.ContainsKey(rootId))
            return false;
        long total = 0;
        foreach ((int id, long t) in ticks)
        {
            for (int at = id, hops = 0; at > 1 && hops < 64; hops++)
            {
                if (at == rootId)
                {
                    total += t;
                    break;
                }
                if (!parents.TryGetValue(at, out at))
                    break;
            }
        }
        // The kernel counts in clock ticks (USER_HZ, 100 a second on the usual Linux); callers only ask
        // whether the figure grows, so the exact tick does not matter.
        used = TimeSpan.FromSeconds(total / 100.0);
        return true;
    }
}
