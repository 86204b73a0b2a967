namespace Vexlune.Scenes;

/// <summary>The keys of the preference store: every switch and record that outlives the application.</summary>
internal static class PreferenceKeys
{
    /// <summary>1: sound effects on, 0: off.</summary>
    public const string Sound = "Sound";

    /// <summary>1: music on, 0: off.</summary>
    public const string Music = "Music";

    /// <summary>1: leaving the game switched the music off, and the next start gives it back.</summary>
    public const string ByExit = "ByExit";

    public const string HighScore = "HighScore";

    /// <summary>The score of the current or the last run.</summary>
    public const string Score = "Score";

    /// <summary>1 to 4: the tip the next death shows.</summary>
    public const string Tips = "Tips";

    /// <summary>0: the lesson is still to come, 1: it is done.</summary>
    public const string IsFirstTime = "IsFirstTime";

    /// <summary>Anything but 0: no interstitial is asked for at start-up.</summary>
    public const string Ads = "Ads";

    /// <summary>How fast the game runs, in percent: 100 (unset), 85 or 70.</summary>
    public const string GameSpeed = "GameSpeed";

    /// <summary>0: a hold never fires by itself; 1 (unset): it fires after two seconds.</summary>
    public const string AutoFire = "AutoFire";

    /// <summary>1: fewer particles and no bursts of sparks; 0 (unset): the game's full motion.</summary>
    public const string ReducedMotion = "ReducedMotion";

    /// <summary>1: the colour-blind palette (the green rings drawn cyan, apart from the red hazards); 0 (unset): the game's own.</summary>
    public const string SafeColours = "SafeColours";

    /// <summary>1: every hazard drawn striped (a pattern besides its red); 0 (unset): drawn plain.</summary>
    public const string StripedHazards = "StripedHazards";

    /// <summary>1: one-switch play (every key and button is the one button, the menus scanned); 0 (unset): off.</summary>
    public const string OneSwitch = "OneSwitch";

    /// <summary>1: the HUD's and the menus' texts drawn larger; 0 (unset): at their own size.</summary>
    public const string LargeText = "LargeText";

    /// <summary>The best score of the runs played with an assist that eases them (a slower speed, no automatic fire).</summary>
    public const string AssistedHighScore = "AssistedHighScore";
}
