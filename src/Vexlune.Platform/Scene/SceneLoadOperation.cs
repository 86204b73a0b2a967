using Vexlune.Platform.Runtime;

namespace Vexlune.Platform.Scene;

/// <summary>A scene load in the background: the old scene runs on until it completes in a later frame.</summary>
public sealed class SceneLoadOperation : ICompletion
{
    internal SceneLoadOperation(SceneDefinition scene, long completesAfterFrame)
    {
        Scene = scene;
        CompletesAfterFrame = completesAfterFrame;
    }

    public SceneDefinition Scene { get; }

    internal long CompletesAfterFrame { get; }

    public bool IsDone { get; internal set; }
}
