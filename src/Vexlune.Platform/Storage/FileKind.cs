namespace Vexlune.Platform.Storage;

/// <summary>What a name in a folder stands for, as far as the game's storage cares.</summary>
internal enum FileKind
{
    Regular,
    Folder,
    Link,

    /// <summary>A pipe, a device or a socket: never read, never written.</summary>
    Other,
}
