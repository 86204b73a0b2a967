using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexlune.Bench;

/// <summary>
/// Runs a game executable as a child process and measures the whole process: wall time from launch to
/// exit, and its CPU time (every thread of it, user and system) from the kernel's account of reaped children.
/// </summary>
internal static partial class ChildRuns
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public TimeVal User;
        public TimeVal System;
        // The rest of struct rusage: fourteen longs the bench does not read.
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    private const int Children = -1; // RUSAGE_CHILDREN

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);

    private static double ChildrenCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || GetResourceUsage(Children, out ResourceUsage u) != 0)
            return double.NaN;
        return u.User.Seconds + u.User.Microseconds / 1e6 + u.System.Seconds + u.System.Microseconds / 1e6;
    }

    public readonly record struct Result(double WallSeconds, double CpuSeconds, int ExitCode, string Output);

    /// <summary>Runs <paramref name="executable"/> with <paramref name="arguments"/> to its end; one child at a time.</summary>
    public static Result Run(string executable, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach ((string name, string value) in environment)
                start.Environment[name] = value;
        }
        double cpuBefore = ChildrenCpuSeconds();
        long t0 = Stopwatch.GetTimestamp();
        using Process child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {executable}");
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        child.WaitForExit();
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double cpu = ChildrenCpuSeconds() - cpuBefore;
        return new Result(wall, cpu, child.ExitCode, output.Result + errors.Result);
    }
}
