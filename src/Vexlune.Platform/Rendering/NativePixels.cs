using System.Runtime.InteropServices;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// Pixel bytes outside the managed heap, for images wanted only until they are uploaded: a managed array
/// that size would sit in the large-object heap until a full collection, long after the texture took its
/// copy. Freed once, on dispose or, for one never disposed, when it is collected.
/// </summary>
internal sealed unsafe class NativePixels : IDisposable
{
    private nint block;

    public NativePixels(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        block = (nint)NativeMemory.Alloc((nuint)length);
    }

    ~NativePixels() => Free();

    public bool IsFreed => block == 0;

    /// <summary>The first byte; <paramref name="owner"/> is named in the error once the bytes are freed.</summary>
    public byte* Start(object owner)
    {
        var p = (byte*)block;
        ObjectDisposedException.ThrowIf(p == null, owner);
        return p;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        // Exchange, so two disposals racing free the block once.
        nint p = Interlocked.Exchange(ref block, 0);
        if (p != 0)
            NativeMemory.Free((void*)p);
    }
}
