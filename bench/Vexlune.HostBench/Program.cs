using System.Diagnostics;
using System.Globalization;
using Vexlune.HostBench;

// Run by hand under a display (or xvfb-run). With no arguments: the host's CPU time per frame against
// a bare raylib loop drawing the same primitives, then the time from process start to the first frame
// against a bare raylib window. "taps" probes what raylib shows of a tap inside one frame.
const int WarmUp = 120;
const int Frames = 1200;
string fonts = Path.Combine(AppContext.BaseDirectory, "fonts");

if (args.Length > 0 && args[0] is "-h" or "--help")
{
    Console.WriteLine("Vexlune.HostBench [taps] [--rounds N]   (run under a display or xvfb-run; LP_NUM_THREADS=0 for steady numbers)");
    return 0;
}
if (args.Length > 0 && args[0] == "taps")
    return TapProbe.Run();
if (args.Length > 0 && args[0].StartsWith("child-", StringComparison.Ordinal))
{
    Measurement m = args[0] switch
    {
        "child-host" => HostLoop.Run(WarmUp, Frames, fonts, firstFrameOnly: false),
        "child-host-still" => Still(() => HostLoop.Run(WarmUp, Frames, fonts, firstFrameOnly: false)),
        "child-bare" => BareLoop.Run(WarmUp, Frames, fonts),
        "child-host-start" => HostLoop.Run(0, 0, fonts, firstFrameOnly: true),
        "child-bare-start" => BareLoop.FirstFrame(),
        _ => throw new ArgumentException(args[0]),
    };
    Console.WriteLine(m.ToLine());
    return 0;
}

static Measurement Still(Func<Measurement> run)
{
    BenchScene.TickScore = false;
    return run();
}

int rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

static Measurement Child(string mode)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(Measurement).Assembly.Location);
    start.ArgumentList.Add(mode);
    using var p = Process.Start(start)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return Measurement.FromOutput(output) ?? throw new InvalidOperationException($"{mode} gave no result (exit {p.ExitCode}):\n{output}");
}

static double Median(List<double> values)
{
    values.Sort();
    return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
}

var hostCpu = new List<double>();
var bareCpu = new List<double>();
var hostWall = new List<double>();
var bareWall = new List<double>();
var hostAlloc = new List<double>();
var hostThread = new List<double>();
var bareThread = new List<double>();
for (int r = 0; r < rounds; r++)
{
    Measurement h = Child("child-host");
    Measurement b = Child("child-bare");
    hostCpu.Add(h.CpuMsPerFrame);
    bareCpu.Add(b.CpuMsPerFrame);
    hostWall.Add(h.WallMsPerFrame);
    bareWall.Add(b.WallMsPerFrame);
    hostAlloc.Add(h.AllocatedBytesPerFrame);
    hostThread.Add(h.ThreadCpuMsPerFrame);
    bareThread.Add(b.ThreadCpuMsPerFrame);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"round {r + 1}: host {h.CpuMsPerFrame:F3} ms CPU/frame ({h.ThreadCpuMsPerFrame:F3} on the loop's thread, {h.WallMsPerFrame:F3} wall, {h.AllocatedBytesPerFrame:F1} B allocated), bare {b.CpuMsPerFrame:F3} ms ({b.ThreadCpuMsPerFrame:F3} on the loop's thread, {b.WallMsPerFrame:F3} wall)"));
}
double hc = Median(hostCpu), bc = Median(bareCpu), ht = Median(hostThread), bt = Median(bareThread);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"CPU per frame ({Frames} frames after {WarmUp}, median of {rounds}): host {hc:F3} ms, bare raylib {bc:F3} ms, ratio {hc / bc:F2}; host allocates {Median(hostAlloc):F1} B/frame"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"CPU per frame on the loop's own thread: host {ht:F3} ms, bare raylib {bt:F3} ms, ratio {ht / bt:F2}"));

Measurement still = Child("child-host-still");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"with the score standing still (no text changes), the host allocates {still.AllocatedBytesPerFrame:F1} B/frame"));

var hostStart = new List<double>();
var bareStart = new List<double>();
for (int r = 0; r < rounds + 2; r++)
{
    hostStart.Add(Child("child-host-start").FirstFrameMs);
    bareStart.Add(Child("child-bare-start").FirstFrameMs);
}
double hs = Median(hostStart), bs = Median(bareStart);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"process start to first frame (median of {rounds + 2}): host {hs:F0} ms, bare raylib window {bs:F0} ms, ratio {hs / bs:F2}"));
return 0;
