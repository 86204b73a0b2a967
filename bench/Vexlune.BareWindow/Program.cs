using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare raylib window of the game's size. With no argument: open it, show one cleared frame, and say
// when, as the game's own log line does (milliseconds since the process started, by the system's record
// of its start). With SECONDS: keep clearing it at 60 frames a second that long, then say the peak
// working set, the memory a window costs before anything is drawn in it; with --frame-times before it,
// also each frame's length from the start of the one before ("frame N MS"), as the game records its own.
bool frameTimes = args.Length > 0 && args[0] == "--frame-times";
if (frameTimes)
    args = args[1..];
double seconds = 0;
if (args.Length > 0 && !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds))
{
    Console.Error.WriteLine("usage: Vexlune.BareWindow [--frame-times] [SECONDS]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (seconds > 0 ? ConfigFlags.VSyncHint : 0));
Raylib.InitWindow(540, 960, "bare raylib");
if (seconds > 0)
    Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
bool shown = false;
double frameStart = 0;
int frame = 0;
do
{
    double now = clock.Elapsed.TotalMilliseconds;
    if (frameTimes && frame > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame} {now - frameStart:F2}"));
    frameStart = now;
    frame++;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.EndDrawing();
    if (!shown)
    {
        shown = true;
        using Process self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after start"));
    }
}
while (clock.Elapsed.TotalSeconds < seconds);
if (seconds > 0)
{
    using Process self = Process.GetCurrentProcess();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set {self.PeakWorkingSet64 / 1048576.0:F1} MiB"));
}
Raylib.CloseWindow();
return 0;
