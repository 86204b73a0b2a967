namespace Vexlune.Autoplay;

/// <summary>What the autoplayer has done so far.</summary>
public sealed class AutoplayStats
{
    public int Catches { get; internal set; }

    public int Deaths { get; internal set; }

    public int Revives { get; internal set; }

    public int Restarts { get; internal set; }

    public int BounceCatches { get; internal set; }

    /// <summary>Catches since the last death.</summary>
    public int Streak { get; internal set; }

    public int BestStreak { get; internal set; }

    /// <summary>Catches before the first death of the session (or all of them if none happened).</summary>
    public int FirstStreak { get; internal set; }

    public bool HasDied => Deaths > 0;

    public int BestScore { get; internal set; }

    public override string ToString() =>
        $"catches {Catches} (bounced {BounceCatches}), deaths {Deaths}, revives {Revives}, restarts {Restarts}, best streak {BestStreak}, best score {BestScore}";
}
