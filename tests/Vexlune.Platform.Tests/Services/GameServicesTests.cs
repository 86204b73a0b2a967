using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

/// <summary>The machine's services opened once by the host, and the scene runtimes that run over them.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Saves a preference as its object is removed, the last thing a scene does when the engine closes.</summary>
    private sealed class SavesOnRemoval : Component
    {
        protected override void OnRemoved()
        {
            Prefs.SetInt("left", 3);
            Log.Info("scene removed");
        }
    }

    [Fact]
    public void An_engine_closes_the_services_it_was_handed_only_after_its_scene()
    {
        var options = new EngineOptions { Folders = DataFolders.InOne(temp.Path), KeepLogInMemory = true, Ads = null };
        var services = new GameServices(options);
        var engine = new Engine(services, options);
        Assert.Same(services.Prefs, engine.Prefs);
        Assert.Same(services.Log, engine.Log);
        engine.Scenes.Register("one", e => e.CreateObject("keeper").AddComponent<SavesOnRemoval>());
        engine.Scenes.LoadNow(0);
        engine.RunFrame(0.02);

        engine.Dispose();

        Assert.Contains(services.Log.Messages, m => m.Message == "scene removed");
        using var reopened = new GameServices(options);
        Assert.Equal(3, reopened.Prefs.GetInt("left"));
    }
}
