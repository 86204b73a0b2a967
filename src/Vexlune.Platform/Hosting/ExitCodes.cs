namespace Vexlune.Platform.Hosting;

/// <summary>
/// What the game's process ends with, for every way it can end: the command line, the window and the
/// host loop all answer with these, and the README's table lists them.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: the window closed, the game quit, the frame limit reached.</summary>
    public const int Clean = 0;

    /// <summary>A bad argument, a file that cannot be used, or a failure of the game itself.</summary>
    public const int Failure = 1;

    /// <summary>No window can open here: no display, or one that does not answer.</summary>
    public const int NoDisplay = 2;

    /// <summary>The display went away while the window was open (the X server's connection broke).</summary>
    public const int DisplayLost = 3;

    /// <summary>A signal ended the run after its progress was saved: 128 plus the signal's number, as shells report it.</summary>
    public static int EndedBySignal(int signalNumber) => 128 + signalNumber;
}
