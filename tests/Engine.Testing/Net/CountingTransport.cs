using System.Collections.Concurrent;
using System.Globalization;
using Engine.Net;

namespace Engine.Testing;

/// <summary>
/// The real network, watched: each request carries an "X-Request-Id" header, and the transport knows how many
/// transfers are running (from their start to their end's run on the main thread), which requests still wait for
/// their status and headers and, for each answer open, how much of its body the client has taken and whether it is
/// waiting for more. With the server's own account of what it sent and what it holds
/// on purpose, a test can tell a quiet network from bytes on their way.
/// </summary>
public sealed class CountingTransport(WebTransport inner) : WebTransport
{
    private readonly ConcurrentDictionary<string, WatchedBody> _open = new(StringComparer.Ordinal);
    private int _awaitingHeaders;
    private int _running;
    private long _next;

    public CountingTransport()
        : this(Http)
    {
    }

    /// <summary>Transfers started whose end has not run on the main thread yet.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>Requests sent whose answer has not begun (nor failed) yet.</summary>
    public int AwaitingHeaders => Volatile.Read(ref _awaitingHeaders);

    /// <summary>The answers whose body is still open, by request id.</summary>
    public IReadOnlyCollection<KeyValuePair<string, WatchedBody>> OpenBodies => _open.ToArray();

    public override TimeProvider Time => inner.Time;

    public override bool CompletesOnMainThread => inner.CompletesOnMainThread;

    protected override void TransferStarted() => Interlocked.Increment(ref _running);

    protected override void TransferEnded() => Interlocked.Decrement(ref _running);

    public override async Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token)
    {
        string id = Interlocked.Increment(ref _next).ToString(CultureInfo.InvariantCulture);
        WebExchangeRequest tagged = request with { Headers = [.. request.Headers, new("X-Request-Id", id)] };
        Interlocked.Increment(ref _awaitingHeaders);
        try
        {
            WebExchange exchange = await inner.SendAsync(tagged, token);
            var body = new WatchedBody(exchange.Body, () => _open.TryRemove(id, out _));
            _open[id] = body;
            return new WebExchange(exchange.StatusCode, exchange.StatusLine, exchange.Headers, body, exchange);
        }
        finally
        {
            Interlocked.Decrement(ref _awaitingHeaders);
        }
    }

    /// <summary>An answer's body as the client reads it.</summary>
    public sealed class WatchedBody(Stream inner, Action closed) : AnswerBodyStream
    {
        private long _taken;
        private int _waiting;

        /// <summary>Bytes handed to the client so far.</summary>
        public long Taken => Interlocked.Read(ref _taken);

        /// <summary>
        /// The client waits in a read: what it took before has been dealt with (written, or handed to the main thread).
        /// </summary>
        public bool Waiting => Volatile.Read(ref _waiting) == 1;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Volatile.Write(ref _waiting, 1);
            int read;
            try
            {
                read = await inner.ReadAsync(buffer, cancellationToken);
            }
            finally
            {
                Volatile.Write(ref _waiting, 0);
            }

            Interlocked.Add(ref _taken, read);
            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                closed();
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
