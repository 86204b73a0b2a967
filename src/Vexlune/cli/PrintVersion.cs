using System.CommandLine;
using System.CommandLine.Invocation;
using Vexlune.Platform.Hosting;

namespace Vexlune.Cli;

/// <summary>
/// What --version does: one line, the game's version. The parser's own would print the version of
/// whichever program hosts the game's command line (a test runner, in tests).
/// </summary>
internal sealed class PrintVersion : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Text);
        return ExitCodes.Clean;
    }
}
