namespace Vexlune.Bench;

/// <summary>The benches' output: one aligned line per figure.</summary>
internal static class Table
{
    /// <summary>The middle value (the mean of the two middle ones for an even count); the list is left as it is.</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        double[] sorted = [.. values.Order()];
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static void Row(TextWriter output, string what, string value) => output.WriteLine($"  {what,-22} {value}");
}
