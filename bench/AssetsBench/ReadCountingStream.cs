/*
 * Wraps a seekable stream for reading and adds up the bytes its reads return. The array overload
 * of Read passes on to the span overload, which alone keeps the count.
 */
namespace AssetsBench;

/// <summary>Counts the bytes that reach the file.</summary>
internal sealed class ReadCountingStream(Stream inner) : Stream
{
    /// <summary>
    /// Settable, so a caller can zero it between two measured steps.
    /// </summary>
    public long BytesRead { get; set; }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int read = inner.Read(buffer);
        // Adds what was returned, not what was asked for; the end of the stream adds 0.
        BytesRead += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream and closes it.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
