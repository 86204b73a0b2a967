namespace Vexlune.Platform.Rendering;

public enum Ease : byte
{
    Linear,

    /// <summary>Fast start, gentle stop; the tweens' default.</summary>
    OutQuad,

    InQuad,

    InOutQuad,

    OutBack,
}
