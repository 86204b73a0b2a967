namespace Vexlune.Platform.Desktop.Input;

/// <summary>Every press and release of the left mouse button, in order, as the window system delivered them.</summary>
public sealed class MouseEdgeHook : IDisposable
{
    public const int Capacity = 16;

    private MouseEdgeHook()
    {
    }

    public bool Installed { get; private set; }

    public static MouseEdgeHook? TryCreate() => null;

    public void Install() => Installed = false;

    public int Drain(Span<bool> edges) => 0;

    public void Clear()
    {
    }

    public void Dispose()
    {
    }
}
