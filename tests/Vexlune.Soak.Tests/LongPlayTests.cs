using Vexlune.Autoplay;
using Vexlune.Ball;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Storage;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Soak.Tests;

/// <summary>
/// A careless player for the better part of an hour of play on each seed: fumbled shots, deaths, revives
/// and restarts. However the run goes, the game must keep taking the player's holds; a game that stops
/// doing so is frozen to the player, whatever else still moves on screen.
/// </summary>
public class LongPlayTests(ITestOutputHelper output)
{
    private const int FramesPerRun = 150_000;

    // Ordinary play, deaths and restarts included, leaves well under 1,000 frames between two holds.
    private const int LongestGapAllowed = 3_000;

    [Theory]
    [InlineData(303, RuntimePlatform.Desktop)]
    [InlineData(101, RuntimePlatform.Desktop)]
    [InlineData(9, RuntimePlatform.Android)]
    [InlineData(10, RuntimePlatform.Android)]
    public void A_long_fumbling_run_never_stops_taking_the_players_holds(int seed, RuntimePlatform platform)
    {
        using var data = new TempFolder(); // removed after the run's host lets go of its files, pass or fail
        Run(seed, platform, data.Path);
    }

    private void Run(int seed, RuntimePlatform platform, string folder)
    {
        var console = new ErrorCountingWriter();
        using var host = new HeadlessHost(new EngineOptions
        {
            Seed = seed,
            Folders = DataFolders.InOne(folder),
            Console = console,
            Platform = platform,
            Ads = new AdNetworkSettings
            {
                LoadLatency = 1.0,
                FillRate = 1.0,
                AutoClose = true,
                Seed = seed,
                ServesInterstitials = AdNetworkSettings.ServesInterstitialsOn(platform),
            },
            HostFacts = HostFacts.HeadlessRun(folder),
        });
        Engine engine = host.Engine;
        // The availability check may run when a death finds no video loaded: it knocks on a closed local port.
        GameScenes.RegisterAll(engine, LoopbackServer.Unreachable);
        engine.Scenes.LoadNow(GameScenes.Game);
        var bot = new Autoplayer(engine, seed) { FumbleChance = 0.3 };
        host.BeforeFrame += _ => bot.BeforeFrame();

        long lastHold = 0, longestGap = 0, longestEndedAt = 0;
        bool wasHolding = false;
        while (host.Frame < FramesPerRun)
        {
            host.Step();
            bool holding = Gamecontroller.Instance is { holding: true };
            if (holding && !wasHolding)
            {
                if (host.Frame - lastHold > longestGap)
                {
                    longestGap = host.Frame - lastHold;
                    longestEndedAt = host.Frame;
                }
                lastHold = host.Frame;
            }
            wasHolding = holding;
            if (host.Frame - lastHold > LongestGapAllowed)
                break; // frozen: no need to run out the clock
        }
        if (host.Frame - lastHold > longestGap)
        {
            longestGap = host.Frame - lastHold;
            longestEndedAt = host.Frame;
        }
        output.WriteLine($"seed {seed}, {platform}: {host.Frame} frames, longest gap without a hold {longestGap} frames (ending at frame {longestEndedAt}); {bot.Stats}");

        Assert.True(longestGap <= LongestGapAllowed,
            $"no hold was taken for {longestGap} frames, from frame {longestEndedAt - longestGap} on (ball's parent {Player.Instance?.player.Parent}, settling {Gamecontroller.Instance?.isCircleCatched})");
        // The run was the careless one it is meant to be.
        Assert.True(bot.Stats.Deaths >= 100, $"only {bot.Stats.Deaths} deaths");
        Assert.True(bot.Stats.Revives >= 50, $"only {bot.Stats.Revives} revives");
        Assert.True(bot.Stats.Restarts >= 10, $"only {bot.Stats.Restarts} restarts");
        Assert.True(console.Errors == 0, string.Join("\n", console.FirstErrors));
    }
}
