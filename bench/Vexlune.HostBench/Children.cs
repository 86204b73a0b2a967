/*
 * Starts programs as child processes and turns what they print into figures. Run launches this
 * same assembly again through the dotnet host, with the mode name first among its arguments, and a
 * child whose output holds no measurement makes it throw, with that output in the message.
 */
using System.Diagnostics;

namespace Vexlune.HostBench;

/// <summary>Each run in its own process, so one run's window, JIT and heap never colour the next.</summary>
internal static class Children
{
    public static Measurement Run(string mode, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Measurement).Assembly.Location);
        start.ArgumentList.Add(mode);
        foreach (string a in extra)
            start.ArgumentList.Add(a);
        return Parse(start, mode);
    }

    /// <summary>Runs any program and returns its standard output.</summary>
    public static string Output(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        using var p = Process.Start(start)!;
        // Reading to the end must come before waiting, or a child that fills the pipe would block.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static Measurement Parse(ProcessStartInfo start, string mode)
    {
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Measurement.FromOutput(output) ?? throw new InvalidOperationException($"{mode} gave no result (exit {p.ExitCode}):\n{output}");
    }

    public static double Median(List<double> values)
    {
        // Sorts the caller's list in place; it must not be empty. {4, 1, 3, 2} gives 2.5.
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
