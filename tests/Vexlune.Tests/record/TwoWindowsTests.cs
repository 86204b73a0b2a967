using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>Two windows of the game on one data folder: a record set in one outlives the other's later save.</summary>
public sealed class TwoWindowsTests
{
    [Fact]
    public void A_best_score_saved_by_one_window_survives_a_weaker_run_saved_later_by_the_other()
    {
        using var folder = new TempFolder();
        var start = new Dictionary<string, int>(GameRig.Returning()) { [PreferenceKeys.HighScore] = 100 };
        using var first = new GameRig(start, folder: folder.Path);
        using var second = new GameRig(folder: folder.Path);

        first.Engine.Prefs.SetInt(PreferenceKeys.HighScore, 2930);
        Assert.True(first.Engine.Prefs.Save());
        // The second window still holds 100 as the best, so 150 is a new best to it.
        second.Engine.Prefs.SetInt(PreferenceKeys.HighScore, 150);
        Assert.True(second.Engine.Prefs.Save());

        Assert.Equal(2930, second.Engine.Prefs.GetInt(PreferenceKeys.HighScore));
        Assert.Equal(2930, PreferenceStore.Open(folder.Path, new GameLog(null)).GetInt(PreferenceKeys.HighScore));
    }
}
