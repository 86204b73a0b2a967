using System.Globalization;
using System.Text;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Storage;

namespace Vexlune.Replay;

/// <summary>
/// A recording named on the command line to play: a kept run (checked whole, and refused when another
/// version made it), or any recording the game wrote with <c>--record</c>, whose header names its seed.
/// </summary>
public static class ReplayFile
{
    /// <summary>The run to play; null with one line saying why not. <paramref name="kept"/> says it is a kept run, with figures to check.</summary>
    public static BestRun? Read(string path, out bool kept, out string? problem)
    {
        kept = false;
        byte[]? bytes;
        try
        {
            bytes = SmallFile.Read(path, (int)InputScript.MaxScriptBytes, out bool tooLarge);
            if (tooLarge)
            {
                problem = $"the recording {path} is larger than {InputScript.MaxScriptBytes} bytes";
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the recording {path}: {ex.Message}";
            return null;
        }
        if (bytes is null)
        {
            problem = $"there is no recording {path}";
            return null;
        }
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.GetBytes(BestRun.Heading)))
        {
            BestRun? run = BestRun.Parse(bytes, out string? why);
            if (run is null || run.Simulation != SimulationVersion.Number)
            {
                problem = $"{path}: {BestRunShelf.OtherVersion} ({why ?? $"simulation {run!.Simulation}, this build plays {SimulationVersion.Number}"})";
                return null;
            }
            kept = true;
            problem = null;
            return run;
        }
        string text = Encoding.UTF8.GetString(bytes);
        if (SeedOf(text) is not { } seed)
        {
            problem = $"the recording {path} names no seed (a '# seed N' line): play it with --input {path} --seed N";
            return null;
        }
        problem = null;
        return new BestRun { Seed = seed, Recording = text, EndFrame = BestRun.NoEnd };
    }

    /// <summary>The seed a recording's header names: its first "# seed N" line before the first event.</summary>
    private static int? SeedOf(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            string trimmed = line.Trim();
            if (trimmed.Length == 0)
                continue;
            if (!trimmed.StartsWith('#'))
                return null;
            string[] words = trimmed.TrimStart('#').Trim().Split(' ');
            if (words.Length == 2 && words[0] == "seed" && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                return seed;
        }
        return null;
    }
}
