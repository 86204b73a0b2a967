using Vexlune.Autoplay;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.Bench;

/// <summary>
/// The real game headless under the autoplayer, set up as <c>vexlune --headless --autoplay</c> sets it up:
/// a returning player's preferences in a fresh data folder (so no lesson), adverts that close themselves,
/// the log file in the data folder. Standard output is dropped so the bench's own table stays readable.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const int Seed = 7;

    private readonly string folder;

    public HeadlessGame(int seed = Seed, double mistakes = 0)
    {
        folder = Path.Combine(Path.GetTempPath(), "vexlune-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        Host = new HeadlessHost(new EngineOptions
        {
            Seed = seed,
            Folders = DataFolders.InOne(folder),
            Console = TextWriter.Null,
            Ads = new AdNetworkSettings { LoadLatency = 1.0, FillRate = 1.0, AutoClose = true, Seed = seed },
        });
        GameScenes.RegisterAll(Engine);
        Engine.Scenes.LoadNow(0);
        Bot = new Autoplayer(Engine, seed) { Sink = Host.Input, FumbleChance = mistakes };
        // As the command line does: the autoplayer looks before every frame that runs (none runs under an advert).
        Host.BeforeFrame += _ =>
        {
            if (!Measured)
            {
                Bot.BeforeFrame();
                return;
            }
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Bot.BeforeFrame();
            BotBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            BotTicks += System.Diagnostics.Stopwatch.GetTimestamp() - ticks;
        };
    }

    /// <summary>Whether the autoplayer's look and the physics step are timed and their allocations counted.</summary>
    public bool Measured
    {
        get => Engine.Physics.Counters.Measured;
        set => Engine.Physics.Counters.Measured = value;
    }

    /// <summary>Managed bytes the autoplayer allocated so far (it is not part of the game).</summary>
    public long BotBytes { get; private set; }

    /// <summary>Stopwatch ticks the autoplayer took so far.</summary>
    public long BotTicks { get; private set; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Autoplayer Bot { get; }

    /// <summary>One step of 1/60 s: the autoplayer looks and presses, then the engine runs, unless an advert holds it.</summary>
    public void Step() => Host.Step();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
