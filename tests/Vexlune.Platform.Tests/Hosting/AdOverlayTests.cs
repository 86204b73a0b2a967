/*
 * Builds the advert card over a headless game and checks both sides of what they share. The card
 * uses the game's own Services and is drawn by the same composer, yet disposing of it must leave
 * the game's prefs and log working. The overlay is updated before composing, since its texts come
 * from the AdCard it is given.
 */
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>The advert card: a layer of its own over the game's services, drawn by the game's composer.</summary>
public sealed class AdOverlayTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// xUnit calls this after the test method has returned, so the host is disposed of before its
    /// folder.
    /// </summary>
    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_advert_card_is_a_ui_layer_over_the_games_own_services()
    {
        using var host = new HeadlessHost(new EngineOptions { Folders = DataFolders.InOne(temp.Path), KeepLogInMemory = true, Ads = null });
        Engine game = host.Engine;
        var overlay = new AdOverlay(game.Services, game.CanvasSize);
        Engine card = overlay.Stage;
        Assert.Same(game.Services, card.Services);
        Assert.Throws<InvalidOperationException>(() => card.Physics);
        Assert.Throws<InvalidOperationException>(() => card.Audio);

        overlay.Update(new AdCard(AdKind.Interstitial, IsTest: true, Elapsed: 1, Remaining: 4, CanClose: false, RewardEarned: false));
        var composer = new FrameComposer(new FixedMetrics());
        composer.Compose(game, card);
        // Entries may be null, as a draw command need not carry text.
        var texts = new List<string?>();
        foreach (DrawCommand c in composer.Commands)
            texts.Add(c.Text?.SourceText);
        Assert.Contains("Test Ad", texts);
        Assert.Contains("You can close in 4 s", texts);

        // Closing the card closes nothing of the game's.
        overlay.Dispose();
        game.Prefs.SetInt("after", 1);
        Assert.True(game.Prefs.Save());
        game.Log.Info("still open");
        Assert.Contains(game.Log.Messages, m => m.Message == "still open");
    }
}
