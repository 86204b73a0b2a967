namespace Vexlune.Platform.Services;

public enum LogLevel : byte
{
    Info,

    /// <summary>Something of the machine is not as the game would have it, and the game plays on without it.</summary>
    Warning,

    /// <summary>
    /// GameLog tests only for this; other values log as INFO.
    /// </summary>
    Error,
}
