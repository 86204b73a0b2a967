using System.Numerics;
using Vexlune.Platform.Hosting;

namespace Vexlune.Tests;

/// <summary>
/// A window as the host loop sees it, minimised while the test says so. What the mouse does is handed to
/// the pointer at the next pass the window is up, as the window system's queue hands it over after a restore.
/// </summary>
internal sealed class MinimisableWindow : IHostSurface
{
    private readonly Queue<Action<PointerTracker>> mouse = new();

    public bool Minimised { get; set; }

    public bool Interactive => true;

    public bool CloseRequested => false;

    public bool Hidden => Minimised;

    public void MouseDown(Vector2 at) => mouse.Enqueue(p => p.MouseDown(at, onBars: false));

    public void MouseUp(Vector2 at) => mouse.Enqueue(p => p.MouseUp(at));

    public void WaitWhileHidden()
    {
    }

    public void GatherInput(PointerTracker pointer, bool live)
    {
        while (live && mouse.TryDequeue(out Action<PointerTracker>? edge))
            edge(pointer);
    }

    public void Present(in HostPass pass)
    {
    }

    public void Finish()
    {
    }
}
