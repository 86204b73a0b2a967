namespace Vexlune.Platform.Physics;

public enum BodyKind : byte
{
    /// <summary>Moved by forces and contacts, unless its object has a parent (then it follows the transform).</summary>
    Dynamic,

    /// <summary>Follows its object's transform and pushes dynamic bodies; forces do not move it.</summary>
    Kinematic,

    /// <summary>Never moves by itself; follows its transform when game code moves it.</summary>
    Static,
}
