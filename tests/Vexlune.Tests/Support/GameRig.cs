using System.Numerics;
using Vexlune.Ads;
using Vexlune.Autoplay;
using Vexlune.Ball;
using Vexlune.Menus;
using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Storage;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>
/// The real game scene, run headless at 60 frames a second with a seeded random, a recording audio
/// backend and a data folder of its own. Tests start it with the preferences they need. The ad network
/// is the platform's own unless a test gives its settings: on the desktop it serves no interstitials.
/// </summary>
internal sealed class GameRig : IDisposable
{
    private readonly string dataFolder;
    private readonly TempFolder? ownFolder;

    public GameRig(
        IReadOnlyDictionary<string, int>? prefs = null,
        int seed = 7,
        RuntimePlatform platform = RuntimePlatform.Desktop,
        AdNetworkSettings? ads = null,
        string? scene = null,
        IUrlOpener? opener = null,
        string? folder = null,
        string? probeUrl = null,
        HostOptions? host = null,
        IHostSurface? surface = null,
        bool phoneContinues = false)
    {
        ownFolder = folder is null ? new TempFolder() : null;
        dataFolder = folder ?? ownFolder!.Path;
        try
        {
            if (prefs is not null)
            {
                string json = System.Text.Json.JsonSerializer.Serialize(prefs);
                File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), json);
            }
            Host = new HeadlessHost(new EngineOptions
            {
                Seed = seed,
                Folders = DataFolders.InOne(dataFolder),
                KeepLogInMemory = true,
                Platform = platform,
                Ads = ads ?? new AdNetworkSettings { AutoClose = true, ServesInterstitials = AdNetworkSettings.ServesInterstitialsOn(platform) },
                UrlOpener = opener,
            }, host: host, surface: surface);
            Audio = new RecordingAudioBackend();
            Engine.Audio.UseBackend(Audio);
            // Tests reach nothing beyond this machine: unless a test serves the probe, it meets a closed port.
            GameScenes.RegisterAll(Engine, probeUrl ?? LoopbackServer.Unreachable, phoneContinues);
            Engine.Scenes.LoadNow(scene ?? GameScenes.Game);
        }
        catch
        {
            // A rig that never started still leaves nothing behind.
            Host?.Dispose();
            ownFolder?.Dispose();
            throw;
        }
    }

    /// <summary>Preferences of a player who has seen the tutorial and keeps sound and music on.</summary>
    public static Dictionary<string, int> Returning(int sound = 1) => new() { ["IsFirstTime"] = 1, ["Sound"] = sound, ["Music"] = 1 };

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public RecordingAudioBackend Audio { get; }

    public string DataFolder => dataFolder;

    public Gamecontroller Game => Gamecontroller.Instance!;

    public Player Ball => Player.Instance!;

    public AdsDemoScript Ads => AdsDemoScript.instance!;

    public music Music => music.Instance!;

    public SceneObject BallObject => Game.player;

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    public bool Until(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>
    /// Runs frames until the condition holds, pacing them with the wall clock: for waits on something
    /// outside the game (a web request), which takes real time however fast the frames run.
    /// </summary>
    public bool UntilReal(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Presses at the field's centre (away from every control) in the next frame.</summary>
    public void Press(Vector2? at = null) => Host.Press(at);

    public void Release(Vector2? at = null) => Host.Release(at);

    public void Back() => Host.Back();

    /// <summary>A press and a release one frame later, then a frame to settle.</summary>
    public void Tap(Vector2? at = null)
    {
        Press(at);
        Host.Step();
        Release(at);
        Host.Step();
    }

    /// <summary>The centre of a control, in input coordinates (origin top left, y down).</summary>
    public Vector2 PointOf(SceneObject control)
    {
        control.GetComponent<Vexlune.Platform.Ui.UiRect>()!.GetCanvasRect(out Vector2 min, out Vector2 size);
        Vector2 centre = min + size / 2;
        return new Vector2(centre.X, Engine.CanvasSize.Y - centre.Y);
    }

    public void Click(SceneObject control) => Tap(PointOf(control));

    /// <summary>From the main menu: tap to start and wait for the camera rise to open hold and fire.</summary>
    public void StartRun()
    {
        Tap();
        Assert.True(Until(() => Game.canAccess, 5), "the camera rise did not finish");
    }

    /// <summary>Waits out the grace after a start or a revive, then a deliberate shot: a hold of a few frames and its release.</summary>
    public void ShootAfterTheGrace()
    {
        Assert.True(Until(() => !Game.InGrace, 1), "the grace did not end");
        Press();
        Frames(6);
        Assert.True(Game.holding);
        Release();
        Host.Step();
    }

    /// <summary>Takes the ball out of its circle and sets it moving from <paramref name="at"/>.</summary>
    public void Free(Vector2 at, Vector2 velocity)
    {
        BallObject.SetParent(null);
        BallObject.Position = at;
        BallObject.GetComponent<Vexlune.Platform.Physics.PhysicsBody>()!.Velocity = velocity;
    }

    /// <summary>Drops the ball into a circle's catcher, waits until it has settled, and returns the frame of the catch.</summary>
    public long CatchIn(SceneObject circle)
    {
        int before = Game.Counter;
        Free(circle.Position + new Vector2(0f, -0.8f), new Vector2(0f, 0.5f));
        Assert.True(Until(() => Game.Counter > before, 1), $"no catch in {circle.Name}");
        long caughtAt = Host.Frame;
        Assert.True(Until(() => !Game.isCircleCatched, 2), "the ball did not settle");
        return caughtAt;
    }

    /// <summary>The circle a player would aim at next, as the autoplayer reads it off the field.</summary>
    public SceneObject NextCircle() => Autoplayer.NextCircle(Game) ?? throw new InvalidOperationException("there is no circle above the ball");

    /// <summary>Sends the free ball into a red zone: the run is over.</summary>
    public void Kill()
    {
        int deaths = Logged("CIRCLE - Z");
        SceneObject zone = Ball.Boundry.GetChild(3); // the frame's top
        Free(zone.Position + new Vector2(0f, -1f), new Vector2(0f, 12f));
        Assert.True(Until(() => Logged("CIRCLE - Z") > deaths, 1), "the ball did not die");
    }

    public int Logged(string line) => Engine.Log.Count(line);

    public IReadOnlyList<string> LogLines
    {
        get
        {
            var lines = new List<string>();
            foreach ((LogLevel _, string m) in Engine.Log.Messages)
                lines.Add(m);
            return lines;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Host.Dispose();
        ownFolder?.Dispose(); // a folder handed in belongs to the test, which removes it
    }

    private bool disposed;
}
