namespace UpdateServer;

/// <summary>
/// One GET body the server sends: where it starts in the file, how many bytes have gone out so far, and
/// whether it is over. Lets a test account for every byte per answer, not only per path.
/// </summary>
public sealed class ServedTransfer(string path, long first, long count, bool substitute)
{
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cut = new();
    private long _sent;

    /// <summary>The request path, such as "/res/76/2/p1.zip".</summary>
    public string Path { get; } = path;

    /// <summary>The first byte of the file the body starts at (0 for a whole-file answer).</summary>
    public long First { get; } = first;

    /// <summary>The body's length as announced.</summary>
    public long Count { get; } = count;

    /// <summary>The request's "X-Request-Id" header, when it had one: ties the answer to the client's request.</summary>
    public string? RequestId { get; init; }

    /// <summary>The body came from the path's substitute file, not from the file itself.</summary>
    public bool Substitute { get; } = substitute;

    /// <summary>Body bytes written to the connection so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Completes once the body is sent whole or the answer ended otherwise (client gone, server stopped).</summary>
    public Task Ended => _ended.Task;

    public bool IsEnded => _ended.Task.IsCompleted;

    /// <summary>
    /// Drops the connection now, whatever the body is doing (a stall included): lets a test end an answer
    /// at a point it has seen, instead of waiting for the client's own time limit.
    /// </summary>
    public void Cut() => _cut.Cancel();

    internal CancellationToken CutToken => _cut.Token;

    internal void Add(long bytes) => Interlocked.Add(ref _sent, bytes);

    internal void End() => _ended.TrySetResult();
}
