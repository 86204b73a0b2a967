/*
 * Times the bench scene in the desktop host and returns the figures as one Measurement. Run opens
 * the window, loads scene 0, then hooks AfterFrame, where all the readings are taken while
 * host.Run drives the frames. Counters are read once at the end of warm-up and again at the last
 * frame, so start-up cost stays out of the per-frame averages.
 */
using System.Diagnostics;
using Vexlune.Platform;
using Vexlune.Platform.Desktop;

namespace Vexlune.HostBench;

/// <summary>The bench scene through the real desktop host: engine frames, the scene walk, baked shapes.</summary>
internal static class HostLoop
{
    public static Measurement Run(int warmUp, int frames, string fontFolder, bool firstFrameOnly)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Console = firstFrameOnly ? null : TextWriter.Null });
        var m = new Measurement();
        using var host = new RaylibHost(engine, new HostOptions
        {
            Frames = firstFrameOnly ? 1 : warmUp + frames,
            WindowSize = (540, 960),
            // A start-up run opens the sound device as the game does; frame runs measure drawing.
            Mute = !firstFrameOnly,
            Uncapped = true,
            RegularFontPath = Path.Combine(fontFolder, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fontFolder, "Quicksand-Bold.ttf"),
        });
        if (host.Open() != 0)
            throw new InvalidOperationException("no window");
        // The scene is registered before LoadNow asks for index 0, and both happen before the
        // clock and the handler exist.
        BenchScene.Register(engine);
        engine.Scenes.LoadNow(0);
        TimeSpan cpuStart = default;
        long allocStart = 0;
        double threadStart = 0;
        double wallStart = 0;
        var clock = Stopwatch.StartNew();
        host.AfterFrame += h =>
        {
            // Both times are local, so the difference covers everything since the process began,
            // runtime start-up included.
            if (h.Frame == 1)
                m.FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // With warmUp 120 and frames 1200, the baseline is taken at frame 120 and the totals
            // at frame 1320, then divided by 1200. With 0 and 0, frame 1 matches neither branch
            // and only FirstFrameMs is set.
            if (h.Frame == warmUp)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                wallStart = clock.Elapsed.TotalSeconds;
            }
            else if (h.Frame == warmUp + frames)
            {
                m.CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
                m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
                m.AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)frames;
                m.WallMsPerFrame = (clock.Elapsed.TotalSeconds - wallStart) * 1000 / frames;
            }
        };
        host.Run();
        return m;
    }
}
