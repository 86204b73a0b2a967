/*
 * Carries benchmark figures between processes as text. ToLine writes one RESULT line with the
 * fixed figures and one EXTRA line for each named figure, and FromOutput rebuilds the object from
 * captured output, skipping other lines. The two methods share a field order and the invariant
 * culture, so a change to one needs the same change in the other.
 */
using System.Globalization;

namespace Vexlune.HostBench;

/// <summary>What one child run measured, passed to the parent as lines on standard output.</summary>
internal sealed class Measurement
{
    public double CpuMsPerFrame;
    public double ThreadCpuMsPerFrame;
    public double WallMsPerFrame;
    public double AllocatedBytesPerFrame;
    public double FirstFrameMs;

    /// <summary>Further figures by name (the game modes' counts, rates and start-up stamps).</summary>
    public readonly Dictionary<string, double> Extra = [];

    /// <summary>
    /// An absent name reads as NaN, which keeps it distinct from a measured zero.
    /// </summary>
    public double this[string name] => Extra.TryGetValue(name, out double v) ? v : double.NaN;

    public string ToLine()
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture,
                $"RESULT {CpuMsPerFrame:R} {WallMsPerFrame:R} {AllocatedBytesPerFrame:R} {FirstFrameMs:R} {ThreadCpuMsPerFrame:R}"),
        };
        // The value goes before the name because names may contain spaces.
        foreach ((string name, double value) in Extra)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"EXTRA {value:R} {name}"));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Returns null when the output holds no RESULT line. A later RESULT starts a new object and
    /// drops the extras gathered so far.
    /// </summary>
    public static Measurement? FromOutput(string output)
    {
        Measurement? m = null;
        foreach (string raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                // Positions follow ToLine, not the field declarations: wall time is second and
                // thread CPU time is last.
                string[] p = line.Split(' ');
                m = new Measurement
                {
                    CpuMsPerFrame = double.Parse(p[1], CultureInfo.InvariantCulture),
                    WallMsPerFrame = double.Parse(p[2], CultureInfo.InvariantCulture),
                    AllocatedBytesPerFrame = double.Parse(p[3], CultureInfo.InvariantCulture),
                    FirstFrameMs = double.Parse(p[4], CultureInfo.InvariantCulture),
                    ThreadCpuMsPerFrame = double.Parse(p[5], CultureInfo.InvariantCulture),
                };
            }
            else if (m is not null && line.StartsWith("EXTRA ", StringComparison.Ordinal))
            {
                // The limit of three keeps the name whole: "EXTRA 12.5 memory other" gives "12.5"
                // and "memory other".
                string[] p = line.Split(' ', 3);
                m.Extra[p[2]] = double.Parse(p[1], CultureInfo.InvariantCulture);
            }
        }
        return m;
    }
}
