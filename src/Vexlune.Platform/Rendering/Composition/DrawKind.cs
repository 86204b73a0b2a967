namespace Vexlune.Platform.Rendering.Composition;

public enum DrawKind : byte
{
    /// <summary>A sprite; the transform maps its units (y up) to the canvas.</summary>
    Sprite,

    /// <summary>The live particles of an effect; the transform maps world units to the canvas.</summary>
    Particles,

    /// <summary>A laid-out text; the transform maps layout units (y down) to the canvas.</summary>
    Text,

    /// <summary>A rounded rectangle with an optional outline; the transform maps its box (0..Size, y down) to the canvas.</summary>
    Panel,
}
