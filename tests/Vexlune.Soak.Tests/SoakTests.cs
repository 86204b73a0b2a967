/*
 * Plays the game headless with an automatic player until it has made 10,000 catches and died 1,000
 * times, then checks that nothing grew and nothing was logged as an error. The bot acts before
 * each frame, the host steps the frame, and the loop samples live counts and memory as it goes.
 * The assertions run only after the loop, on the peaks, the memory samples and the bot's
 * statistics.
 */
using Vexlune.Autoplay;
using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.Soak.Tests;

public class SoakTests(ITestOutputHelper output)
{
    private const int CatchesWanted = 10_000;
    private const int DeathsWanted = 1_000;

    [Fact]
    public void Ten_thousand_catches_and_a_thousand_revives_leak_nothing_and_keep_the_high_score()
    {
        using var data = new TempFolder(); // removed after the host below lets go of its files, pass or fail
        string folder = data.Path;
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        // Declared before the host, so the reverse order of disposal ends the host while the probe
        // still answers.
        using var probe = new LoopbackServer(status: 204);

        var console = new ErrorCountingWriter();
        using var host = new HeadlessHost(new EngineOptions
        {
            Seed = 2024,
            Folders = DataFolders.InOne(folder),
            Console = console,
            Platform = RuntimePlatform.Android, // revives go through the rewarded video
            Ads = new AdNetworkSettings { FillRate = 0.5, LoadLatency = 1.0, LatencyJitter = 0.9, AutoClose = true, Seed = 99 },
        });
        Engine engine = host.Engine;
        engine.Audio.UseBackend(new RecordingAudioBackend(maxEvents: 1000));
        GameScenes.RegisterAll(engine, probe.Url);
        engine.Scenes.LoadNow(GameScenes.Game);
        var bot = new Autoplayer(engine, 2024) { FumbleChance = 0.1, GiveUpChance = 0.05 };
        host.BeforeFrame += _ => bot.BeforeFrame();

        int peakObjects = 0, peakRoutines = 0, peakComponents = 0;
        var memory = new List<long>();
        long frames = 0;
        // Ends a run that has stopped making progress; the count assertions below then say what
        // was missing.
        const long FrameLimit = 6_000_000;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((bot.Stats.Catches < CatchesWanted || bot.Stats.Deaths < DeathsWanted) && frames < FrameLimit)
        {
            host.Step();
            frames++;
            // Samples every 600 frames. Peaks skip the first 60,000 frames, so start-up does not
            // count, and the first peak sample falls at frame 60,600.
            if (frames % 600 == 0)
            {
                if (frames > 60_000)
                {
                    peakObjects = Math.Max(peakObjects, engine.LiveObjectCount);
                    peakRoutines = Math.Max(peakRoutines, engine.Routines.Count);
                    peakComponents = Math.Max(peakComponents, engine.LiveComponentCount);
                }
                // 120,000 is a multiple of 600, so this nested test is reached on time. The forced
                // collection leaves out garbage that merely awaits collecting.
                if (frames % 120_000 == 0)
                    memory.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        }
        output.WriteLine($"{bot.Stats}; {frames} frames in {clock.Elapsed.TotalSeconds:0} s; peak objects {peakObjects}, components {peakComponents}, routines {peakRoutines}; memory samples (MB) {string.Join(", ", memory.Select(m => (m / 1048576.0).ToString("0.0")))}");

        Assert.True(bot.Stats.Catches >= CatchesWanted, $"only {bot.Stats.Catches} catches in {frames} frames");
        Assert.True(bot.Stats.Deaths >= DeathsWanted, $"only {bot.Stats.Deaths} deaths");
        // Half the deaths, 500, is enough: the bot gives up on some of them, and only about half
        // of the video requests are filled.
        Assert.True(bot.Stats.Revives >= DeathsWanted / 2, $"only {bot.Stats.Revives} revives");
        Assert.True(console.Errors == 0, string.Join("\n", console.FirstErrors));
        // Bounded: a scene never holds more than a few hundred objects however long the run.
        Assert.InRange(peakObjects, 1, 700);
        Assert.InRange(peakRoutines, 0, 20);
        // Flat: the last memory sample is within a few megabytes of the first.
        Assert.True(memory.Count >= 3, "the run was too short to judge memory");
        // Only growth is limited, to 8 MB; the open lower end lets memory shrink freely. The count
        // check above guarantees that both samples exist.
        Assert.InRange(memory[^1] - memory[0], long.MinValue, 8L * 1024 * 1024);
        Assert.Equal(bot.Stats.BestScore, engine.Prefs.GetInt("HighScore"));
    }
}
