using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Scenes;

// The assist options: their dialog, the controls that open it, and the assisted best under the best score.
internal sealed partial class GameSceneBuilder
{
    private static readonly Vector2 AssistRowSize = new(560, 86);

    private void BuildAssists()
    {
        SceneObject box = DialogBox("Assist_Panel");
        SceneObject card = kit.Panel("Card", box, UiKit.Centre, Vector2.Zero, new Vector2(620, 980), Palette.Panel);
        kit.Label("Title", card, UiKit.Centre, new Vector2(0, 420), new Vector2(560, 80), "Assists", UiKit.HeadingSize, Palette.Text);
        var panel = box.AddComponent<AssistPanel>();

        UiButton speed = AssistRow("GameSpeed", card, 310, panel.NextSpeed, out panel.SpeedWord);
        speed.FocusFirst = true;
        AssistRow("AutoFire", card, 210, panel.ToggleAutoFire, out panel.AutoFireWord);
        AssistRow("OneSwitch", card, 110, panel.ToggleOneSwitch, out panel.SwitchWord);
        AssistRow("ReducedMotion", card, 10, panel.ToggleMotion, out panel.MotionWord);
        AssistRow("SafeColours", card, -90, panel.ToggleColours, out panel.ColourWord);
        AssistRow("StripedHazards", card, -190, panel.ToggleStripes, out panel.StripesWord);
        AssistRow("LargeText", card, -290, panel.ToggleText, out panel.TextWord);
        UiButton done = kit.WordButton("Done", card, UiKit.Centre, new Vector2(0, -400), new Vector2(300, 88), "Done", Palette.Accent, Palette.Night);
        Click(done.Owner);
        done.AddAction(panel.Close);
        box.SetActive(false);
        game.Dialogs = [.. game.Dialogs, panel];

        // On the main menu, at the top left (the title goes with the menu, so the control does too).
        UiButton fromMenu = kit.WordButton("AssistsButton", game.game_title, UiKit.Centre, new Vector2(-230, 182), new Vector2(200, 80), "Assists", Palette.ButtonFace, Palette.Text);
        Click(fromMenu.Owner);
        fromMenu.AddAction(panel.Open);
        SceneObject pauseCard = pausePanel.FindDescendant("Card")!;
        UiButton fromPause = kit.WordButton("PauseAssists", pauseCard, UiKit.Centre, new Vector2(0, -272), new Vector2(300, 64), "Assists", Palette.ButtonFace, Palette.Text);
        Click(fromPause.Owner);
        fromPause.AddAction(panel.Open);

        var inPlay = game.Owner.AddComponent<AssistsInPlay>();
        inPlay.Sparks = game.EndMenu_Panel.FindDescendant("Burst")!;
        inPlay.Dialogs = [box, pausePanel, game.Continue_Panel, game.EndMenu_Panel, game.Exit_Box, ball.RewardedVideoAdsPanel];
        // Beside the best score's badge, on the main menu and the end menu alike.
        inPlay.AssistedBest = kit.Label("AssistedBest", game.exButton2, UiKit.Centre, new Vector2(268, 0), new Vector2(170, 70), ScoreTexts.AssistedBest + "0", UiKit.SmallSize - 6f, Palette.TextMuted);
    }

    /// <summary>A menu dialog's veil over the whole screen, drawn over every other panel.</summary>
    private SceneObject DialogBox(string name)
    {
        SceneObject box = kit.Fill(name, uiRoot);
        box.GetComponent<UiRect>()!.BlocksPointer = true;
        box.AddComponent<UiImage>().Color = Palette.Overlay;
        // A press on the veil is taken, so it neither starts a run nor holds the ball.
        box.AddComponent<UiButton>().Focusable = false;
        return box;
    }

    private UiButton AssistRow(string name, SceneObject card, float y, Action press, out TextLabel word)
    {
        UiButton row = kit.WordButton(name, card, UiKit.Centre, new Vector2(0, y), AssistRowSize, "", Palette.ButtonFace, Palette.Text);
        Click(row.Owner);
        row.AddAction(press);
        word = row.Owner.GetChild(row.Owner.Children.Count - 1).GetComponent<TextLabel>()!;
        return row;
    }
}
