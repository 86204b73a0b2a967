using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;
using Vexlune.Replay;

namespace Vexlune.Tests;

/// <summary>
/// A run kept by an earlier build is held to the simulation version it names. If this build plays it out
/// otherwise, play has changed under the same version, and a player's kept run would be refused or, worse,
/// shown differently from how it was played. Such a change raises <see cref="SimulationVersion.Number"/>
/// and keeps a new reference run (VEXLUNE_WRITE_REFERENCES=1 writes it, and its fingerprint, from a fresh
/// session).
/// </summary>
public class KeptRunReferenceTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    private static string Name => $"kept-run-simulation-{SimulationVersion.Number}";

    /// <summary>The reference run this simulation version keeps, as the build copied it beside the tests.</summary>
    internal static BestRun Reference()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "References", Name + ".txt");
        Assert.True(File.Exists(file), $"no reference run {Name}.txt: keep one with VEXLUNE_WRITE_REFERENCES=1");
        return BestRun.Parse(File.ReadAllBytes(file), out string? problem) ?? throw new InvalidDataException(problem);
    }

    [Fact]
    public void A_run_kept_by_an_earlier_build_of_this_simulation_plays_exactly_as_it_was_kept()
    {
        if (Environment.GetEnvironmentVariable("VEXLUNE_WRITE_REFERENCES") == "1")
        {
            Write();
            return;
        }
        BestRun run = Reference();
        Assert.Equal(SimulationVersion.Number, run.Simulation);
        Assert.True(run.Score > 0 && run.Catches > 0, $"{run.Score} points, {run.Catches} catches");

        const string changed = "play changed under the same simulation version: raise SimulationVersion.Number and keep a new reference run";
        using (ReplayTheatre? theatre = BestRunShelf.Open(run, LoopbackServer.Unreachable, Canvas))
            Assert.True(theatre is not null, $"the reference run no longer reaches its score, catches and end: {changed}");
        // The score and the catches can survive a small change of play; the ball's path, bit for bit, cannot.
        string kept = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "References", Name + ".path")).Trim();
        Assert.True(kept == PathOf(run), $"the ball no longer takes the reference run's path: {changed}");
    }

    /// <summary>A fingerprint of where the ball is, and how it turns, at every frame of the run played again.</summary>
    private static string PathOf(BestRun run)
    {
        using var stage = new ReplayStage(run, InputScript.Parse(run.Recording, Canvas), LoopbackServer.Unreachable);
        ulong hash = 14695981039346656037UL;
        for (long frame = run.StartFrame; frame <= run.EndFrame; frame++)
        {
            stage.RunThrough(frame);
            SceneObject? ball = stage.Engine.Find("Ball");
            if (ball is null)
                continue;
            hash = Fold(hash, (ulong)frame);
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(ball.Position.X));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(ball.Position.Y));
            hash = Fold(hash, BitConverter.SingleToUInt32Bits(ball.Rotation));
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static ulong Fold(ulong hash, ulong value) => (hash ^ value) * 1099511628211UL;

    private static void Write()
    {
        // A long run, so that its catches and its death come from many shots, and a later one than the
        // first, so that it starts from a scene the session reloaded.
        using var session = new KeptSession(fumbleChance: 0.03, fromRun: 2);
        string folder = Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "References");
        File.WriteAllBytes(Path.Combine(folder, Name + ".txt"), File.ReadAllBytes(BestRunFile.PathIn(session.Folder.Path)));
        File.WriteAllText(Path.Combine(folder, Name + ".path"), PathOf(session.Kept) + "\n");
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;
}
