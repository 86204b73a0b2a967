namespace Vexlune.Platform.Hosting;

/// <summary>What holds the primary pointer down.</summary>
public enum PointerOwner : byte
{
    None,
    Mouse,
    Key,
}
