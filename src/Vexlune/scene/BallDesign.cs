namespace Vexlune.Scenes;

/// <summary>How the ball is built: what the launch force moves, and the two circles it meets the field with.</summary>
internal static class BallDesign
{
    public const float Mass = 1f;

    /// <summary>The solid that bounces off rims and white walls.</summary>
    public const float Radius = 0.35f;

    /// <summary>The trigger zone that meets catchers and hazards, a little wider than the ball.</summary>
    public const float ZoneRadius = 0.45f;
}
