/*
 * Fills the dialog from the tallied play record each time MenuDialog.Open calls Refresh. Refresh
 * writes the figures, fits the newest best scores to a fixed set of bars, then words the caption
 * from those same scores. An open dialog keeps the values it opened with.
 */
using System.Globalization;
using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Record;

namespace Vexlune.Menus;

/// <summary>
/// "Your play": the record of every session (runs, catches, bank shots, the best streak, the time played)
/// and the best score as it rose, as a row of bars topped with a ball, the latest on the right.
/// </summary>
public sealed class YourPlayPanel : MenuDialog
{
    public TextLabel Figures = null!;
    public TextLabel ChartCaption = null!;
    public UiRect[] Bars = [];
    /// <summary>
    /// Paired with Bars by index, so it needs at least as many entries.
    /// </summary>
    public UiRect[] Balls = [];
    public float ChartHeight;

    protected override void Refresh()
    {
        PlayRecord record = PlayTally.For(Engine)?.Current ?? new PlayRecord();
        CultureInfo c = CultureInfo.InvariantCulture;
        Figures.Text = string.Create(c,
            $"Runs played   {record.Runs}\nCatches   {record.Catches}\nBank shots   {record.Banks}\nBest streak   {record.BestStreak}\nTime played   {Duration(record.Seconds)}");
        int shown = Math.Min(Bars.Length, record.Bests.Count);
        // Skips the oldest scores when there are more than bars: 12 scores on 10 bars start at
        // index 2.
        int first = record.Bests.Count - shown;
        // Starting at 1 avoids dividing by zero when the scores shown are all 0.
        int top = 1;
        for (int i = 0; i < shown; i++)
            top = Math.Max(top, record.Bests[first + i].Score);
        for (int i = 0; i < Bars.Length; i++)
        {
            bool up = i < shown;
            Bars[i].Owner.SetActive(up);
            Balls[i].Owner.SetActive(up);
            if (!up)
                continue;
            // With a ChartHeight of 100 and a top of 200, a score of 50 gives 25; below 8 the
            // floor applies.
            float height = MathF.Max(8f, ChartHeight * record.Bests[first + i].Score / top);
            Bars[i].Size = new Vector2(Bars[i].Size.X, height);
            Balls[i].AnchoredPosition = new Vector2(Bars[i].AnchoredPosition.X, height + Balls[i].Size.Y / 2f);
        }
        ChartCaption.Text = shown == 0
            ? "Your best score over time shows here once you set one."
            : string.Create(c, $"Best score over time: {record.Bests[first].Score} on {record.Bests[first].When:d MMM} to {record.Bests[^1].Score} on {record.Bests[^1].When:d MMM}");
    }

    private static string Duration(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // TotalHours keeps whole days in the count: 90000 seconds read "25 h 00 min", where Hours
        // would give 1.
        return span.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)span.TotalHours} h {span.Minutes:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Minutes} min {span.Seconds:00} s");
    }
}
