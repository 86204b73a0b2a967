using Microsoft.Win32.SafeHandles;

namespace Vexlune.Platform.Storage;

/// <summary>
/// A file opened for appending, written with one system call per write and nothing held back: each line
/// lands at the end of the file even when another instance of the game appends to it at the same time.
/// </summary>
internal sealed class UnixAppendStream(SafeFileHandle handle) : Stream
{
    /// <summary>The open file, for asking the system which file it is.</summary>
    public SafeFileHandle Handle => handle;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !handle.IsClosed;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(handle.IsClosed, this);
        UnixFile.WriteAll(handle, buffer);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Flush()
    {
        // Nothing is buffered.
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            handle.Dispose();
        base.Dispose(disposing);
    }
}
