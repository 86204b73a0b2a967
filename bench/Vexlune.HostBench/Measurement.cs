using System.Globalization;

namespace Vexlune.HostBench;

/// <summary>What one child run measured, passed to the parent as one line.</summary>
internal sealed class Measurement
{
    public double CpuMsPerFrame;
    public double ThreadCpuMsPerFrame;
    public double WallMsPerFrame;
    public double AllocatedBytesPerFrame;
    public double FirstFrameMs;

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"RESULT {CpuMsPerFrame:R} {WallMsPerFrame:R} {AllocatedBytesPerFrame:R} {FirstFrameMs:R} {ThreadCpuMsPerFrame:R}");

    public static Measurement? FromOutput(string output)
    {
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal))
                continue;
            string[] p = line.Trim().Split(' ');
            return new Measurement
            {
                CpuMsPerFrame = double.Parse(p[1], CultureInfo.InvariantCulture),
                WallMsPerFrame = double.Parse(p[2], CultureInfo.InvariantCulture),
                AllocatedBytesPerFrame = double.Parse(p[3], CultureInfo.InvariantCulture),
                FirstFrameMs = double.Parse(p[4], CultureInfo.InvariantCulture),
                ThreadCpuMsPerFrame = double.Parse(p[5], CultureInfo.InvariantCulture),
            };
        }
        return null;
    }
}
