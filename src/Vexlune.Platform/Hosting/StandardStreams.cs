using System.Runtime.InteropServices;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Standard input, output and error as the game finds them at start. Started with one of them closed
/// (`vexlune >&-`), its number is free for the next file opened, and every line meant for the terminal
/// would land in that file. The runtime opens its own descriptors before the game's code runs, so the
/// number may be taken already: such a descriptor was made in this process (it closes on exec, which an
/// inherited stream never does), and the stream is treated as closed, its writer replaced by one that
/// drops what it is given. A number still free is pointed at the null device, so no later file of the
/// game can take it.
/// </summary>
public static partial class StandardStreams
{
    private const int BadDescriptor = 9;
    private const int GetDescriptorFlags = 1;
    private const int CloseOnExecFlag = 1;
    private const int ReadWrite = 2;

    /// <summary>Standard output leads outside the process (a terminal, a file, a pipe); false once it was found closed.</summary>
    public static bool OutputOpen { get; private set; } = true;

    /// <summary>Call first thing, before anything opens a file. Does nothing off Unix.</summary>
    public static void KeepOpen()
    {
        if (OperatingSystem.IsWindows())
            return;
        for (int fd = 0; fd <= 2; fd++)
        {
            int flags = Fcntl(fd, GetDescriptorFlags);
            if (flags == -1 && Marshal.GetLastPInvokeError() == BadDescriptor)
                Fill(fd);
            else if (flags != -1 && (flags & CloseOnExecFlag) == 0)
                continue;
            // Closed at start: whatever holds the number now is not the stream.
            switch (fd)
            {
                case 0:
                    Console.SetIn(TextReader.Null);
                    break;
                case 1:
                    Console.SetOut(TextWriter.Null);
                    OutputOpen = false;
                    break;
                default:
                    Console.SetError(TextWriter.Null);
                    break;
            }
        }
    }

    private static void Fill(int fd)
    {
        // Without close-on-exec: a program the game starts inherits the same harmless descriptor.
        int opened = Open("/dev/null", ReadWrite);
        if (opened < 0 || opened == fd)
            return;
        _ = Dup2(opened, fd);
        _ = Close(opened);
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
