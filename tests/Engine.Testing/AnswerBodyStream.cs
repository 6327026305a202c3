/*
 * Base for response bodies that fixes the read-only, forward-only part of the Stream contract and
 * leaves the reading to subclasses. They must supply the Memory-based ReadAsync and also the
 * synchronous Read, which is still abstract from Stream.
 */
namespace Engine.Testing;

/// <summary>An answer's body as a test transport hands it to the client: read-only, unseekable, read asynchronously.</summary>
public abstract class AnswerBodyStream : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public abstract override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default);

    /// <summary>
    /// Routes the array overload to the Memory one, so a subclass sees both kinds of asynchronous
    /// read in one place.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Does nothing rather than throw, since nothing is ever buffered for writing.
    /// </summary>
    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
