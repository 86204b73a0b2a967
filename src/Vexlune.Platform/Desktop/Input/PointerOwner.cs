namespace Vexlune.Platform.Desktop.Input;

/// <summary>What holds the primary pointer down.</summary>
public enum PointerOwner : byte
{
    None,
    Mouse,
    Key,
}
