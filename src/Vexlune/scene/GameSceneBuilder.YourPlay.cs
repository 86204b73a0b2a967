/*
 * Builds a dialog showing the player's figures above a bar chart, and the main menu button that
 * opens it. BuildYourPlay creates blank labels and a fixed row of bars, then hands them to a
 * YourPlayPanel, whose Open and Close the two buttons call. BuildCanvas runs it last: the button
 * hangs from game.game_title, and the dialog joins lists on the game controller and its
 * AssistsInPlay, so all of these must exist first.
 */
using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Scenes;

// "Your play": the record's dialog and the main menu's control that opens it.
internal sealed partial class GameSceneBuilder
{
    /// <summary>
    /// Column width is derived from this count, so the row spans the 560-unit chart whatever its
    /// value.
    /// </summary>
    private const int ChartBars = 12;
    private const float ChartHeight = 150f;

    private void BuildYourPlay()
    {
        SceneObject box = DialogBox("YourPlay_Panel");
        SceneObject card = kit.Panel("Card", box, UiKit.Centre, Vector2.Zero, new Vector2(640, 900), Palette.Panel);
        kit.Label("Title", card, UiKit.Centre, new Vector2(0, 385), new Vector2(560, 80), "Your play", UiKit.HeadingSize, Palette.Text);
        var panel = box.AddComponent<YourPlayPanel>();
        panel.Figures = kit.Label("Figures", card, UiKit.Centre, new Vector2(0, 185), new Vector2(560, 300), "", UiKit.BodySize, Palette.Text);

        // The chart: a bar for each rise of the best, topped with a ball, on a base line.
        SceneObject chart = kit.Rect("Chart", card, UiKit.Centre, new Vector2(0, -150), new Vector2(560, ChartHeight + 40f));
        SceneObject baseLine = kit.Rect("Base", chart, UiKit.Bottom, new Vector2(0, 0), new Vector2(560, 4));
        Image(baseLine, Palette.PanelEdge, 2f);
        CircleKind[] kinds = CircleKind.All;
        panel.Bars = new UiRect[ChartBars];
        panel.Balls = new UiRect[ChartBars];
        panel.ChartHeight = ChartHeight;
        const float pitch = 560f / ChartBars;
        for (int i = 0; i < ChartBars; i++)
        {
            // Centre of column i: with a pitch of about 46.67, bar 0 sits at -256.67 and bar 11 at
            // 256.67, symmetric about the middle.
            float x = -280f + pitch * (i + 0.5f);
            SceneObject bar = kit.Rect("Bar", chart, UiKit.Bottom, new Vector2(x, 0), new Vector2(pitch * 0.56f, 8f));
            UiRect rect = bar.GetComponent<UiRect>()!;
            // Pivoting at the bottom edge makes a change of height extend the bar upwards from the
            // base line.
            rect.Pivot = new Vector2(0.5f, 0f);
            // The radius is half the bar's width, which rounds its ends; colours repeat once the
            // kinds run out.
            Image(bar, kinds[i % kinds.Length].Colour, pitch * 0.28f);
            panel.Bars[i] = rect;
            // Inside this loop the local name hides the builder's Player field.
            SceneObject ball = kit.Rect("BarTop", chart, UiKit.Bottom, new Vector2(x, 12f), new Vector2(16f, 16f));
            Image(ball, Palette.Ball, 8f);
            panel.Balls[i] = ball.GetComponent<UiRect>()!;
        }
        panel.ChartCaption = kit.Label("Caption", card, UiKit.Centre, new Vector2(0, -275), new Vector2(580, 60), "", UiKit.SmallSize - 4f, Palette.TextMuted);

        UiButton done = kit.WordButton("Done", card, UiKit.Centre, new Vector2(0, -375), new Vector2(300, 88), "Done", Palette.Accent, Palette.Night);
        done.FocusFirst = true;
        Click(done.Owner);
        done.AddAction(panel.Close);
        box.SetActive(false);
        // Spreading the current entries first keeps the dialogs registered earlier.
        game.Dialogs = [.. game.Dialogs, panel];
        AssistsInPlay scan = game.Owner.GetComponent<AssistsInPlay>()!;
        scan.Dialogs = [.. scan.Dialogs, box];

        // At the top, beside "Assists", hung from the title so that it leaves with the main menu.
        UiButton open = kit.WordButton("YourPlayButton", game.game_title, UiKit.Centre, new Vector2(-10, 182), new Vector2(200, 80), "Your play", Palette.ButtonFace, Palette.Text);
        Click(open.Owner);
        open.AddAction(panel.Open);
    }

    private static void Image(SceneObject obj, Rgba colour, float radius)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = colour;
        image.CornerRadius = radius;
    }
}
