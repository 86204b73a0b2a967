namespace Vexlune.Platform.Hosting;

public enum FileFactsKind : byte
{
    Regular,
    Directory,

    /// <summary>A device, a named pipe or a socket: nothing to read a script from.</summary>
    Other,
}
