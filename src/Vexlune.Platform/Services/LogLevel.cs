/*
 * Selects how GameLog marks each message.
 */
namespace Vexlune.Platform.Services;

public enum LogLevel : byte
{
    Info,
    /// <summary>
    /// GameLog tests only for this; other values log as INFO.
    /// </summary>
    Error,
}
