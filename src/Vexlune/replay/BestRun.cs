using System.Globalization;
using System.Text;
using Vexlune.Platform.Storage;

namespace Vexlune.Replay;

/// <summary>
/// A kept run: everything a fresh engine needs to play the session that set it again, frame for frame
/// (the seed, the preferences and advert settings it started with, and the input recording), and what
/// the run came to, to check the replay against. The file is itself an input script: the facts ride in
/// comment lines above the recording, and a last comment line carries a checksum of everything above it.
/// </summary>
public sealed record BestRun
{
    public const string Heading = "# vexlune best run";
    public const string RecordingMark = "# recording";
    private const string CheckWord = "check";

    public int Simulation { get; init; } = SimulationVersion.Number;

    public string Build { get; init; } = "";

    public DateTimeOffset Date { get; init; }

    public int Seed { get; init; }

    public int Score { get; init; }

    public int Catches { get; init; }

    /// <summary>The frame in which the run began (its first frame of play).</summary>
    public long StartFrame { get; init; }

    /// <summary>The frame in which the run's end menu came up.</summary>
    public long EndFrame { get; init; }

    public bool Phone { get; init; }

    public double AdLatency { get; init; } = 1.0;

    public double AdFill { get; init; } = 1.0;

    public bool AdInterstitials { get; init; }

    public bool AdAutoClose { get; init; }

    /// <summary>A kept run was there when the session began (it puts a control on the main menu).</summary>
    public bool KeptAtStart { get; init; }

    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>The session's input recording, from its first frame to the run's end menu.</summary>
    public string Recording { get; init; } = "";

    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        text.Append(Heading).Append('\n');
        Fact(text, "simulation", Simulation.ToString(CultureInfo.InvariantCulture));
        Fact(text, "build", Build.Replace(' ', '_'));
        Fact(text, "date", Date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        Fact(text, "seed", Seed.ToString(CultureInfo.InvariantCulture));
        Fact(text, "score", Score.ToString(CultureInfo.InvariantCulture));
        Fact(text, "catches", Catches.ToString(CultureInfo.InvariantCulture));
        Fact(text, "start", StartFrame.ToString(CultureInfo.InvariantCulture));
        Fact(text, "end", EndFrame.ToString(CultureInfo.InvariantCulture));
        Fact(text, "platform", Phone ? "phone" : "desktop");
        Fact(text, "ads", string.Create(CultureInfo.InvariantCulture, $"{AdLatency:R} {AdFill:R} {(AdInterstitials ? 1 : 0)} {(AdAutoClose ? 1 : 0)}"));
        Fact(text, "kept", KeptAtStart ? "1" : "0");
        var keys = new List<string>(Prefs.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            if (key.Length == 0 || key.AsSpan().IndexOfAny(" \n\r\t") >= 0)
                continue; // a key no game ever wrote cannot be kept on one line
            Fact(text, "pref", string.Create(CultureInfo.InvariantCulture, $"{key} {Prefs[key]}"));
        }
        text.Append(RecordingMark).Append('\n');
        text.Append(Recording);
        if (Recording.Length > 0 && Recording[^1] != '\n')
            text.Append('\n');
        byte[] body = Encoding.UTF8.GetBytes(text.ToString());
        string check = $"# {CheckWord} {Checksum64.Of(body):x16}\n";
        byte[] bytes = new byte[body.Length + Encoding.UTF8.GetByteCount(check)];
        body.CopyTo(bytes, 0);
        Encoding.UTF8.GetBytes(check, 0, check.Length, bytes, body.Length);
        return bytes;
    }

    private static void Fact(StringBuilder text, string word, string value) => text.Append("# ").Append(word).Append(' ').Append(value).Append('\n');

    /// <summary>
    /// Reads a kept run back. Null, with the reason, for anything that is not one whole and unchanged:
    /// no heading, a checksum that does not match, a fact that cannot be read.
    /// </summary>
    public static BestRun? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        string text = Encoding.UTF8.GetString(bytes);
        if (!text.StartsWith(Heading + "\n", StringComparison.Ordinal))
        {
            problem = "it is not a kept run";
            return null;
        }
        int lastLine = text.LastIndexOf("# " + CheckWord + " ", StringComparison.Ordinal);
        if (lastLine < 0 || !ulong.TryParse(text.AsSpan(lastLine + CheckWord.Length + 3).TrimEnd('\n'), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong check)
            || Checksum64.Of(Encoding.UTF8.GetBytes(text[..lastLine])) != check)
        {
            problem = "its checksum does not match: the file was cut short or changed";
            return null;
        }
        int mark = text.IndexOf("\n" + RecordingMark + "\n", StringComparison.Ordinal);
        if (mark < 0)
        {
            problem = "it holds no recording";
            return null;
        }
        var run = new BestRun { Recording = text[(mark + RecordingMark.Length + 2)..lastLine] };
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in text[(Heading.Length + 1)..mark].Split('\n'))
        {
            string[] words = line.Split(' ');
            if (words.Length < 3 || words[0] != "#")
            {
                problem = $"the line '{line}' cannot be read";
                return null;
            }
            run = Read(run, words, prefs);
            if (run is null)
            {
                problem = $"the line '{line}' cannot be read";
                return null;
            }
        }
        return run with { Prefs = prefs };
    }

    private static BestRun? Read(BestRun run, string[] w, Dictionary<string, int> prefs)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        switch (w[1])
        {
            case "simulation" when int.TryParse(w[2], NumberStyles.Integer, c, out int v):
                return run with { Simulation = v };
            case "build":
                return run with { Build = w[2] };
            case "date" when DateTimeOffset.TryParse(w[2], c, DateTimeStyles.AssumeUniversal, out DateTimeOffset d):
                return run with { Date = d };
            case "seed" when int.TryParse(w[2], NumberStyles.Integer, c, out int v):
                return run with { Seed = v };
            case "score" when int.TryParse(w[2], NumberStyles.Integer, c, out int v):
                return run with { Score = v };
            case "catches" when int.TryParse(w[2], NumberStyles.Integer, c, out int v):
                return run with { Catches = v };
            case "start" when long.TryParse(w[2], NumberStyles.Integer, c, out long v):
                return run with { StartFrame = v };
            case "end" when long.TryParse(w[2], NumberStyles.Integer, c, out long v):
                return run with { EndFrame = v };
            case "platform" when w[2] is "phone" or "desktop":
                return run with { Phone = w[2] == "phone" };
            case "ads" when w.Length == 6 && double.TryParse(w[2], NumberStyles.Float, c, out double latency)
                && double.TryParse(w[3], NumberStyles.Float, c, out double fill):
                return run with { AdLatency = latency, AdFill = fill, AdInterstitials = w[4] == "1", AdAutoClose = w[5] == "1" };
            case "kept":
                return run with { KeptAtStart = w[2] == "1" };
            case "pref" when w.Length == 4 && int.TryParse(w[3], NumberStyles.Integer, c, out int v):
                prefs[w[2]] = v;
                return run;
            default:
                return null;
        }
    }
}
