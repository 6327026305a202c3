/*
 * Wraps a seekable stream and passes reads and seeks through to it, logging each read so that
 * tests can see which parts of a file were touched. The array overload of Read calls the span
 * overload, so either form is logged exactly once. Writing and resizing throw.
 */
namespace Engine.Tests.Assets;

/// <summary>Records every read that reaches the file: where it started and how many bytes came back.</summary>
internal sealed class CountingStream(Stream inner) : Stream
{
    public List<(long Position, int Count)> Reads { get; } = [];

    /// <summary>
    /// The cast selects the long sum, which does not overflow once the total passes the int range.
    /// </summary>
    public long BytesRead => Reads.Sum(r => (long)r.Count);

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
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
        // Taken before the read, which moves the position. A read at the end is logged too, with
        // count 0.
        long position = inner.Position;
        int read = inner.Read(buffer);
        Reads.Add((position, read));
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
