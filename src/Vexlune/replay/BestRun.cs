using System.Globalization;
using System.Numerics;
using System.Text;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Storage;

namespace Vexlune.Replay;

/// <summary>
/// A kept run: everything a fresh engine needs to play that one run again, frame for frame, from the load
/// of the game scene it was played in (the run's seed, the preferences, the restart flag and the clocks as
/// they stood then, the session's advert settings, and the run's own input recording), and what the run
/// came to, its ball's path included, to check the replay against. The file is itself an input script:
/// the facts ride in comment lines above the recording, and a last comment line carries a checksum of
/// everything above it.
/// </summary>
public sealed record BestRun
{
    public const string Heading = "# vexlune best run";
    public const string RecordingMark = "# recording";
    private const string CheckWord = "check";

    public int Simulation { get; init; } = SimulationVersion.Number;

    public string Build { get; init; } = "";

    public DateTimeOffset Date { get; init; }

    /// <summary>The run's own seed, which every random of the run starts from.</summary>
    public int Seed { get; init; }

    /// <summary>The restart flag as the run's scene was loaded; <see cref="AtLaunch"/> when that load was the session's first.</summary>
    public int Times { get; init; } = AtLaunch;

    /// <summary>What <see cref="Times"/> says of a run whose scene was the first the session loaded (before the flag was there).</summary>
    public const int AtLaunch = -1;

    /// <summary>The engine's clocks as the run's scene was loaded.</summary>
    public ClockReading Clock { get; init; }

    /// <summary>A press was down as the run's scene was loaded (the tap that started it, still held): it belongs to the scene before.</summary>
    public bool PressCarried { get; init; }

    /// <summary>Where the pointer stood as the run's scene was loaded, and whether its press went past the UI.</summary>
    public Vector2 PointerAt { get; init; }

    public bool PressBypassedUi { get; init; }

    /// <summary>The host's time (the advert network's clock follows it) as the run's first frame began.</summary>
    public double HostTime { get; init; }

    /// <summary>The advert controller and network as the run's scene was loaded; null at launch, before there was a controller.</summary>
    public AdvertStart? Adverts { get; init; }

    /// <summary>A fingerprint of the ball's path through the run (<see cref="RunObserver"/>).</summary>
    public ulong Path { get; init; }

    public int Score { get; init; }

    public int Catches { get; init; }

    /// <summary>The frame in which the run began (its first frame of play), counted from the load of its scene.</summary>
    public long StartFrame { get; init; }

    /// <summary>The frame in which the run's end menu came up, counted from the load of its scene.</summary>
    public long EndFrame { get; init; }

    /// <summary>The end of a plain input recording read as a run (<see cref="ReplayFile"/>): it names no run to stop at.</summary>
    public const long NoEnd = long.MaxValue;

    /// <summary>A run kept as a best, not a plain recording: it starts from its own written-down start and ends at its end menu.</summary>
    public bool IsKeptRun => EndFrame != NoEnd;

    public bool Phone { get; init; }

    public double AdLatency { get; init; } = 1.0;

    public double AdFill { get; init; } = 1.0;

    public bool AdInterstitials { get; init; }

    public bool AdAutoClose { get; init; }

    /// <summary>A kept run was there when the run's scene was loaded (it puts a control on the main menu).</summary>
    public bool KeptAtStart { get; init; }

    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>The run's input recording, from the load of its scene to its end menu.</summary>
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
        Fact(text, "times", Times.ToString(CultureInfo.InvariantCulture));
        ClockReading k = Clock;
        Fact(text, "clock", string.Create(CultureInfo.InvariantCulture,
            $"{BitConverter.DoubleToUInt64Bits(k.Time):x16} {BitConverter.DoubleToUInt64Bits(k.RealTimeSinceStartup):x16} {k.FrameCount} {BitConverter.DoubleToUInt64Bits(k.FixedAccumulator):x16} {BitConverter.SingleToUInt32Bits(k.TimeScale):x8} {BitConverter.SingleToUInt32Bits(k.Pace):x8}"));
        if (PressCarried)
        {
            Fact(text, "pointer", string.Create(CultureInfo.InvariantCulture,
                $"{BitConverter.SingleToUInt32Bits(PointerAt.X):x8} {BitConverter.SingleToUInt32Bits(PointerAt.Y):x8} {(PressBypassedUi ? 1 : 0)}"));
        }
        Fact(text, "host", BitConverter.DoubleToUInt64Bits(HostTime).ToString("x16", CultureInfo.InvariantCulture));
        if (Adverts is { } adverts)
            Fact(text, "adverts", adverts.ToWords());
        Fact(text, "path", Path.ToString("x16", CultureInfo.InvariantCulture));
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

    /// <summary>The clocks of a "clock" line, their times and rates as raw bits; null when one cannot be read.</summary>
    private static ClockReading? ReadClock(string[] w)
    {
        const NumberStyles hex = NumberStyles.AllowHexSpecifier;
        CultureInfo c = CultureInfo.InvariantCulture;
        if (!ulong.TryParse(w[2], hex, c, out ulong time) || !ulong.TryParse(w[3], hex, c, out ulong real)
            || !long.TryParse(w[4], NumberStyles.Integer, c, out long frames) || !ulong.TryParse(w[5], hex, c, out ulong banked)
            || !uint.TryParse(w[6], hex, c, out uint scale) || !uint.TryParse(w[7], hex, c, out uint pace))
            return null;
        var reading = new ClockReading(BitConverter.UInt64BitsToDouble(time), BitConverter.UInt64BitsToDouble(real), frames,
            BitConverter.UInt64BitsToDouble(banked), BitConverter.UInt32BitsToSingle(scale), BitConverter.UInt32BitsToSingle(pace));
        // Only what a clock can hold: the game would refuse a negative or broken rate.
        bool sound = double.IsFinite(reading.Time) && double.IsFinite(reading.RealTimeSinceStartup) && double.IsFinite(reading.FixedAccumulator)
            && reading.FrameCount >= 0 && reading.TimeScale >= 0f && float.IsFinite(reading.TimeScale) && reading.Pace > 0f && float.IsFinite(reading.Pace);
        return sound ? reading : null;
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
            case "times" when int.TryParse(w[2], NumberStyles.Integer, c, out int v):
                return run with { Times = v };
            case "clock" when w.Length == 8 && ReadClock(w) is { } clock:
                return run with { Clock = clock };
            case "pointer" when w.Length == 5 && uint.TryParse(w[2], NumberStyles.AllowHexSpecifier, c, out uint x)
                && uint.TryParse(w[3], NumberStyles.AllowHexSpecifier, c, out uint y) && w[4] is "0" or "1":
                return run with { PressCarried = true, PointerAt = new Vector2(BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y)), PressBypassedUi = w[4] == "1" };
            case "host" when ulong.TryParse(w[2], NumberStyles.AllowHexSpecifier, c, out ulong v) && double.IsFinite(BitConverter.UInt64BitsToDouble(v)):
                return run with { HostTime = BitConverter.UInt64BitsToDouble(v) };
            case "adverts" when AdvertStart.Parse(w, 2) is { } adverts:
                return run with { Adverts = adverts };
            case "path" when ulong.TryParse(w[2], NumberStyles.AllowHexSpecifier, c, out ulong v):
                return run with { Path = v };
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
