namespace Vexlune.Scenes;

/// <summary>
/// The tags the ball tells the field's objects apart by: what catches it, what ends the run, what it
/// bounces off. Circle roots carry their kind's tag instead (<see cref="Vexlune.Play.CircleKind"/>).
/// </summary>
internal static class Tags
{
    public const string Ball = "Player";
    public const string CircleCatcher = "CircleCatcher";
    public const string CircleHazard = "CircleZ";
    public const string RedWall = "RedWall";
    public const string WhiteWall = "WhiteWall";
}
