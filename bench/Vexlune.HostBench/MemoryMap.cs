/*
 * Breaks down the process's resident memory and stores the figures in a Measurement's Extra table.
 * AddTo reads smaps line by line: a mapping header, recognised by IsMappingLine, sets the current
 * kind through KindOf, and the Rss line that follows is added to that kind. Outside Linux only the
 * collector's figure is stored.
 */
using System.Globalization;

namespace Vexlune.HostBench;

/// <summary>
/// Where this process's resident memory is, from /proc/self/smaps (Linux): each mapping's resident size
/// added to a kind, and the managed heap's own share from the collector.
/// </summary>
internal static class MemoryMap
{
    /// <summary>Resident MiB by kind, as figures for a measurement ("memory ..." keys).</summary>
    public static void AddTo(Measurement m)
    {
        var kinds = new Dictionary<string, double>();
        if (OperatingSystem.IsLinux())
        {
            string kind = "other";
            foreach (string line in File.ReadLines("/proc/self/smaps"))
            {
                // A header holds for the detail lines after it, so the kind must persist across
                // iterations.
                if (IsMappingLine(line))
                {
                    kind = KindOf(line);
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // Rss is given in kB, so 2048 adds 2 MiB. Mappings of the same kind add up.
                    kinds[kind] = kinds.GetValueOrDefault(kind) + long.Parse(p[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        foreach ((string kind, double mib) in kinds)
            m.Extra["memory " + kind] = mib;
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        // This is committed memory as of the last collection, and it overlaps the anonymous kind
        // above, so the two should not be summed.
        m.Extra["managed heap committed MiB"] = gc.TotalCommittedBytes / 1048576.0;
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// A header begins with an address range such as "7f12a000-7f12b000 r--p": the dash comes
    /// before the first space and only lowercase hex digits come before the dash. "Rss:" lines have
    /// no dash and fail the test.
    /// </summary>
    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        return dash > 0 && space > dash && !line.AsSpan(0, dash).ContainsAnyExcept(HexDigits);
    }

    /// <summary>The kind of a mapping from its name: the graphics driver and its compiler, the runtime, the native heap, the rest.</summary>
    private static string KindOf(string header)
    {
        // The fields are range, permissions, offset, device, inode and path. The limit of six
        // keeps a path with spaces in one piece, and a mapping with no path yields fewer fields
        // and an empty name.
        string[] p = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string name = p.Length >= 6 ? p[5].Trim() : "";
        string file = Path.GetFileName(name);
        if (name.Length == 0)
            return "anonymous (managed heap, large native blocks, stacks)";
        if (name == "[heap]")
            return "native heap (malloc: textures, driver, raylib)";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal))
            return "shader compiler (LLVM) code";
        if (file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal))
            return "graphics driver code";
        if (file.EndsWith(".dll", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)
            || file.StartsWith("libSystem.", StringComparison.Ordinal) || name.Contains("doublemapper", StringComparison.Ordinal) || file.StartsWith("libhostfxr", StringComparison.Ordinal) || file.StartsWith("libhostpolicy", StringComparison.Ordinal))
            return "runtime and assemblies";
        if (file.StartsWith("SYSV", StringComparison.Ordinal))
            return "shared with the X server";
        // Named mappings that match no test above end here, including bracketed ones such as
        // [stack].
        return "other libraries and files";
    }
}
