using System.Diagnostics;

namespace Vexlune.Platform.Tests;

/// <summary>File-system set-ups the tests need that .NET has no call for.</summary>
internal static class UnixFolders
{
    /// <summary>
    /// Makes a folder refuse new entries for this process, root included: the immutable flag for root
    /// (permission bits do not stop it), the write bits for anyone else. Null when neither works here,
    /// with the reason.
    /// </summary>
    public static IDisposable? RefuseWrites(string folder, out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows())
        {
            reason = "no Unix permissions here";
            return null;
        }
        if (!Environment.IsPrivilegedProcess)
        {
            UnixFileMode before = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() =>
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(folder, before);
            });
        }
        if (Run("chattr", "+i", folder) is { } failure)
        {
            reason = "root cannot be refused a write here: " + failure;
            return null;
        }
        return new Undo(() => Run("chattr", "-i", folder));
    }

    /// <summary>Makes a named pipe.</summary>
    public static void MakePipe(string path)
    {
        if (Run("mkfifo", path) is { } failure)
            throw new InvalidOperationException("mkfifo failed: " + failure);
    }

    /// <summary>Whether this process may give files away to another user (root may).</summary>
    public static bool CanGiveAway => !OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess;

    /// <summary>Gives <paramref name="path"/> (a link itself, not what it leads to) to the user and group <paramref name="id"/>.</summary>
    public static void GiveTo(string path, int id)
    {
        if (Run("chown", "-h", $"{id}:{id}", path) is { } failure)
            throw new InvalidOperationException("chown failed: " + failure);
    }

    private static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start)!;
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{tool} exited {p.ExitCode}: {errors.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"{tool}: {ex.Message}";
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
