using Raylib_cs;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;

namespace Vexlune.Desktop;

/// <summary>
/// The window's size, position and fullscreen state from one launch to the next: restored as the window
/// opens, followed while it runs (a few times a second, since asking where a window is costs a round trip
/// to the window system) and saved through <see cref="WindowPlacementStore"/>.
/// </summary>
internal sealed class WindowMemory
{
    /// <summary>Seconds between looks at where the window is.</summary>
    private const double LookEvery = 0.25;

    private readonly WindowPlacementStore store;
    private double lookedAt = double.NegativeInfinity;

    private WindowMemory(WindowPlacementStore store) => this.store = store;

    /// <summary>The windowed size the window was given from the saved place; null when it was placed by default or fills its screen.</summary>
    public (int Width, int Height)? SizeAsked { get; private set; }

    /// <summary>
    /// Puts the newly opened window where it was last time, or, with nothing saved, calls
    /// <paramref name="placeByDefault"/>. A saved place on no monitor now opens centred.
    /// </summary>
    public static WindowMemory Restore(Engine engine, Action placeByDefault)
    {
        // Where the window was is the game's own state between runs, beside the log, not a preference.
        var store = new WindowPlacementStore(engine.StateFolder?.Folder, engine.StateFolder?.Writable is not null, engine.Log);
        if (store.Saved is not { } saved)
        {
            placeByDefault();
            return new WindowMemory(store);
        }
        int count = Raylib.GetMonitorCount();
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++)
        {
            System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        WindowPlacement place = saved.FitTo(monitors, Raylib.GetCurrentMonitor(), out bool moved);
        if (moved)
            engine.Log.Info($"the window's saved place ({saved.X}, {saved.Y}) is on no screen now; it opens centred");
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        if (place.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        store.Opened(place, Raylib.GetTime());
        return new WindowMemory(store) { SizeAsked = place.Fullscreen ? null : (place.Width, place.Height) };
    }

    /// <summary>Called once a pass the window is shown; looks at the window now and then.</summary>
    public void Follow()
    {
        double now = Raylib.GetTime();
        if (now - lookedAt < LookEvery)
            return;
        lookedAt = now;
        store.Observe(Current(), now);
    }

    /// <summary>At a clean exit, while the window is still open.</summary>
    public void Save()
    {
        store.Observe(Current(), Raylib.GetTime());
        store.Flush();
    }

    private static WindowPlacement Current()
    {
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }
}
