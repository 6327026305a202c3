using Engine.Net;

namespace Engine.Testing;

/// <summary>
/// The real network, counting the requests sent whose status and headers have not come back yet: with the
/// server's own count of the answers it holds on purpose, a test can tell a quiet network from bytes on their way.
/// </summary>
public sealed class CountingTransport(WebTransport inner) : WebTransport
{
    private int _awaitingHeaders;

    public CountingTransport()
        : this(Http)
    {
    }

    /// <summary>Requests sent whose answer has not begun (nor failed) yet.</summary>
    public int AwaitingHeaders => Volatile.Read(ref _awaitingHeaders);

    public override TimeProvider Time => inner.Time;

    public override bool CompletesOnMainThread => inner.CompletesOnMainThread;

    public override async Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token)
    {
        Interlocked.Increment(ref _awaitingHeaders);
        try
        {
            return await inner.SendAsync(request, token);
        }
        finally
        {
            Interlocked.Decrement(ref _awaitingHeaders);
        }
    }
}
