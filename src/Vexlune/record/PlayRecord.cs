using System.Globalization;
using System.Text;

namespace Vexlune.Record;

/// <summary>
/// The player's record: totals over every session, the best streak, and the best score each time it was
/// raised. Kept as plain "word value" lines, so two sessions' records add up line by line.
/// </summary>
public sealed class PlayRecord
{
    public const string Heading = "# vexlune play record";

    /// <summary>The most points of the best score's history kept (the latest).</summary>
    public const int MaxBests = 60;

    public long Runs { get; set; }

    public long Catches { get; set; }

    public long Banks { get; set; }

    public int BestStreak { get; set; }

    public double Seconds { get; set; }

    /// <summary>The best score as it was raised, oldest first.</summary>
    public List<(DateTimeOffset When, int Score)> Bests { get; } = [];

    public bool IsEmpty => Runs == 0 && Catches == 0 && Seconds == 0 && Bests.Count == 0;

    /// <summary>Adds <paramref name="other"/> in: totals summed, the best streak the larger, the histories joined in time.</summary>
    public void Add(PlayRecord other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Runs += other.Runs;
        Catches += other.Catches;
        Banks += other.Banks;
        Seconds += other.Seconds;
        BestStreak = Math.Max(BestStreak, other.BestStreak);
        foreach ((DateTimeOffset when, int score) in other.Bests)
        {
            if (!Bests.Contains((when, score)))
                Bests.Add((when, score));
        }
        Bests.Sort(static (a, b) => a.When != b.When ? a.When.CompareTo(b.When) : a.Score.CompareTo(b.Score));
        if (Bests.Count > MaxBests)
            Bests.RemoveRange(0, Bests.Count - MaxBests);
    }

    public byte[] ToBytes()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var text = new StringBuilder(Heading).Append('\n');
        text.Append(c, $"runs {Runs}\ncatches {Catches}\nbanks {Banks}\nbest-streak {BestStreak}\nseconds {Seconds:R}\n");
        foreach ((DateTimeOffset when, int score) in Bests)
            text.Append(c, $"best {when.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'} {score}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a record back; null when the bytes are not one (a line that cannot be read included).</summary>
    public static PlayRecord? Parse(ReadOnlySpan<byte> bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        if (!text.StartsWith(Heading + "\n", StringComparison.Ordinal))
            return null;
        var record = new PlayRecord();
        CultureInfo c = CultureInfo.InvariantCulture;
        foreach (string line in text[(Heading.Length + 1)..].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] w = line.Split(' ');
            bool read = (w[0], w.Length) switch
            {
                ("runs", 2) => long.TryParse(w[1], NumberStyles.None, c, out long v) && Set(() => record.Runs = v),
                ("catches", 2) => long.TryParse(w[1], NumberStyles.None, c, out long v) && Set(() => record.Catches = v),
                ("banks", 2) => long.TryParse(w[1], NumberStyles.None, c, out long v) && Set(() => record.Banks = v),
                ("best-streak", 2) => int.TryParse(w[1], NumberStyles.None, c, out int v) && Set(() => record.BestStreak = v),
                ("seconds", 2) => double.TryParse(w[1], NumberStyles.Float, c, out double v) && v >= 0 && double.IsFinite(v) && Set(() => record.Seconds = v),
                ("best", 3) => DateTimeOffset.TryParse(w[1], c, DateTimeStyles.AssumeUniversal, out DateTimeOffset d)
                    && int.TryParse(w[2], NumberStyles.None, c, out int v) && Set(() => record.Bests.Add((d, v))),
                _ => false,
            };
            if (!read)
                return null;
        }
        return record;
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }
}
