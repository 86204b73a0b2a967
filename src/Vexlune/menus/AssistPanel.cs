using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The assist options, a dialog over the main menu or the pause card: each row a button that steps its
/// option on and says where it stands, every change saved at once and in effect from the next frame.
/// While it is up, the game under it takes no input (see <see cref="Play.Gamecontroller"/>); the back
/// key closes it.
/// </summary>
public sealed class AssistPanel : MenuDialog
{
    public TextLabel SpeedWord = null!;
    public TextLabel AutoFireWord = null!;
    public TextLabel MotionWord = null!;
    public TextLabel TextWord = null!;
    public TextLabel ColourWord = null!;
    public TextLabel StripesWord = null!;
    public TextLabel SwitchWord = null!;

    public void NextSpeed()
    {
        int at = Array.IndexOf(Assists.Speeds, Prefs.SpeedPercent());
        Save(PreferenceKeys.GameSpeed, Assists.Speeds[(at + 1) % Assists.Speeds.Length]);
    }

    public void ToggleAutoFire() => Save(PreferenceKeys.AutoFire, Prefs.AutoFireIsOn() ? 0 : 1);

    public void ToggleMotion() => Save(PreferenceKeys.ReducedMotion, Prefs.ReducedMotion() ? 0 : 1);

    public void ToggleOneSwitch() => Save(PreferenceKeys.OneSwitch, Prefs.OneSwitch() ? 0 : 1);

    public void ToggleColours() => Save(PreferenceKeys.SafeColours, Prefs.SafeColours() ? 0 : 1);

    public void ToggleStripes() => Save(PreferenceKeys.StripedHazards, Prefs.StripedHazards() ? 0 : 1);

    public void ToggleText() => Save(PreferenceKeys.LargeText, Prefs.LargeText() ? 0 : 1);

    private void Save(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        Refresh();
    }

    protected override void Refresh()
    {
        SpeedWord.Text = SpeedText(Prefs.SpeedPercent());
        AutoFireWord.Text = Prefs.AutoFireIsOn() ? "Auto fire after 2 s: on" : "Auto fire after 2 s: off";
        MotionWord.Text = Prefs.ReducedMotion() ? "Reduced motion: on" : "Reduced motion: off";
        TextWord.Text = Prefs.LargeText() ? "Larger text: on" : "Larger text: off";
        SwitchWord.Text = Prefs.OneSwitch() ? "One-switch play: on" : "One-switch play: off";
        ColourWord.Text = Prefs.SafeColours() ? "Colour-blind palette: on" : "Colour-blind palette: off";
        StripesWord.Text = Prefs.StripedHazards() ? "Striped hazards: on" : "Striped hazards: off";
    }

    private static string SpeedText(int percent) => percent switch
    {
        100 => "Game speed: 100 %",
        85 => "Game speed: 85 %",
        _ => "Game speed: 70 %",
    };
}
