namespace Vexlune.Platform.Services.Sharing;

public enum BridgeStepKind : byte
{
    /// <summary>An object was constructed from a class name.</summary>
    Create,

    /// <summary>A method was called on an object.</summary>
    Call,

    /// <summary>A static field of a class was read.</summary>
    ReadStatic,
}
