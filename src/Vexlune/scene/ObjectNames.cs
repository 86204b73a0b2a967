namespace Vexlune.Scenes;

/// <summary>The names of the game scene's objects that are looked up by name rather than handed over by reference.</summary>
internal static class ObjectNames
{
    public const string Tutorial = "Tutorial";

    /// <summary>The lesson's button that ends it at once.</summary>
    public const string SkipLesson = "SkipLesson";

    /// <summary>The exit box's button that stays in the game.</summary>
    public const string ExitBoxNo = "No";

    /// <summary>The pause panel's button that goes back to play.</summary>
    public const string PauseResume = "Resume";

    /// <summary>The rewarded-video panel's button that gives up on the continue.</summary>
    public const string VideoPanelClose = "Close";
}
