using System.Diagnostics;

namespace Vexlune.HostBench;

/// <summary>Moments of a start-up, in milliseconds since the process started.</summary>
internal static class Stamps
{
    private static readonly List<(string What, double Ms)> marks = [];

    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Mark(string what) => marks.Add((what, SinceStart()));

    public static IReadOnlyList<(string What, double Ms)> Marks => marks;
}
