/*
 * Dispatches on the first argument: help, the tap probe, the game modes, or a "child-" mode that
 * takes one measurement and prints it. Anything else runs the default comparison, which acts as
 * the parent: it calls Children.Run for host and bare runs in turn, collects their figures in
 * lists and reports medians and ratios. The child names requested by the parent must match the
 * switch arms here. Each mode returns before the next is tested, so order matters only for the
 * fall-through to the default comparison.
 */
using System.Diagnostics;
using System.Globalization;
using Vexlune.HostBench;

// Run by hand under a display (or xvfb-run). With no arguments: the host's CPU time per frame on a
// synthetic scene against a bare raylib loop drawing the same primitives, then the time from process
// start to the first frame against a bare raylib window. "game", "game-paced" and "game-start" do the
// same for the real game under the autoplayer; "taps" probes what raylib shows of a tap inside one frame.
const int WarmUp = 120;
// Used both by the child runs and in the parent's summary text, so the printed counts follow the
// measured ones.
const int Frames = 1200;
string fonts = Path.Combine(AppContext.BaseDirectory, "fonts");

if (args.Length > 0 && args[0] is "-h" or "--help")
{
    Console.WriteLine("Vexlune.HostBench [MODE] [--rounds N] [--frames N] [--seconds S]   (under a display or xvfb-run; LP_NUM_THREADS=0 for steady numbers)");
    Console.WriteLine("  (none)      the host on a synthetic scene against bare raylib: CPU per frame, then start-up");
    Console.WriteLine("  game        the real game under the autoplayer against bare raylib replaying its quads: CPU per frame");
    Console.WriteLine("  game-paced  the real game as a player sees it: frame rate, CPU per wall second, peak memory (180 s)");
    Console.WriteLine("  game-start  process start to the first frame of the real game, first and second launch, where the time goes, against a bare window;");
    Console.WriteLine("              --build PATH (repeatable) starts another build too: a published executable or another commit's vexlune.dll;");
    Console.WriteLine("              --bare PATH adds a published bare window (bench/Vexlune.BareWindow) as the baseline of the same runtime");
    Console.WriteLine("  game-memory peak working set of the real game, paced, against a bare window of the same size, and where it goes");
    Console.WriteLine("  taps        what raylib shows of a tap inside one frame");
    return 0;
}
if (args.Length > 0 && args[0] == "taps")
    return TapProbe.Run();
// The mode name is passed separately and the slice holds only the options after it.
if (args.Length > 0 && args[0] is "game" or "game-paced" or "game-start" or "game-memory")
    return GameBench.Run(args[0], args[1..]);
if (args.Length > 0 && args[0].StartsWith("child-", StringComparison.Ordinal))
{
    // Only the chosen arm runs. An unknown child name throws, so no result line is printed for it.
    Measurement m = args[0] switch
    {
        "child-host" => BenchSceneLoop.Run(WarmUp, Frames, fonts, firstFrameOnly: false),
        "child-host-still" => Still(() => BenchSceneLoop.Run(WarmUp, Frames, fonts, firstFrameOnly: false)),
        "child-bare" => BareLoop.Run(WarmUp, Frames, fonts),
        "child-host-start" => BenchSceneLoop.Run(0, 0, fonts, firstFrameOnly: true),
        "child-bare-start" => BareLoop.FirstFrame(),
        "child-bare-window" => BareLoop.Window(double.Parse(args[1], CultureInfo.InvariantCulture)),
        "child-game" => GameLoop.Measure(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), mute: args.Contains("mute")),
        "child-game-record" => GameLoop.Record(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), args[3]),
        "child-game-replay" => TapeReplay.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture)),
        "child-game-paced" => GameLoop.Paced(double.Parse(args[1], CultureInfo.InvariantCulture)),
        "child-game-start" => GameLoop.Start(args[1..]),
        "child-soundbank" => GameLoop.SoundBank(),
        _ => throw new ArgumentException(args[0]),
    };
    // This text is what Measurement.FromOutput parses, so its format is a contract between child
    // and parent.
    Console.WriteLine(m.ToLine());
    return 0;
}

// The flag is static, so it has to be set before the run starts. It lasts for the life of this
// child process and leaves the other runs unaffected.
static Measurement Still(Func<Measurement> run)
{
    BenchScene.TickScore = false;
    return run();
}

// The option counts only as the first argument: "--rounds 5" gives 5, while no arguments or any
// other first word gives 3.
int rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;


var hostCpu = new List<double>();
var bareCpu = new List<double>();
var hostWall = new List<double>();
var bareWall = new List<double>();
var hostAlloc = new List<double>();
var hostThread = new List<double>();
var bareThread = new List<double>();
// Host and bare runs alternate within a round, so a slow drift in the machine's load falls on both
// sides instead of on one.
for (int r = 0; r < rounds; r++)
{
    Measurement h = Children.Run("child-host");
    Measurement b = Children.Run("child-bare");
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
// The ratios printed below divide one median by the other; they are not medians of per-round
// ratios. A single outlying round therefore has little effect on them.
double hc = Children.Median(hostCpu), bc = Children.Median(bareCpu), ht = Children.Median(hostThread), bt = Children.Median(bareThread);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"CPU per frame ({Frames} frames after {WarmUp}, median of {rounds}): host {hc:F3} ms, bare raylib {bc:F3} ms, ratio {hc / bc:F2}; host allocates {Children.Median(hostAlloc):F1} B/frame"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"CPU per frame on the loop's own thread: host {ht:F3} ms, bare raylib {bt:F3} ms, ratio {ht / bt:F2}"));

// One run, not a median. Comparing its allocation with the figure above shows how much comes from
// the changing score text.
Measurement still = Children.Run("child-host-still");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"with the score standing still (no text changes), the host allocates {still.AllocatedBytesPerFrame:F1} B/frame"));

var hostStart = new List<double>();
var bareStart = new List<double>();
// Start-up gets two more rounds than the frame comparison, so the default of 3 gives 5 samples a
// side. Each sample needs a new process, because the time is counted from process start.
for (int r = 0; r < rounds + 2; r++)
{
    hostStart.Add(Children.Run("child-host-start").FirstFrameMs);
    bareStart.Add(Children.Run("child-bare-start").FirstFrameMs);
}
double hs = Children.Median(hostStart), bs = Children.Median(bareStart);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"process start to first frame (median of {rounds + 2}): host {hs:F0} ms, bare raylib window {bs:F0} ms, ratio {hs / bs:F2}"));
return 0;
