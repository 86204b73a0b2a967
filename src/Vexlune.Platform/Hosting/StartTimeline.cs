using System.Diagnostics;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Moments of this process's start-up, in milliseconds since the process began, as the host passes them:
/// where the time to the first frame goes. Marking costs a clock read and a list entry; the list is
/// bounded, so a host that keeps marking after start-up cannot make it grow.
/// </summary>
public static class StartTimeline
{
    private const int Capacity = 64;

    private static readonly Lock gate = new();
    private static readonly List<(string Step, double Ms)> marks = new(Capacity);
    // Read once, by the type's initialiser, so threads marking side by side never see it half written.
    private static readonly DateTime processStart = ProcessStart();

    /// <summary>Milliseconds since the process started (the system's own record of its start).</summary>
    public static double SinceStart() => (DateTime.UtcNow - processStart).TotalMilliseconds;

    private static DateTime ProcessStart()
    {
        using Process self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    /// <summary>Notes that <paramref name="step"/> has just finished.</summary>
    public static void Mark(string step)
    {
        double at = SinceStart();
        lock (gate)
        {
            if (marks.Count < Capacity)
                marks.Add((step, at));
        }
    }

    /// <summary>
    /// The moments as one line for the log: each step with the milliseconds it took since the one before
    /// (the first since the process started).
    /// </summary>
    public static string Describe()
    {
        var text = new System.Text.StringBuilder();
        double before = 0;
        foreach ((string step, double ms) in Marks)
        {
            if (text.Length > 0)
                text.Append(", ");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{step} +{ms - before:F0}");
            before = ms;
        }
        return text.ToString();
    }

    /// <summary>The moments so far, in the order they were marked.</summary>
    public static IReadOnlyList<(string Step, double Ms)> Marks
    {
        get
        {
            lock (gate)
                return [.. marks];
        }
    }
}
