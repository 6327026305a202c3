namespace Engine.Net;

/// <summary>
/// The network under web requests: it opens one exchange per http or https request and hands back
/// the answer's status, raw headers and body. Everything above it (time-outs, length checks, body
/// bounds, delivery to the main thread) is the request's, so a scripted transport in tests runs the
/// same rules as the real one. The host's options choose it; file URLs never reach it.
/// </summary>
public abstract class WebTransport
{
    /// <summary>The real network through the process's one HTTP client.</summary>
    public static WebTransport Http { get; } = new HttpTransport();

    /// <summary>The clock that time-outs and the low-speed rule are measured on.</summary>
    public virtual TimeProvider Time => TimeProvider.System;

    /// <summary>
    /// True when every exchange step completes on the main thread as the host's frames run (a
    /// scripted network): the transfer then runs there too, step by step, instead of on the pool.
    /// </summary>
    public virtual bool CompletesOnMainThread => false;

    /// <summary>
    /// Told on the sending thread as a request's transfer starts (before anything runs on the pool), and again
    /// once its end has run on the main thread: a transport that accounts for its work (a test that runs its
    /// clock only while the network is quiet) sees every transfer from start to finish, the gaps between
    /// its own steps included.
    /// </summary>
    protected internal virtual void TransferStarted()
    {
    }

    /// <inheritdoc cref="TransferStarted"/>
    protected internal virtual void TransferEnded()
    {
    }

    /// <summary>
    /// Sends the request and completes once the status and headers are in. A failure to connect
    /// throws (any exception but cancellation is a connection error); so does a body read that breaks.
    /// </summary>
    public abstract Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token);
}
