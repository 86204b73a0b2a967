using Vexlune.Replay;

namespace Vexlune.Tests;

public class BestRunFileTests
{
    [Theory]
    // Another instance on the folder kept a better run since this one's session began: it stays.
    [InlineData(500, 0, 300, false, 500)]
    [InlineData(500, 0, 500, false, 500)]
    [InlineData(500, 0, 700, true, 700)]
    // A run of another simulation cannot be watched here, however high it scored.
    [InlineData(900, 1, 300, true, 300)]
    public void A_kept_run_is_replaced_only_by_a_better_one_of_its_simulation(int keptScore, int keptSimulationOffset, int newScore, bool written, int keptAfter)
    {
        using var folder = new TempFolder();
        BestRun reference = KeptRunReferenceTests.Reference();
        Assert.True(BestRunFile.Save(folder.Path, reference with { Score = keptScore, Simulation = reference.Simulation + keptSimulationOffset }));

        Assert.Equal(written, BestRunFile.Save(folder.Path, reference with { Score = newScore }));

        BestRun kept = BestRun.Parse(File.ReadAllBytes(BestRunFile.PathIn(folder.Path)), out string? problem) ?? throw new InvalidDataException(problem);
        Assert.Equal(keptAfter, kept.Score);
        Assert.False(File.Exists(BestRunFile.PathIn(folder.Path) + BestRunFile.SpareSuffix));
    }
}
