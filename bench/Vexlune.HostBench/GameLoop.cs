/*
 * Runs the real game's code inside a child process and gathers what one run costs. Measure, Record
 * and Paced share a shape: open a GameWindow, hook AfterFrame to count frames and sample counters,
 * call Run until StopRequested turns true, then reduce the samples to a Measurement. Measure and
 * Record use the same fixed frame time, so with equal frame numbers the parent can compare their
 * quad checksums. Start instead invokes the game's command line and reads the timeline it leaves,
 * and SoundBank times each clip without a window.
 */
using System.Diagnostics;
using Vexlune.Cli;
using Vexlune.Desktop;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Scenes;

namespace Vexlune.HostBench;

/// <summary>The real game in a window under the autoplayer: the runs a child process makes for the parent.</summary>
internal static class GameLoop
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>
    /// Frames as fast as they come (no vsync, no limiter), each one 1/60 s of game time, so the play is
    /// the same run after run; CPU, wall time and allocations over the frames after the warm-up.
    /// </summary>
    public static Measurement Measure(int warmUp, int frames, bool mute)
    {
        // Counts finished frames. The hook below raises it and StopRequested reads it, so the run
        // ends after warmUp + frames of them.
        int drawn = 0;
        using var game = new GameWindow(new HostOptions { FixedFrameTime = FrameTime, StopRequested = () => drawn >= warmUp + frames }, uncapped: true, mute: mute);
        game.Open();
        var m = new Measurement();
        // Sized up front, so storing a sample allocates nothing while the loop is being measured.
        var quads = new int[frames];
        var bytes = new long[frames];
        var bakes = new int[frames];
        var wallMs = new double[frames];
        var own = new LoopBytes();
        double lastWall = 0;
        TimeSpan cpuStart = default;
        double threadStart = 0, wallStart = 0;
        int catches0 = 0, gen0 = 0;
        Dictionary<string, double> threads0 = [];
        var clock = Stopwatch.StartNew();
        game.Host.AfterFrame += h =>
        {
            // Lap comes first and Resume last in this hook, so what is allocated between them is
            // not charged to the next frame.
            long frameBytes = own.Lap();
            double wallNow = clock.Elapsed.TotalMilliseconds;
            // Here drawn is still the index of the frame just shown. With warmUp 300 and frames
            // 1200, frames 300 to 1499 fill slots 0 to 1199.
            if (drawn >= warmUp)
            {
                wallMs[drawn - warmUp] = wallNow - lastWall;
                quads[drawn - warmUp] = h.Painter!.QuadCount;
                bytes[drawn - warmUp] = frameBytes;
                bakes[drawn - warmUp] = h.Painter.Textures.Bakes;
            }
            lastWall = wallNow;
            drawn++;
            // After the increment drawn is a count, so the baselines are taken once the last
            // warm-up frame is done and before the first measured one. warmUp must be at least 1
            // for this branch to be reached.
            if (drawn == warmUp)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                wallStart = clock.Elapsed.TotalSeconds;
                catches0 = game.Bot.Stats.Catches;
                gen0 = GC.CollectionCount(0);
                threads0 = ThreadTimes.Snapshot();
            }
            else if (drawn == warmUp + frames)
            {
                // The CPU and wall figures are read before the per-thread snapshot below, so the
                // cost of taking that snapshot stays out of them.
                m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
                m.CpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
                m.WallMsPerFrame = (clock.Elapsed.TotalSeconds - wallStart) * 1000 / frames;
                // Only the frames' own bytes: what the bench allocates while it looks is left out.
                m.AllocatedBytesPerFrame = bytes.Sum() / (double)frames;
                Dictionary<string, double> threads1 = ThreadTimes.Snapshot();
                ThreadTimes.AddTo(m, threads0, threads1, frames);
                m.Extra["catches"] = game.Bot.Stats.Catches - catches0;
                m.Extra["gen0"] = GC.CollectionCount(0) - gen0;
            }
            own.Resume();
        };
        game.Run();
        m.Extra["quads"] = quads.Average();
        m.Extra["quad checksum"] = Checksum(quads);
        // Frames that baked a sprite allocate its pixels; the rest is the frame loop's own allocation.
        long bakeBytes = 0, otherBytes = 0;
        int bakeFrames = 0, allocatingFrames = 0;
        double bakeWall = 0;
        var plainWall = new List<double>();
        // Starts at 1 because each frame is compared with the one before. Frame 0 stays out of
        // both groups; its wall time also holds the taking of the baselines.
        for (int i = 1; i < frames; i++)
        {
            // The bake counter only matters by its change: readings of 5, 5, 7, 7 mark index 2 as
            // a baking frame and leave 1 and 3 as plain ones.
            if (bakes[i] != bakes[i - 1])
            {
                bakeBytes += bytes[i];
                bakeFrames++;
                bakeWall = Math.Max(bakeWall, wallMs[i]);
            }
            else
            {
                plainWall.Add(wallMs[i]);
                otherBytes += bytes[i];
                if (bytes[i] > 0)
                    allocatingFrames++;
            }
        }
        // Sorted so the figures can be picked by index: of 1000 plain frames, 500 is the median
        // and 990 the 99th percentile. At least one frame without a bake is needed.
        plainWall.Sort();
        m.Extra["bake frames"] = bakeFrames;
        m.Extra["bake frame max ms"] = bakeWall;
        m.Extra["other frame median ms"] = plainWall[plainWall.Count / 2];
        m.Extra["other frame p99 ms"] = plainWall[plainWall.Count * 99 / 100];
        m.Extra["bake bytes"] = bakeBytes;
        // Frame 0 and the baking frames are not in the sum, so they leave the divisor too: 1200
        // frames with 9 baking divide by 1190.
        m.Extra["other bytes per frame"] = otherBytes / (double)(frames - 1 - bakeFrames);
        m.Extra["other allocating frames"] = allocatingFrames;
        return m;
    }

    /// <summary>
    /// The same run as <see cref="Measure"/>, not timed: after each frame the host drew, the same frame is
    /// composed again and its quads written to a tape for <see cref="TapeReplay"/>.
    /// </summary>
    public static Measurement Record(int warmUp, int frames, string tapePath)
    {
        int drawn = 0;
        using var game = new GameWindow(new HostOptions { FixedFrameTime = FrameTime, StopRequested = () => drawn >= warmUp + frames }, uncapped: true);
        game.Open();
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        using RaylibFont font = RaylibFont.Load(Path.Combine(fonts, "Quicksand-Medium.ttf"), Path.Combine(fonts, "Quicksand-Bold.ttf"), game.Engine.Log);
        var composer = new FrameComposer(font);
        var tape = new FrameTape { CanvasWidth = (int)game.Engine.CanvasSize.X, CanvasHeight = (int)game.Engine.CanvasSize.Y };
        QuadRecorder? recorder = null;
        var quads = new int[frames];
        int mismatches = 0, bakesAtStart = 0, bakesAtEnd = 0;
        long composeBytes = 0, composeTicks = 0, recordTicks = 0;
        double area = 0, visible = 0;
        game.Host.AfterFrame += h =>
        {
            if (drawn >= warmUp)
            {
                CanvasPainter painter = h.Painter!;
                // Made at the first taped frame and then kept, since its area by item is read for
                // the whole run. The end of this method needs at least one such frame.
                recorder ??= new QuadRecorder(tape);
                if (drawn == warmUp)
                    bakesAtStart = painter.Textures.Bakes;
                // The allocation counter is read outside the two timestamps, so it is not in the
                // composing time. t1 both ends composing and starts the walk.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                composer.Compose(game.Engine);
                long t1 = Stopwatch.GetTimestamp();
                composeBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                // Replaces the size set before the run, ahead of the first recorded quads: 800
                // units at density 1.25 become 1000 pixels.
                if (tape.FrameStarts.Count == 0)
                {
                    // The host draws its canvas at the window's density; the bare loop must fill the same.
                    tape.CanvasWidth = (int)MathF.Round(game.Engine.CanvasSize.X * h.CanvasDensity);
                    tape.CanvasHeight = (int)MathF.Round(game.Engine.CanvasSize.Y * h.CanvasDensity);
                }
                recorder.Record(painter, composer, h.CanvasDensity);
                composeTicks += t1 - t0;
                recordTicks += Stopwatch.GetTimestamp() - t1;
                quads[drawn - warmUp] = painter.QuadCount;
                // The second composition should give the quads the host drew. A different count
                // means the tape does not match that frame, and the parent prints how many there
                // were.
                if (recorder.LastFrameQuads != painter.QuadCount)
                    mismatches++;
                bakesAtEnd = painter.Textures.Bakes;
            }
            drawn++;
        };
        game.Run();
        tape.Write(tapePath);
        foreach (TapeQuad q in tape.Quads)
        {
            // area counts whole quads, visible the part inside the canvas. Divided by frames and
            // canvas pixels below, 1,843,200 pixels a frame on 1280x720 make 2.0.
            area += QuadRecorder.Area(q.A, q.B, q.C, q.D);
            visible += QuadRecorder.VisibleArea(q.A, q.B, q.C, q.D, tape.CanvasWidth, tape.CanvasHeight);
        }
        var m = new Measurement();
        m.Extra["quads"] = quads.Average();
        m.Extra["quads max"] = quads.Max();
        m.Extra["glyphs"] = tape.GlyphCounts.Average();
        m.Extra["textures"] = tape.Textures.Count;
        m.Extra["overdraw"] = area / frames / (tape.CanvasWidth * tape.CanvasHeight);
        m.Extra["visible overdraw"] = visible / frames / (tape.CanvasWidth * tape.CanvasHeight);
        m.Extra["mismatched frames"] = mismatches;
        m.Extra["bakes during the frames"] = bakesAtEnd - bakesAtStart;
        m.Extra["quad checksum"] = Checksum(quads);
        m.Extra["compose bytes"] = composeBytes / (double)frames;
        m.Extra["compose us"] = composeTicks * 1e6 / Stopwatch.Frequency / frames;
        m.Extra["walk us"] = recordTicks * 1e6 / Stopwatch.Frequency / frames;
        double canvas = tape.CanvasWidth * tape.CanvasHeight * (double)frames;
        foreach ((string item, double pixels) in recorder!.AreaByItem.OrderByDescending(p => p.Value).Take(6))
            m.Extra["covers " + item] = pixels / canvas;
        return m;
    }

    /// <summary>
    /// The game as a player sees it: vsync asked for (under xvfb the host's limiter paces at 60), real
    /// frame times, for <paramref name="seconds"/>; frame rate, process CPU per wall second, peak memory.
    /// </summary>
    public static Measurement Paced(double seconds)
    {
        // Counted from before the window opens, so opening it uses up part of these seconds.
        const double WarmUpSeconds = 3;
        var clock = Stopwatch.StartNew();
        using var game = new GameWindow(new HostOptions { StopRequested = () => clock.Elapsed.TotalSeconds >= WarmUpSeconds + seconds });
        game.Open();
        int frames = 0, catches0 = 0, gen0 = 0;
        bool started = false;
        double wallStart = 0, threadStart = 0;
        TimeSpan cpuStart = default;
        Dictionary<string, double> threads0 = [];
        var m = new Measurement();
        game.Host.AfterFrame += _ =>
        {
            // The first frame past the warm-up sets the baselines and is not counted itself, so
            // frames counts those finished since wallStart.
            if (!started && clock.Elapsed.TotalSeconds >= WarmUpSeconds)
            {
                started = true;
                wallStart = clock.Elapsed.TotalSeconds;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadClock.Milliseconds();
                catches0 = game.Bot.Stats.Catches;
                gen0 = GC.CollectionCount(0);
                threads0 = ThreadTimes.Snapshot();
            }
            else if (started)
            {
                frames++;
            }
        };
        game.Run();
        // Read right after Run returns, before the thread snapshot and the memory figures, so they
        // do not stretch the run.
        double wall = clock.Elapsed.TotalSeconds - wallStart;
        using Process self = Process.GetCurrentProcess();
        Dictionary<string, double> threads1 = ThreadTimes.Snapshot();
        ThreadTimes.AddTo(m, threads0, threads1, frames);
        m.WallMsPerFrame = wall * 1000 / frames;
        m.CpuMsPerFrame = (self.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        m.ThreadCpuMsPerFrame = (ThreadClock.Milliseconds() - threadStart) / frames;
        m.Extra["seconds"] = wall;
        m.Extra["fps"] = frames / wall;
        m.Extra["cpu per wall second"] = (self.TotalProcessorTime - cpuStart).TotalSeconds / wall;
        m.Extra["peak working set MiB"] = self.PeakWorkingSet64 / 1048576.0;
        m.Extra["working set MiB"] = self.WorkingSet64 / 1048576.0;
        MemoryMap.AddTo(m);
        m.Extra["sprite textures MiB"] = game.Host.Painter!.Textures.TextureBytes / 1048576.0;
        m.Extra["sprite textures"] = game.Host.Painter.Textures.Baked.Count;
        m.Extra["sprites read back"] = game.Host.Painter.Textures.ReadBack;
        m.Extra["managed heap MiB"] = GC.GetTotalMemory(false) / 1048576.0;
        m.Extra["catches"] = game.Bot.Stats.Catches - catches0;
        m.Extra["deaths"] = game.Bot.Stats.Deaths;
        // The collection counts are read before GetTotalMemory(true) below, which forces
        // collections and would raise them.
        m.Extra["gen0"] = GC.CollectionCount(0) - gen0;
        m.Extra["gen2"] = GC.CollectionCount(2);
        // How much of the heap was garbage waiting for a full collection (the bakes' large scratch arrays).
        m.Extra["managed heap after a full collection MiB"] = GC.GetTotalMemory(true) / 1048576.0;
        return m;
    }

    /// <summary>
    /// Process start to the first frame of the game, with the moments in between: the command line's own
    /// path, run in this process, so every step it takes is the game's own.
    /// </summary>
    public static Measurement Start(string[] gameArgs)
    {
        // The first mark made here, so its time covers the runtime's start and the bench's way to
        // this method.
        StartTimeline.Mark("runtime started, bench entered");
        // Invoke returns once the game has ended, so the timeline is complete when it is read
        // below.
        int code = new GameCommandLine(GameRunner.Run, GameRunner.ListNotifications).Invoke(gameArgs);
        if (code != 0)
            throw new InvalidOperationException($"the game ended with exit code {code}");
        var m = new Measurement();
        foreach ((string step, double ms) in StartTimeline.Marks)
        {
            // The parent finds the steps by the "at " prefix; the step that shows the first frame
            // also gives the headline figure.
            m.Extra["at " + step] = ms;
            if (step == RaylibHost.FirstFrameShownStep)
                m.FirstFrameMs = ms;
        }
        return m;
    }

    /// <summary>The game's sound bank synthesised in a fresh process: how long its clips take, JIT included.</summary>
    public static Measurement SoundBank()
    {
        var m = new Measurement();
        var clock = Stopwatch.StartNew();
        // Clips run one after another on this thread, so code compiled for an early clip can make
        // later ones cheaper, and their order matters to the single figures.
        foreach ((string name, Func<Vexlune.Platform.Audio.SoundClip> clip) in Vexlune.Scenes.SoundBank.Clips)
        {
            double before = clock.Elapsed.TotalMilliseconds;
            clip();
            m.Extra["clip " + name] = clock.Elapsed.TotalMilliseconds - before;
        }
        m.Extra["all clips"] = clock.Elapsed.TotalMilliseconds;
        return m;
    }

    /// <summary>
    /// Weights each count by its position, 1 to 97 and then over again, so order matters: {10, 20}
    /// gives 50 and {20, 10} gives 40.
    /// </summary>
    private static double Checksum(int[] counts)
    {
        double sum = 0;
        for (int i = 0; i < counts.Length; i++)
            sum += (i % 97 + 1) * (double)counts[i];
        return sum;
    }
}
