namespace Vexlune.Scenes;

/// <summary>The triggers and switches the game's code sets on animation controllers, and the scene's animations wait for.</summary>
internal static class AnimationParameters
{
    /// <summary>Starts an object's animation: a trigger on labels and panels, a switch on the background's images.</summary>
    public const string Go = "Go";

    /// <summary>Settles the watch button again.</summary>
    public const string GoBack = "GoBack";

    /// <summary>The background's tone switches (shards).</summary>
    public const string GoDark = "GoDark";
    public const string GoLight = "GoLight";

    /// <summary>The background's fade switches (orbs).</summary>
    public const string GoFadeIn = "GoFadeIn";
    public const string GoFadeOut = "GoFadeOut";
}
