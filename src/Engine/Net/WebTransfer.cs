using System.Buffers;
using System.Net.Http;

namespace Engine.Net;

/// <summary>
/// The background half of a <see cref="WebRequest"/>. It holds its request only weakly (unless an
/// awaiter pins it), so a request nobody keeps can be finalised, which aborts the transfer and
/// releases its connection.
/// </summary>
internal sealed partial class WebTransfer
{
    internal const int ChunkSize = 64 * 1024;

    // Chunks posted but not yet delivered; the reader waits for a slot, so a slow main thread
    // slows the transfer instead of growing memory. The main thread drains once a frame, so this is
    // also what one request can move per frame: 64 chunks (4 MiB) is ~250 MB/s at 60 frames a second.
    internal const int MaxQueuedChunks = 64;

    private readonly WeakReference<WebRequest> _owner;
    private readonly SynchronizationContext _context;
    private readonly WebTransferOptions _options;
    private readonly CancellationTokenSource _abort = new();
    private readonly SemaphoreSlim _slots = new(MaxQueuedChunks, MaxQueuedChunks);

    // Keeps the awaiters' continuations, and through them whoever awaits, alive while running.
    private readonly TaskCompletionSource<WebRequest> _completion;
    private volatile WebRequest? _pinned;

    public WebTransfer(WebRequest owner, SynchronizationContext context, WebTransferOptions options, TaskCompletionSource<WebRequest> completion)
    {
        _owner = new WeakReference<WebRequest>(owner);
        _context = context;
        _options = options;
        _completion = completion;
    }

    public void PinOwner()
    {
        if (_owner.TryGetTarget(out WebRequest? owner))
        {
            _pinned = owner;
        }
    }

    public Task Start() => Task.Run(RunAsync);

    /// <summary>
    /// Requests the end of the transfer. The cancellation callbacks (socket teardown, the worker's
    /// continuations) run on the thread pool, never inline on the main thread or the finaliser.
    /// </summary>
    public void Abort() => _ = _abort.CancelAsync();

    private async Task RunAsync()
    {
        using var timeout = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token, idle.Token);
        if (_options.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(_options.TimeoutSeconds));
        }

        var watch = new IdleWatch(idle, _options.IdleTimeout);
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
        catch (Exception) when (timeout.IsCancellationRequested)
        {
            (result, error) = (WebResult.ConnectionError, "Request timeout");
        }
        catch (Exception) when (idle.IsCancellationRequested)
        {
            (result, error) = (WebResult.ConnectionError, $"Received no data in {_options.IdleTimeout.TotalSeconds:0.###} seconds");
        }
        catch (Exception ex)
        {
            // Whatever the transport throws (a redirect to an unparsable location raises a
            // UriFormatException) must still end the request, or its awaiters would wait for ever.
            (result, error) = (WebResult.ConnectionError, Describe(ex));
        }

        _context.Post(_ =>
        {
            if (_owner.TryGetTarget(out WebRequest? owner))
            {
                owner.OnEnded(result, error);
            }

            // Only now: until the completion has run, the pin is what keeps an awaited request alive.
            _pinned = null;
        }, null);
    }

    private Task<(WebResult, string)> TransferAsync(IdleWatch watch, CancellationToken token)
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

    /// <summary>Reads <paramref name="body"/> to its end, posting each chunk to the main thread.</summary>
    private async Task PumpAsync(Stream body, IdleWatch watch, CancellationToken token)
    {
        while (true)
        {
            // Waiting for the main thread is not the server's silence.
            watch.Pause();
            await _slots.WaitAsync(token).ConfigureAwait(false);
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
                return;
            }

            _context.Post(static state => ((ChunkDelivery)state!).Run(), new ChunkDelivery(this, buffer, read));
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
                    transfer.Abort();
                }
            }
            finally
            {
                transfer.Recycle(buffer);
            }
        }
    }
}
