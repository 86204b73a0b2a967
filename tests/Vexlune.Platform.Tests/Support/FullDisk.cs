namespace Vexlune.Platform.Tests;

/// <summary>
/// A disk that can fill up: wraps a file's stream and, while <see cref="Full"/> is set, refuses writes the
/// way a full disk does (the first half of a write lands, then ENOSPC), and refuses flushes too.
/// </summary>
public sealed class FullDisk
{
    private const int NoSpace = 28;

    public bool Full { get; set; }

    /// <summary>Writes refused since the disk was made.</summary>
    public int Refused { get; private set; }

    /// <summary>Writes that reached the disk whole since it was made (safe to read from any thread).</summary>
    public int Written => Volatile.Read(ref written);

    private int written;

    public Stream Wrap(Stream inner) => new Gate(this, inner);

    /// <summary>Opens a real file through the disk, as the log opens its file.</summary>
    public Stream Open(string path) => Wrap(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));

    private IOException Refuse()
    {
        Refused++;
        return new IOException("No space left on device", NoSpace);
    }

    private sealed class Gate(FullDisk disk, Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!disk.Full)
            {
                inner.Write(buffer);
                Interlocked.Increment(ref disk.written);
                return;
            }
            inner.Write(buffer[..(buffer.Length / 2)]);
            throw disk.Refuse();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
            if (disk.Full)
                throw disk.Refuse();
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
