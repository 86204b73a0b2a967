using Vexlune.Platform.Services;

namespace Vexlune.Platform.Tests;

internal static class LogLines
{
    /// <summary>The messages of one level the log kept in memory, oldest first.</summary>
    public static List<string> Lines(this GameLog log, LogLevel level)
    {
        var lines = new List<string>();
        foreach ((LogLevel l, string message) in log.Messages)
        {
            if (l == level)
                lines.Add(message);
        }
        return lines;
    }
}
