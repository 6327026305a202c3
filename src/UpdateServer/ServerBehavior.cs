using System.Collections.Concurrent;

namespace UpdateServer;

/// <summary>
/// Switches that make the server misbehave on purpose, for tests of the client side. All may be
/// changed while the server runs; each request reads them once when it starts.
/// </summary>
public sealed class ServerBehavior
{
    /// <summary>Answer every ranged GET with 200 and the whole file.</summary>
    public volatile bool IgnoreRange;

    /// <summary>Answer HEAD without a Content-Length header.</summary>
    public volatile bool OmitContentLengthOnHead;

    /// <summary>When above 0, answer every request with this status and a short text body.</summary>
    public volatile int FailStatus;

    /// <summary>When 0 or above, send this many body bytes and then go silent until the client leaves.</summary>
    public long StallAfterBytes = -1;

    /// <summary>When 0 or above, send this many body bytes and then drop the connection.</summary>
    public long CloseAfterBytes = -1;

    /// <summary>When above 0, wait this many milliseconds before answering at all (status line included).</summary>
    public volatile int FirstByteDelayMs;

    /// <summary>
    /// When set, hold every answer (status line included) until this task ends, before any delay:
    /// lets a test order answers by an event instead of by time.
    /// </summary>
    public volatile Task? HoldUntil;

    /// <summary>When above 0, send the body at no more than this many bytes per second.</summary>
    public long ThrottleBytesPerSecond;

    /// <summary>When not 0, a 206 states a Content-Range whose start is off by this many bytes (the body is still the asked range).</summary>
    public long ContentRangeShift;

    /// <summary>Answer every GET with 200 and zero bytes without end (no length), until the client leaves.</summary>
    public volatile bool EndlessBody;

    /// <summary>When set, every request for another path is answered with a 302 to this location.</summary>
    public volatile string? RedirectTo;

    /// <summary>
    /// When set, the next GET of the path is answered from this file instead (same length: a damaged or
    /// stale copy), and the switch clears itself; later GETs get the real file.
    /// </summary>
    public string? SubstituteOnce;

    /// <summary>
    /// Every request seen, as "METHOD /path Range-value". A path's own behaviour does not log: the
    /// run's default behaviour keeps the one list of the whole run.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Body bytes sent per request path over the whole run (kept in the run's default behaviour).</summary>
    public ConcurrentDictionary<string, long> BytesServed { get; } = new(StringComparer.Ordinal);

    /// <summary>Every GET body begun, in order, with its bytes sent (kept in the run's default behaviour).</summary>
    public ConcurrentQueue<ServedTransfer> Transfers { get; } = new();

    private readonly Lock _phases = new();
    private int _working;
    private int _held;

    /// <summary>
    /// True when no answer is being worked on: each one open is waiting on purpose (held, delayed, stalled or
    /// between paced writes) and <paramref name="awaitingHeaders"/> requests (as the client counts them) are exactly
    /// the held ones. Lets a test run its clock only while the network is quiet. Kept in the run's default behaviour.
    /// </summary>
    public bool IsQuiet(int awaitingHeaders)
    {
        lock (_phases)
        {
            return _working == 0 && _held == awaitingHeaders;
        }
    }

    /// <summary>Raised on the server's thread as each GET body begins, before its first byte is sent.</summary>
    public event Action<ServedTransfer>? TransferStarted;

    internal void OnTransferStarted(ServedTransfer transfer) => TransferStarted?.Invoke(transfer);

    internal void Phase(int working, int held)
    {
        lock (_phases)
        {
            _working += working;
            _held += held;
        }
    }
}
