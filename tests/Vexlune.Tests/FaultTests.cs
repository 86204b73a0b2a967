/*
 * Each test breaks one thing the game depends on: the process is killed, the preference file is
 * damaged, the data folder cannot be made, the network probe is slow, or adverts never fill. The
 * first test runs the built game as child processes, since only a real kill shows what is on disk;
 * the others run in-process through GameRig or GameRigOn. Waits on work outside the frame clock,
 * such as the probe, go through UntilReal.
 */
using System.Diagnostics;
using System.Text.Json;
using Vexlune.Ball;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Tests;

/// <summary>The game against a hostile environment: what the player gets when things around it fail.</summary>
public class FaultTests
{
    /// <summary>
    /// All eight rounds share one data folder, so each game starts from the file the previous kill
    /// left behind. Damage done in one round can therefore also show up in the next.
    /// </summary>
    [Fact]
    public void A_game_killed_at_random_moments_of_play_keeps_a_whole_preference_file_and_every_saved_value()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "vexlune.dll");
        using var data = new TempFolder();
        string folder = data.Path;
        string prefs = Path.Combine(folder, "prefs.json");
        // Marks a returning player, so the lesson does not hold up the first catch.
        File.WriteAllText(prefs, "{\"IsFirstTime\": 1}");
        var random = new Random(5);
        for (int round = 0; round < 8; round++)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { game, "--headless", "--autoplay", "--autoplay-mistakes", "0.5", "--seed", round.ToString(), "--data-dir", folder })
                start.ArgumentList.Add(a);
            using Process p = Process.Start(start)!;
            int catches = 0;
            // Kept only for the failure messages; a concurrent queue, because output and error
            // lines arrive on different threads.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                output.Enqueue(e.Data);
                // The game prints this line for a catch. The handler runs off the test's thread,
                // hence the interlocked count and the volatile reads below.
                if (e.Data == "CIRCLECATCHER")
                    Interlocked.Increment(ref catches);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Killed at a random moment once play is under way, not while the runtime is still starting.
            var clock = Stopwatch.StartNew();
            // Ends at the first catch, at an early exit or after 60 s; the two assertions after
            // the sleep tell which of these went wrong.
            while (Volatile.Read(ref catches) == 0 && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(10);
            // Up to 999 ms more, drawn from a fixed seed, so the kills land at different points of
            // play and saving.
            Thread.Sleep(random.Next(0, 1000));
            Assert.False(p.HasExited, $"round {round}: the game stopped before it was killed:\n{string.Join("\n", output)}");
            Assert.True(Volatile.Read(ref catches) > 0, $"round {round}: the game was killed before it caught anything:\n{string.Join("\n", output)}");
            p.Kill(); // SIGKILL: no flush, no clean quit
            // The file is read only once the process is gone, so nothing can still be writing to
            // it.
            p.WaitForExit();

            using JsonDocument saved = JsonDocument.Parse(File.ReadAllBytes(prefs));
            JsonElement root = saved.RootElement;
            Assert.Equal(1, root.GetProperty("IsFirstTime").GetInt32());
            Assert.Equal(1, root.GetProperty("Sound").GetInt32()); // saved by the first run's sound switch
            // Tips is stored at a death, so a game killed before its first one may have no such
            // value. When present it must be in the cycle 1 to 4.
            if (root.TryGetProperty("Tips", out JsonElement tips))
                Assert.InRange(tips.GetInt32(), 1, 4);
            // The game moves an unreadable file to this name at start, so its presence would mean
            // that an earlier kill had left a broken one.
            Assert.False(File.Exists(prefs + ".corrupt"));
        }
    }

    [Fact]
    public void A_corrupt_preference_file_is_set_aside_and_the_game_starts_afresh()
    {
        using var data = new TempFolder();
        string folder = data.Path;
        // The closing brace is missing, as in a file cut off while being written.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"Sound\": 1, \"HighScore\": 12");
        using var again = new GameRigOn(folder);
        again.Rig.Host.Step();
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json.corrupt")));
        Assert.Contains(again.Rig.Engine.Log.Messages, m => m.Level == LogLevel.Error && m.Message.Contains("preferences file", StringComparison.Ordinal));
        // What the player sees: a first launch again, with the lesson and the switches on.
        Assert.True(again.Rig.Game.ShowTutorial);
        Assert.Equal(1, again.Rig.Engine.Prefs.GetInt("Sound"));
    }

    [Fact]
    public void Without_a_usable_data_folder_the_game_plays_from_memory_after_one_clear_line()
    {
        using var data = new TempFolder();
        string blocker = data.File("blocker"); // a file where the folder should be
        File.WriteAllText(blocker, "");
        // A folder cannot be created beneath a plain file, so this path fails whatever rights the
        // test runs with.
        using var rig = new GameRigOn(Path.Combine(blocker, "vexlune"));
        rig.Rig.Engine.Prefs.SetInt("IsFirstTime", 1); // a returning player, to skip the lesson
        rig.Rig.StartRun();
        rig.Rig.CatchIn(rig.Rig.NextCircle());
        // One straight catch is worth 10 here, and the value is readable although nothing can be
        // saved.
        Assert.Equal(10, rig.Rig.Engine.Prefs.GetInt("HighScore"));
        Assert.False(rig.Rig.Engine.Prefs.IsPersistent);
        // One clear line when the game starts, and the services check's own report of it.
        Assert.Single(rig.Rig.Engine.Log.Messages, m => m.Level == LogLevel.Error && m.Message.StartsWith("the data folder ", StringComparison.Ordinal));
        Assert.True(rig.Rig.UntilReal(() => rig.Rig.Engine.Log.Messages.Any(m => m.Message == "Could not resolve all app-services dependencies: DataFolderNotWritable"), 5));
    }

    [Fact]
    public void A_probe_that_answers_slowly_keeps_the_panel_waiting_until_it_does()
    {
        using var server = new LoopbackServer(delay: TimeSpan.FromSeconds(1.5));
        // A fill rate of 0 leaves no video ready, so the death leads to the video panel and its
        // probe instead of the countdown.
        using var rig = new GameRig(GameRig.Returning(), ads: new AdNetworkSettings { FillRate = 0, AutoClose = true });
        rig.StartRun();
        rig.Ball.ConnectivityProbeUrl = server.Url;
        rig.Kill();
        Player p = rig.Ball;
        Assert.True(rig.Until(() => p.RewardedVideoAdsPanel.ActiveSelf, 3));
        var clock = Stopwatch.StartNew();
        Assert.True(rig.UntilReal(() => p.RewardeVideoAvailableText.Text != "", 10));
        // The server waits 1.5 s, but the stopwatch starts only once the panel has been seen, when
        // the probe may already be under way; the 0.3 s of slack covers that.
        Assert.True(clock.Elapsed.TotalSeconds >= 1.2, "the panel moved on before the probe answered");
        Assert.Equal("No Video Ads Available Right Now!", p.RewardeVideoAvailableText.Text);
    }

    [Fact]
    public void With_every_advert_failing_a_death_waits_for_a_video_and_giving_up_goes_straight_to_the_end_menu()
    {
        using var server = new LoopbackServer();
        using var rig = new GameRig(GameRig.Returning(), ads: new AdNetworkSettings { FillRate = 0, AutoClose = true });
        rig.StartRun();
        Assert.Contains(rig.LogLines, l => l.StartsWith("HandleInterstitialFailedToLoad event received with message: ", StringComparison.Ordinal));
        Assert.Contains(rig.LogLines, l => l.StartsWith("HandleRewardBasedVideoFailedToLoad event received with message: ", StringComparison.Ordinal));
        Assert.True(rig.Ads.interstitial_flag); // the failed interstitial is not asked for again
        rig.Ball.ConnectivityProbeUrl = server.Url;
        rig.Kill();
        Player p = rig.Ball;
        // With no video to offer, the countdown never opens: the player gets this message, and
        // closing the panel leads to the end menu.
        Assert.True(rig.UntilReal(() => p.RewardeVideoAvailableText.Text == "No Video Ads Available Right Now!"));
        Assert.False(p.Continue_Panel.ActiveSelf);
        p.CloseVideoPanel();
        Assert.True(p.EndMenu_Panel.ActiveSelf);
        // Adverts that fail to load are an ordinary event, reported through the
        // HandleInterstitialFailedToLoad and HandleRewardBasedVideoFailedToLoad lines and not as
        // errors.
        Assert.DoesNotContain(rig.Engine.Log.Messages, m => m.Level == LogLevel.Error);
    }
}
