/*
 * Carries out one HTTP exchange or file read and returns the outcome that RunAsync posts as the
 * request's end. Both paths post OnResponse before PumpAsync delivers any body, so the main thread
 * sees status and headers ahead of the first chunk. An off-main receiver is told separately,
 * through OffMain on the transfer's thread. Expected failures come back as a result and text,
 * while aborts and other exceptions pass up to RunAsync.
 */
using System.Globalization;

namespace Engine.Net;

internal sealed partial class WebTransfer
{
    private async Task<(WebResult, string)> HttpAsync(Uri uri, TransferWatch watch, CancellationToken token)
    {
        watch.Arm();
        var request = new WebExchangeRequest(uri, _options.IsHead, _options.Headers, _context);
        using WebExchange exchange = await _transport.SendAsync(request, token).ConfigureAwait(false);
        int code = exchange.StatusCode;
        Dictionary<string, string> headers = Join(exchange.Headers);
        // Works on the raw header lines rather than the joined dictionary, so each stated length
        // can be compared with the others.
        string? lengthError = StatedLength(exchange.Headers, out long? length);
        // An unreadable or conflicting length clears this too, so a main-thread receiver is not
        // told of a body that will not be delivered.
        bool takesBody = code is >= 200 and < 300 && lengthError is null && !_options.IsHead;
        Post(owner => owner.OnResponse(code, headers, length, takesBody));

        if (code >= 300)
        {
            // The error body is dropped here so it can never reach a receiver (and so a part file).
            // A 3xx that is still the answer is a redirect the handler would not follow (to another
            // scheme, or too many hops): its body is no more the resource than an error's.
            return (WebResult.ProtocolError, exchange.StatusLine);
        }

        if (lengthError is not null)
        {
            return (WebResult.ProtocolError, lengthError);
        }

        if (_options.IsHead)
        {
            return (WebResult.Success, string.Empty);
        }

        // The lambda returns true, so false here means the receiver threw and _receiverFailure
        // holds the text. If the request was already stopped, OffMain throws instead and RunAsync
        // reports the abort.
        if (_offMainReceiver is DownloadReceiver receiver
            && !OffMain(() =>
            {
                receiver.OnResponse(code, headers);
                if (length is long stated)
                {
                    receiver.OnContentLength((ulong)stated);
                }

                return true;
            }))
        {
            return (WebResult.DataProcessingError, _receiverFailure ?? "Receiver refused the data");
        }

        return await PumpAsync(exchange.Body, length, watch, token).ConfigureAwait(false);
    }

    private async Task<(WebResult, string)> FileAsync(string path, TransferWatch watch, CancellationToken token)
    {
        FileStream file;
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since the pump already
            // reads in large blocks.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (WebResult.ConnectionError, $"Cannot open {path}: {ex.Message}");
        }

        await using (file.ConfigureAwait(false))
        {
            // Serves as the stated length, so a read that ends before it is reported by PumpAsync
            // as a closed connection.
            long length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture),
            };
            Post(owner => owner.OnResponse(200, headers, length, !_options.IsHead));
            if (_options.IsHead)
            {
                return (WebResult.Success, string.Empty);
            }

            if (_offMainReceiver is DownloadReceiver receiver
                && !OffMain(() =>
                {
                    receiver.OnResponse(200, headers);
                    receiver.OnContentLength((ulong)length);
                    return true;
                }))
            {
                return (WebResult.DataProcessingError, _receiverFailure ?? "Receiver refused the data");
            }

            return await PumpAsync(file, length, watch, token).ConfigureAwait(false);
        }
    }

    private static Dictionary<string, string> Join(IReadOnlyList<KeyValuePair<string, string>> raw)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, string> header in raw)
        {
            // Repeated names merge in arrival order, whatever their case: "Via: a" then "via: b"
            // gives one entry, "a, b".
            headers[header.Key] = headers.TryGetValue(header.Key, out string? earlier) ? earlier + ", " + header.Value : header.Value;
        }

        return headers;
    }

    /// <summary>
    /// The body length the answer states, or null; an error text when its Content-Length lines
    /// disagree or cannot be read, since then nobody can tell where the body ends.
    /// </summary>
    private static string? StatedLength(IReadOnlyList<KeyValuePair<string, string>> raw, out long? length)
    {
        length = null;
        foreach (KeyValuePair<string, string> header in raw)
        {
            if (!string.Equals(header.Key, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // One line may itself hold a list of lengths: "5, 5" is accepted as 5, while "5, 6" is
            // a conflict.
            foreach (string part in header.Value.Split(','))
            {
                // NumberStyles.None allows digits alone, hence the Trim. An empty part, a sign or
                // a value beyond long fails, so an accepted length is never negative and the casts
                // to ulong keep its value.
                if (!long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long value))
                {
                    length = null;
                    return $"Invalid Content-Length: {header.Value}";
                }

                if (length is long earlier && earlier != value)
                {
                    length = null;
                    return $"Conflicting Content-Length headers: {earlier} and {value}";
                }

                length = value;
            }
        }

        // With no Content-Length line the length is still null; PumpAsync then skips its
        // short-body check and takes the end of the stream as the end of the body.
        return null;
    }
}
