/*
 * Applies a transfer's steps to the request's state on the main thread: OnResponse stores the
 * status and headers, OnChunk hands bytes to the receiver or a memory buffer, and OnEnded settles
 * the result. Every end goes through Finish, which sets _done. The posted steps test that flag
 * first, so posts still queued after a failure or Dispose change nothing.
 */
namespace Engine.Net;

/// <summary>The main-thread half: what the transfer posts, in order (response, chunks, end).</summary>
public sealed partial class WebRequest
{
    /// <param name="takesBody">A successful answer whose body follows: only then is a receiver told.</param>
    internal void OnResponse(long code, IReadOnlyDictionary<string, string> headers, long? contentLength, bool takesBody)
    {
        if (_done)
        {
            return;
        }

        _responseCode = code;
        _responseHeaders = headers;
        if (contentLength is long length && !_isHead)
        {
            Interlocked.Exchange(ref _contentLength, length);
        }

        // A null length compares false and passes here, so OnChunk checks the limit again as bytes
        // arrive. With the default limit, a stated 16777216 passes and 16777217 fails.
        if (takesBody && Receiver is null && contentLength > _maxBodyLength)
        {
            Fail(WebResult.DataProcessingError, BodyTooLong());
            return;
        }

        // An off-main receiver gets these calls from the transfer's thread instead. If OnResponse
        // throws, Guard has already failed the request, so the length is not announced.
        if (takesBody && Receiver is DownloadReceiver { TakesChunksOffMainThread: false } receiver
            && Guard(() => receiver.OnResponse(code, headers))
            && contentLength is long stated)
        {
            Guard(() => receiver.OnContentLength((ulong)stated));
        }
    }

    /// <summary>
    /// The array is pooled and goes back to the pool after this call, so a receiver must not keep
    /// it; bytes past length are stale.
    /// </summary>
    internal void OnChunk(byte[] data, int length)
    {
        if (_done)
        {
            return;
        }

        if (Receiver is DownloadReceiver receiver)
        {
            bool accepted = false;
            if (!Guard(() => accepted = receiver.ReceiveData(data, length)))
            {
                return;
            }

            if (!accepted)
            {
                Fail(WebResult.DataProcessingError, "Receiver refused the data");
                return;
            }
        }
        else
        {
            _body ??= new BodyBuffer();
            if (_body.Length + length > _maxBodyLength)
            {
                // Dropped before Fail, because Finish turns whatever _body holds into the bytes
                // callers see.
                _body = null;
                Fail(WebResult.DataProcessingError, BodyTooLong());
                return;
            }

            _body.Append(data, length);
        }

        Interlocked.Add(ref _downloadedBytes, length);
    }

    /// <summary>An off-main receiver took <paramref name="length"/> more bytes (any thread).</summary>
    internal void CountDownloaded(int length) => Interlocked.Add(ref _downloadedBytes, length);

    internal void OnEnded(WebResult result, string error)
    {
        if (_done)
        {
            return;
        }

        // OnComplete runs before the request counts as done; if it throws, Guard has already
        // finished the request as a data-processing error.
        if (result == WebResult.Success && Receiver is DownloadReceiver receiver && !Guard(receiver.OnComplete))
        {
            return;
        }

        Finish(result, error);
    }

    private string BodyTooLong() => $"Body longer than {_maxBodyLength} bytes";

    private bool Guard(Action receiverCall)
    {
        try
        {
            receiverCall();
            return true;
        }
        catch (Exception ex)
        {
            // A receiver that cannot write (disk full, file closed) fails this request, not the frame loop.
            NoteReceiverFailure(ex);
            Fail(WebResult.DataProcessingError, $"Receiver failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Records what made the receiver fail (any thread).</summary>
    internal void NoteReceiverFailure(Exception failure)
    {
        if (Engine.Storage.StorageSpace.IsOutOfSpace(failure))
        {
            Volatile.Write(ref _outOfSpace, true);
        }
    }

    private void Fail(WebResult result, string error)
    {
        // Abort comes first because Finish clears _transfer.
        _transfer?.Abort(onMainThread: true);
        Finish(result, error);
    }

    private void Finish(WebResult result, string error)
    {
        if (_done)
        {
            return;
        }

        _result = result;
        _error = result == WebResult.Success ? string.Empty : error;
        _bytes = _body?.ToArray() ?? Array.Empty<byte>();
        _body = null;
        _transfer = null;
        // Set after the result, error and bytes, and before the completion, so awaiters resume on
        // a fully settled request.
        _done = true;
        _completion.TrySetResult(this);
    }
}
