using System.Net.Http;
using System.Net.Http.Headers;

namespace Engine.Net;

internal sealed partial class WebTransfer
{
    private async Task<(WebResult, string)> HttpAsync(Uri uri, IdleWatch watch, CancellationToken token)
    {
        using var request = new HttpRequestMessage(_options.IsHead ? HttpMethod.Head : HttpMethod.Get, uri);
        foreach (KeyValuePair<string, string> header in _options.Headers)
        {
            if (!request.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                throw new HttpRequestException($"Request header not allowed: {header.Key}");
            }
        }

        watch.Arm();
        using HttpResponseMessage response = await SharedHttp.Client
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        int code = (int)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        Dictionary<string, string> headers = CollectHeaders(response);
        Post(owner => owner.OnResponse(code, headers, length));

        if (code >= 300)
        {
            // The error body is dropped here so it can never reach a receiver (and so a part file).
            // A 3xx that is still the answer is a redirect the handler would not follow (to another
            // scheme, or too many hops): its body is no more the resource than an error's.
            return (WebResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd());
        }

        if (!_options.IsHead)
        {
            using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await PumpAsync(body, watch, token).ConfigureAwait(false);
        }

        return (WebResult.Success, string.Empty);
    }

    private async Task<(WebResult, string)> FileAsync(string path, IdleWatch watch, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (WebResult.ConnectionError, $"Cannot open {path}: {ex.Message}");
        }

        await using (file.ConfigureAwait(false))
        {
            long length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Post(owner => owner.OnResponse(200, headers, length));
            if (!_options.IsHead)
            {
                await PumpAsync(file, watch, token).ConfigureAwait(false);
            }
        }

        return (WebResult.Success, string.Empty);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Raw values, as the server sent them: a HEAD without Content-Length must read as absent.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, HeaderStringValues> header in response.Headers.NonValidated)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (KeyValuePair<string, HeaderStringValues> header in response.Content.Headers.NonValidated)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }
}
