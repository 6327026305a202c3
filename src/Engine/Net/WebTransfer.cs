using System.Buffers;

namespace Engine.Net;

/// <summary>
/// The background half of a <see cref="WebRequest"/>. It holds its request only weakly (unless an
/// awaiter pins it), so a request nobody keeps can be finalised, which aborts the transfer and
/// releases its connection.
/// </summary>
internal sealed partial class WebTransfer
{
    internal const int ChunkSize = 64 * 1024;

    // A receiver that writes on the transfer's thread is not paced by frames: larger reads, fewer calls.
    internal const int OffMainChunkSize = 512 * 1024;

    // Chunks posted but not yet delivered; the reader waits for a slot, so a slow main thread
    // slows the transfer instead of growing memory. The main thread drains once a frame, so this is
    // also what one request can move per frame: 64 chunks (4 MiB) is ~250 MB/s at 60 frames a second.
    internal const int MaxQueuedChunks = 64;

    private readonly WeakReference<WebRequest> _owner;
    private readonly SynchronizationContext _context;
    private readonly WebTransferOptions _options;
    private readonly WebTransport _transport;
    private readonly DownloadReceiver? _offMainReceiver;
    private readonly CancellationTokenSource _abort = new();
    private readonly ChunkSlots _slots;
    private readonly Lock _gate = new();
    private bool _stopped;
    private string? _receiverFailure;

    // Keeps the awaiters' continuations, and through them whoever awaits, alive while running.
    private readonly TaskCompletionSource<WebRequest> _completion;
    private volatile WebRequest? _pinned;

    public WebTransfer(WebRequest owner, SynchronizationContext context, WebTransferOptions options, TaskCompletionSource<WebRequest> completion, WebTransport transport, DownloadReceiver? offMainReceiver)
    {
        _owner = new WeakReference<WebRequest>(owner);
        _context = context;
        _options = options;
        _completion = completion;
        _transport = transport;
        _offMainReceiver = offMainReceiver;
        _slots = new ChunkSlots(MaxQueuedChunks, transport.CompletesOnMainThread);
    }

    public void PinOwner()
    {
        if (_owner.TryGetTarget(out WebRequest? owner))
        {
            _pinned = owner;
        }
    }

    public Task Start()
    {
        // A scripted network completes its steps on the main thread; running there keeps every step in frame order.
        bool viaTransport = Uri.TryCreate(_options.Url, UriKind.Absolute, out Uri? uri) && !uri.IsFile;
        _transport.TransferStarted();
        return viaTransport && _transport.CompletesOnMainThread ? RunAsync() : Task.Run(RunAsync);
    }

    /// <summary>
    /// Requests the end of the transfer; once this returns, an off-main receiver gets no more chunks.
    /// The cancellation callbacks (socket teardown, the worker's continuations) run on the thread
    /// pool, never inline on the main thread or the finaliser; over a transport that completes on the
    /// main thread, a main-thread abort ends the transfer there and then, so it stays in frame order.
    /// </summary>
    public void Abort(bool onMainThread = false)
    {
        // First, so a long call in progress ends soon and the lock below is not held for long.
        _offMainReceiver?.RequestAbort();
        lock (_gate)
        {
            _stopped = true;
        }

        if (!onMainThread || !_transport.CompletesOnMainThread)
        {
            _ = _abort.CancelAsync();
            return;
        }

        InlineResume.Run(_abort.Cancel);
    }

    private async Task RunAsync()
    {
        bool isFile = Uri.TryCreate(_options.Url, UriKind.Absolute, out Uri? parsed) && parsed.IsFile;
        using var watch = new TransferWatch(isFile ? TimeProvider.System : _transport.Time, _options);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, watch.Token);
        WebResult result;
        string error;
        try
        {
            (result, error) = await TransferAsync(watch, linked.Token).ConfigureAwait(false);
        }
        catch (Exception) when (_abort.IsCancellationRequested)
        {
            (result, error) = (WebResult.ConnectionError, "Request aborted");
        }
        catch (Exception) when (watch.Reason is string reason)
        {
            (result, error) = (WebResult.ConnectionError, reason);
        }
        catch (Exception ex)
        {
            // Whatever the transport throws (a redirect to an unparsable location raises a
            // UriFormatException) must still end the request, or its awaiters would wait for ever.
            (result, error) = (WebResult.ConnectionError, Describe(ex));
        }

        _context.Post(_ =>
        {
            try
            {
                if (_owner.TryGetTarget(out WebRequest? owner))
                {
                    owner.OnEnded(result, error);
                }

                // Only now: until the completion has run, the pin is what keeps an awaited request alive.
                _pinned = null;
            }
            finally
            {
                _transport.TransferEnded();
            }
        }, null);
    }

    private Task<(WebResult, string)> TransferAsync(TransferWatch watch, CancellationToken token)
    {
        if (!Uri.TryCreate(_options.Url, UriKind.Absolute, out Uri? uri))
        {
            return Task.FromResult((WebResult.ConnectionError, $"Invalid URL: {_options.Url}"));
        }

        if (uri.IsFile)
        {
            return FileAsync(uri.LocalPath, watch, token);
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return HttpAsync(uri, watch, token);
        }

        return Task.FromResult((WebResult.ConnectionError, $"Unsupported URL scheme: {uri.Scheme}"));
    }

    /// <summary>Reads <paramref name="body"/> to its end, handing each chunk on; a body short of its stated length is a broken connection.</summary>
    private async Task<(WebResult, string)> PumpAsync(Stream body, long? statedLength, TransferWatch watch, CancellationToken token)
    {
        watch.StartBody();
        long total = _offMainReceiver is DownloadReceiver receiver
            ? await PumpOffMainAsync(body, receiver, watch, token).ConfigureAwait(false)
            : await PumpToMainAsync(body, watch, token).ConfigureAwait(false);
        if (total < 0)
        {
            return (WebResult.DataProcessingError, _receiverFailure ?? "Receiver refused the data");
        }

        if (statedLength is long stated && total < stated)
        {
            return (WebResult.ConnectionError, $"Connection closed after {total} of {stated} bytes");
        }

        return (WebResult.Success, string.Empty);
    }

    private async Task<long> PumpToMainAsync(Stream body, TransferWatch watch, CancellationToken token)
    {
        long total = 0;
        while (true)
        {
            Task slot = _slots.WaitAsync(token);
            if (!slot.IsCompleted)
            {
                watch.Pause();
            }

            await slot.ConfigureAwait(false);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            int read;
            try
            {
                watch.Arm();
                read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
            }
            catch
            {
                Recycle(buffer);
                throw;
            }

            if (read == 0)
            {
                Recycle(buffer);
                return total;
            }

            watch.Count(read);
            total += read;
            _context.Post(static state => ((ChunkDelivery)state!).Run(), new ChunkDelivery(this, buffer, read));
        }
    }

    /// <summary>The receiver takes each chunk here, on the transfer's thread; -1 when it refused or failed.</summary>
    private async Task<long> PumpOffMainAsync(Stream body, DownloadReceiver receiver, TransferWatch watch, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(OffMainChunkSize);
        try
        {
            long total = 0;
            while (true)
            {
                watch.Arm();
                int read = await body.ReadAsync(buffer.AsMemory(0, OffMainChunkSize), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return total;
                }

                watch.Count(read);

                // A slow disk is not a silent server.
                watch.Pause();
                if (!OffMain(() => receiver.ReceiveData(buffer, read)))
                {
                    return -1;
                }

                total += read;
                if (_owner.TryGetTarget(out WebRequest? owner))
                {
                    owner.CountDownloaded(read);
                }
                else
                {
                    Abort();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Calls an off-main receiver unless the request was stopped; an abort waits for a call in
    /// progress, so nothing reaches the receiver once the request is disposed.
    /// </summary>
    private bool OffMain(Func<bool> call)
    {
        lock (_gate)
        {
            if (_stopped)
            {
                throw new OperationCanceledException();
            }

            try
            {
                return call();
            }
            catch (Exception ex)
            {
                if (_owner.TryGetTarget(out WebRequest? owner))
                {
                    owner.NoteReceiverFailure(ex);
                }

                _receiverFailure = $"Receiver failed: {ex.GetType().Name}: {ex.Message}";
                return false;
            }
        }
    }

    private void Recycle(byte[] buffer)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        _slots.Release();
    }

    private void Post(Action<WebRequest> action)
    {
        _context.Post(_ =>
        {
            if (_owner.TryGetTarget(out WebRequest? owner))
            {
                action(owner);
            }
        }, null);
    }

    private static string Describe(Exception ex)
    {
        string text = ex.Message;
        if (ex.InnerException is Exception inner && !string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " (" + inner.Message + ")";
        }

        return string.IsNullOrEmpty(text) ? ex.GetType().Name : text;
    }

    private sealed class ChunkDelivery(WebTransfer transfer, byte[] buffer, int length)
    {
        public void Run()
        {
            try
            {
                if (transfer._owner.TryGetTarget(out WebRequest? owner))
                {
                    owner.OnChunk(buffer, length);
                }
                else
                {
                    transfer.Abort(onMainThread: true);
                }
            }
            finally
            {
                transfer.Recycle(buffer);
            }
        }
    }
}
