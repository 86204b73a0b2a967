using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

public enum CanvasSpace : byte
{
    /// <summary>Drawn over the field in canvas pixels; anchors place the elements.</summary>
    Screen,

    /// <summary>Drawn in the world, through the camera; elements use their transforms.</summary>
    World,
}

/// <summary>The root of a UI tree. Screen canvases cover the whole logical canvas.</summary>
public sealed class UiCanvas : Component
{
    public CanvasSpace Space = CanvasSpace.Screen;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder;

    /// <summary>Size of the canvas in canvas pixels; a screen canvas takes the engine's canvas size.</summary>
    public Vector2 Size => Owner.Engine.CanvasSize;
}
