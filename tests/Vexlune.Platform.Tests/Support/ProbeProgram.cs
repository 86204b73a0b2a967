using System.Reflection;

namespace Vexlune.Platform.Tests;

/// <summary>Where the probe program the storage tests run as a child process was built, and the host that runs it.</summary>
internal static class ProbeProgram
{
    public static string Path()
    {
        string? path = typeof(ProbeProgram).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "KillProbePath")?.Value;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            throw new FileNotFoundException($"the kill probe was not built where the build recorded it ('{path}')");
        return path;
    }

    public static string Host()
    {
        // The CLI tells child processes which host runs it; otherwise the one running us, else the PATH's.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return "dotnet";
    }
}
