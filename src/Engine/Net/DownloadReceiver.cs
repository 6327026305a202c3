namespace Engine.Net;

/// <summary>
/// Takes a response body chunk by chunk, in body order, and only for successful responses: an
/// error status's body never reaches a receiver. Every call arrives on the main thread unless
/// <see cref="TakesChunksOffMainThread"/> says otherwise.
/// </summary>
public abstract class DownloadReceiver
{
    /// <summary>
    /// True: <see cref="OnResponse"/>, <see cref="OnContentLength"/> and every chunk are handed over
    /// on the transfer's own thread, one call at a time and never after the request is disposed, so
    /// a frame does not limit the download; <see cref="OnComplete"/> still runs on the main thread.
    /// Such a receiver must guard what the main thread reads of it, and never wait for the main
    /// thread: disposing the request waits for a call in progress.
    /// </summary>
    public virtual bool TakesChunksOffMainThread => false;

    /// <summary>
    /// Set (on any thread) as soon as the request is being disposed, before the dispose waits for the call in
    /// progress: an off-main call that takes long checks it and gives up, so the main thread does not wait.
    /// </summary>
    protected bool AbortRequested => _abortRequested;

    private volatile bool _abortRequested;

    internal void RequestAbort() => _abortRequested = true;

    /// <summary>
    /// Handles bytes 0 to <paramref name="dataLength"/> - 1 of <paramref name="data"/>. The array is
    /// lent for the duration of the call only; copy what must be kept. Returning false aborts the
    /// request as <see cref="WebResult.DataProcessingError"/>.
    /// </summary>
    protected internal abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>
    /// Called once, before anything else, with the status and headers of a successful response
    /// (2xx), so a ranged receiver can tell a 206 from a 200 that restarts the body at byte 0.
    /// </summary>
    protected internal virtual void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
    }

    /// <summary>Called once before the first chunk when the response states its length.</summary>
    protected internal virtual void OnContentLength(ulong contentLength)
    {
    }

    /// <summary>Called once after the last chunk of a successful transfer.</summary>
    protected internal virtual void OnComplete()
    {
    }
}
