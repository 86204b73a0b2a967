using System.Globalization;

namespace Vexlune.HostBench;

/// <summary>CPU time of every thread of this process (Linux /proc), to tell the loop from the audio and the runtime.</summary>
internal static class ThreadTimes
{
    public static Dictionary<string, double> Snapshot()
    {
        var byName = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux())
            return byName;
        double tick = 100; // clock ticks per second on Linux
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                // The loop is the process's first thread; threads that native code starts inherit its name.
                string id = Path.GetFileName(task);
                string name = id == Environment.ProcessId.ToString(CultureInfo.InvariantCulture) ? "main (the loop)" : $"{stat[(open + 1)..close]} #{id}";
                string[] fields = stat[(close + 2)..].Split(' ');
                // After the name: state is field 3, utime field 14 and stime field 15 (1-based over the whole line).
                double ms = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 1000 / tick;
                byName[name] = byName.GetValueOrDefault(name) + ms;
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return byName;
    }

    /// <summary>
    /// Milliseconds per frame, between two snapshots, of the sound device's threads: the host opens the
    /// device on a thread of its own name, which the threads the sound library starts there inherit (the
    /// opener itself has ended by then). Muted, it is about zero.
    /// </summary>
    private static double NativeMsPerFrame(Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        const string prefix = Vexlune.Desktop.RaylibHost.SoundThreadName + " #";
        double ms = 0;
        foreach ((string name, double total) in after)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                ms += total - before.GetValueOrDefault(name);
        }
        return ms / frames;
    }

    /// <summary>Milliseconds per frame of each thread name between two snapshots, the busiest first, and of the sound device's thread.</summary>
    public static void AddTo(Measurement m, Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        foreach ((string name, double ms) in after.OrderByDescending(p => p.Value - before.GetValueOrDefault(p.Key)).Take(5))
        {
            double per = (ms - before.GetValueOrDefault(name)) / frames;
            if (per > 0.005)
                m.Extra["thread " + name] = per;
        }
        m.Extra["audio thread ms"] = NativeMsPerFrame(before, after, frames);
    }
}
