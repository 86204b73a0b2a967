/*
 * Measures the bench scene inside a real window and returns the figures as one Measurement. The
 * engine, the window and the scene are set up in that order, then the loop runs a fixed number of
 * frames. All measuring happens in the AfterFrame callback: baselines are taken when the last
 * warm-up frame ends, and the totals are divided out when the last measured frame ends.
 */
using System.Diagnostics;
using Vexlune.Desktop;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;

namespace Vexlune.HostBench;

/// <summary>The bench scene through the real desktop host: engine frames, the scene walk, baked shapes.</summary>
internal static class BenchSceneLoop
{
    /// <summary>
    /// A first-frame run stops after one frame and is there for FirstFrameMs; the per-frame figures
    /// are filled in only if the loop reaches frame warmUp + frames.
    /// </summary>
    public static Measurement Run(int warmUp, int frames, string fontFolder, bool firstFrameOnly)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Console = firstFrameOnly ? null : TextWriter.Null });
        var m = new Measurement();
        using var host = new RaylibHost(new WindowOptions
        {
            WindowSize = GameWindow.Size,
            // A start-up run opens the sound device as the game does; frame runs measure drawing.
            Mute = !firstFrameOnly,
            Uncapped = true,
            RegularFontPath = Path.Combine(fontFolder, "Quicksand-Medium.ttf"),
            BoldFontPath = Path.Combine(fontFolder, "Quicksand-Bold.ttf"),
        });
        // Throws rather than returning an empty Measurement, which a caller could mistake for real
        // figures.
        if (WindowStart.Open(host, engine) != ExitCodes.Clean)
            throw new InvalidOperationException("no window");
        BenchScene.Register(engine);
        engine.Scenes.LoadNow(0);
        var loop = new HostLoop(engine, host, new HostOptions { Frames = firstFrameOnly ? 1 : warmUp + frames });
        TimeSpan cpuStart = default;
        double threadStart = 0;
        double wallStart = 0;
        long measuredBytes = 0;
        var own = new LoopBytes();
        var clock = Stopwatch.StartNew();
        host.AfterFrame += _ =>
        {
            // Lap comes first and Resume last in the callback, so that what the measuring itself
            // allocates stays out of the frames' bytes.
            long frameBytes = own.Lap();
            // With a warm-up of 300 and 1200 frames, this adds up frames 301 to 1500.
            if (loop.Frame > warmUp && loop.Frame <= warmUp + frames)
                measuredBytes += frameBytes;
            if (loop.Frame == 1)
                m.FirstFrameMs = StartTimeline.SinceStart();
            if (loop.Frame == warmUp)
            {
                // The thread clock is read after the process query here and before it at the end,
                // so the loop thread's figure contains neither query.
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                wallStart = clock.Elapsed.TotalSeconds;
            }
            else if (loop.Frame == warmUp + frames)
            {
                m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
                m.CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
                m.AllocatedBytesPerFrame = measuredBytes / (double)frames;
                m.WallMsPerFrame = (clock.Elapsed.TotalSeconds - wallStart) * 1000 / frames;
            }
            own.Resume();
        };
        loop.Run();
        return m;
    }
}
