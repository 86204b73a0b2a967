namespace Vexlune.Platform.Hosting;

/// <summary>The surface of a headless run: no devices, nothing shown, never hidden or closed.</summary>
public sealed class NullSurface : IHostSurface
{
    public static readonly NullSurface Instance = new();

    private NullSurface()
    {
    }

    public bool Interactive => false;

    public bool Draws => false;

    public bool CloseRequested => false;

    public bool Hidden => false;

    public void WaitWhileHidden()
    {
    }

    public void GatherInput(PointerTracker pointer, bool live)
    {
    }

    public void Present(in HostPass pass)
    {
    }

    public void Finish()
    {
    }
}
