using Vexlune.Platform.Storage;

namespace Vexlune.Scenes;

/// <summary>
/// The assist options as the preferences hold them. Each is unset until the player changes it, and unset
/// means the game as it always played; a value the game never writes reads as that default too.
/// </summary>
internal static class Assists
{
    /// <summary>The speeds offered, in percent, in the order the control steps through them.</summary>
    public static readonly int[] Speeds = [100, 85, 70];

    public static int SpeedPercent(this PreferenceStore prefs)
    {
        int value = prefs.GetInt(PreferenceKeys.GameSpeed, 100);
        return Array.IndexOf(Speeds, value) >= 0 ? value : 100;
    }

    public static bool AutoFireIsOn(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.AutoFire, 1) != 0;

    /// <summary>How much larger the texts are drawn with the larger-text option.</summary>
    public const float LargeTextScale = 1.2f;

    /// <summary>With reduced motion, one particle in this many is drawn.</summary>
    public const int ReducedParticles = 3;

    public static bool ReducedMotion(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.ReducedMotion) == 1;

    public static bool SafeColours(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.SafeColours) == 1;

    public static bool StripedHazards(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.StripedHazards) == 1;

    public static bool OneSwitch(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.OneSwitch) == 1;

    /// <summary>Seconds the focus ring rests on each stop of a scan.</summary>
    public const float ScanStep = 1f;

    public static bool LargeText(this PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.LargeText) == 1;

    /// <summary>The options that make a run easier, and so keep its score apart from the best.</summary>
    public static bool EaseRuns(this PreferenceStore prefs) => prefs.SpeedPercent() != 100 || !prefs.AutoFireIsOn();

    /// <summary>The best this run's score counts towards.</summary>
    public static string BestKey(bool assisted) => assisted ? PreferenceKeys.AssistedHighScore : PreferenceKeys.HighScore;
}
