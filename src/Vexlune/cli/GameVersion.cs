using System.Reflection;

namespace Vexlune.Cli;

/// <summary>
/// The game's version, as the build stamped it on this assembly (the number is set once, for every
/// project, in Directory.Build.props; the packages take it from there too).
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
