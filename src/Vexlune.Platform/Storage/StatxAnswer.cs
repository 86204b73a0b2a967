using System.Runtime.InteropServices;

namespace Vexlune.Platform.Storage;

/// <summary>The start of the kernel's struct statx (in the machine's own byte order), as far as the game reads it.</summary>
[StructLayout(LayoutKind.Explicit, Size = 256)]
internal struct StatxAnswer
{
    [FieldOffset(0)] public uint Mask;
    [FieldOffset(20)] public uint Owner;
    [FieldOffset(28)] public ushort Mode;
    [FieldOffset(32)] public ulong Inode;
    [FieldOffset(40)] public ulong Size;
    [FieldOffset(136)] public uint DeviceMajor;
    [FieldOffset(140)] public uint DeviceMinor;

    public readonly FileKind Kind => (Mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        _ => FileKind.Other,
    };

    public readonly UnixFileMode Permissions => (UnixFileMode)(Mode & 0xFFF);
}
