namespace Vexlune.Bench;

/// <summary>The benches' output: one aligned line per figure.</summary>
internal static class Table
{
    public static void Row(TextWriter output, string what, string value) => output.WriteLine($"  {what,-22} {value}");
}
