using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexlune.Platform.Storage;

/// <summary>
/// A fast 64-bit checksum of bytes, to tell a file that was cut short or changed on disk from the one that
/// was written (not a defence against someone forging one). Four lanes of multiply-and-rotate rounds over
/// 32 bytes at a time, then the tail, then a final mix; a seed chains one piece of a file onto the next.
/// </summary>
public static class Checksum64
{
    private const ulong P1 = 0x9E3779B185EBCA87UL;
    private const ulong P2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong P3 = 0x165667B19E3779F9UL;
    private const ulong P4 = 0x85EBCA77C2B2AE63UL;
    private const ulong P5 = 0x27D4EB2F165667C5UL;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong Of(ReadOnlySpan<byte> bytes, ulong seed = 0)
    {
        ulong h;
        int i = 0;
        if (bytes.Length >= 32)
        {
            ulong a = seed + P1 + P2, b = seed + P2, c = seed, d = seed - P1;
            for (; i + 32 <= bytes.Length; i += 32)
            {
                a = Round(a, BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]));
                b = Round(b, BinaryPrimitives.ReadUInt64LittleEndian(bytes[(i + 8)..]));
                c = Round(c, BinaryPrimitives.ReadUInt64LittleEndian(bytes[(i + 16)..]));
                d = Round(d, BinaryPrimitives.ReadUInt64LittleEndian(bytes[(i + 24)..]));
            }
            h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
            h = Merge(Merge(Merge(Merge(h, a), b), c), d);
        }
        else
        {
            h = seed + P5;
        }
        h += (ulong)bytes.Length;
        for (; i + 8 <= bytes.Length; i += 8)
            h = BitOperations.RotateLeft(h ^ Round(0, BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..])), 27) * P1 + P4;
        for (; i < bytes.Length; i++)
            h = BitOperations.RotateLeft(h ^ (bytes[i] * P5), 11) * P1;
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        return h ^ (h >> 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Round(ulong lane, ulong input) => BitOperations.RotateLeft(lane + input * P2, 31) * P1;

    private static ulong Merge(ulong h, ulong lane) => (h ^ Round(0, lane)) * P1 + P4;
}
