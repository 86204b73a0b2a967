namespace Vexlune.Scenes;

/// <summary>
/// The words before the numbers on the score labels. The scene's labels start as these followed by 0,
/// and the game writes them again with every new value, so the two never drift apart.
/// </summary>
internal static class ScoreTexts
{
    /// <summary>The run's score, on the field and on the end screen.</summary>
    public const string Score = "Score : ";

    /// <summary>The best score on the main menu's badge.</summary>
    public const string BestOnBadge = "Highscore : ";

    /// <summary>The best score on the end screen.</summary>
    public const string BestOnEndScreen = "High Score : ";

    /// <summary>The best of the assisted runs, under the best score.</summary>
    public const string AssistedBest = "Assisted\n";
}
