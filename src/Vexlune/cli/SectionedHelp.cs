using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;

namespace Vexlune.Cli;

/// <summary>
/// The root command's help with its options in two blocks: what a player may want under "Options:",
/// and what drives the game for tests and tools under "Testing options:". The parser's own help writes
/// the text (its columns, wrapping and defaults); this only moves each option's rows to its block, so
/// both blocks keep one column width. A sub-command's help is the parser's own.
/// </summary>
internal sealed class SectionedHelp : SynchronousCommandLineAction
{
    public const string PlayerHeading = "Options:";
    public const string TestingHeading = "Testing options:";

    private readonly Command root;
    private readonly HelpAction inner;
    private readonly Option[] player;
    private readonly Option[] testing;

    private SectionedHelp(Command root, HelpAction inner, Option[] player, Option[] testing)
    {
        this.root = root;
        this.inner = inner;
        this.player = player;
        this.testing = testing;
    }

    public override bool ClearsParseErrors => true;

    /// <summary>Puts the sectioned help on the root's --help; options in neither list stay with the player's.</summary>
    public static void Arrange(Command root, Option[] player, Option[] testing)
    {
        foreach (Option option in root.Options)
        {
            if (option is HelpOption { Action: HelpAction parsers })
                option.Action = new SectionedHelp(root, parsers, player, testing);
        }
    }

    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        if (parseResult.CommandResult.Command != root)
            return inner.Invoke(parseResult);
        InvocationConfiguration invocation = parseResult.InvocationConfiguration;
        TextWriter output = invocation.Output;
        if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected)
            inner.MaxWidth = TerminalWidth();
        var text = new StringWriter();
        invocation.Output = text;
        int code;
        try
        {
            code = inner.Invoke(parseResult);
        }
        finally
        {
            invocation.Output = output;
        }
        output.Write(Split(text.ToString()));
        return code;
    }

    private static int TerminalWidth()
    {
        try
        {
            return Console.WindowWidth > 0 ? Console.WindowWidth : int.MaxValue;
        }
        catch (IOException)
        {
            return int.MaxValue;
        }
    }

    /// <summary>The help text with its options block replaced by the two blocks.</summary>
    private string Split(string help)
    {
        string newline = help.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        string[] lines = help.Split(newline);
        int heading = Array.IndexOf(lines, PlayerHeading);
        if (heading < 0)
            return help;
        int end = heading + 1;
        while (end < lines.Length && lines[end].Length > 0)
            end++;

        // One option's rows: its first line, which starts at the option column, and the lines its
        // description wraps onto. Each block lists its options in the order of its list.
        var mine = new List<(int Rank, List<string> Rows)>();
        var tests = new List<(int Rank, List<string> Rows)>();
        List<string>? current = null;
        for (int i = heading + 1; i < end; i++)
        {
            string line = lines[i];
            if (current is null || line.StartsWith("  -", StringComparison.Ordinal))
            {
                current = [];
                int testingRank = Rank(line, testing);
                int playerRank = Rank(line, player);
                if (testingRank >= 0 && playerRank < 0)
                    tests.Add((testingRank, current));
                else
                    mine.Add((playerRank >= 0 ? playerRank : player.Length, current));
            }
            current.Add(line);
        }

        var result = new StringBuilder();
        for (int i = 0; i < heading; i++)
            result.Append(lines[i]).Append(newline);
        Block(result, PlayerHeading, mine, newline);
        if (tests.Count > 0)
        {
            result.Append(newline);
            Block(result, TestingHeading, tests, newline);
        }
        for (int i = end; i < lines.Length; i++)
        {
            result.Append(lines[i]);
            if (i < lines.Length - 1)
                result.Append(newline);
        }
        return result.ToString();
    }

    private static void Block(StringBuilder result, string heading, List<(int Rank, List<string> Rows)> options, string newline)
    {
        result.Append(heading).Append(newline);
        // A stable sort: rows the lists do not name keep the parser's order, after the named ones.
        foreach ((int _, List<string> rows) in options.OrderBy(o => o.Rank))
        {
            foreach (string line in rows)
                result.Append(line).Append(newline);
        }
    }

    /// <summary>Where an option row (its first line) stands in a list of options; -1 when it names none of them.</summary>
    private static int Rank(string row, Option[] options)
    {
        // The first column is the option's names, comma-separated, then its value's form in angle brackets.
        string names = row.TrimStart();
        int gap = names.IndexOf("  ", StringComparison.Ordinal);
        if (gap >= 0)
            names = names[..gap];
        foreach (string part in names.Split(", "))
        {
            string name = part.Split(' ')[0];
            for (int i = 0; i < options.Length; i++)
            {
                if (options[i].Name == name || options[i].Aliases.Contains(name))
                    return i;
            }
        }
        return -1;
    }
}
