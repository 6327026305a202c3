/*
 * Sends one HEAD or GET through the shared client and returns a WebExchange as soon as the headers
 * are in, leaving the body to be streamed. Collect flattens response and content headers into one
 * list, in that order.
 */
using System.Net.Http;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>The real network: the process's shared client, body streamed as it arrives.</summary>
internal sealed class HttpTransport : WebTransport
{
    public override async Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token)
    {
        using var message = new HttpRequestMessage(request.IsHead ? HttpMethod.Head : HttpMethod.Get, request.Url);
        foreach (KeyValuePair<string, string> header in request.Headers)
        {
            // False for a name that can't be a request header, such as Content-Type; failing here
            // means nothing has been sent yet.
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                throw new HttpRequestException($"Request header not allowed: {header.Key}");
            }
        }

        HttpResponseMessage response = await SharedHttp.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        // On success the response stays open, since the body is still read from it, and goes along
        // with the WebExchange; on failure it is disposed here to free its connection.
        try
        {
            var headers = new List<KeyValuePair<string, string>>();
            Collect(response.Headers.NonValidated, headers);
            Collect(response.Content.Headers.NonValidated, headers);
            int code = (int)response.StatusCode;
            // Without a reason phrase the text would end in a space, as in "HTTP/1.1 299 ", hence
            // the trim.
            string line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return new WebExchange(code, line, headers, body, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static void Collect(HttpHeadersNonValidated source, List<KeyValuePair<string, string>> into)
    {
        // Raw values, one per line sent: a HEAD without Content-Length must read as absent, and
        // two different lengths must stay visible as two.
        foreach (KeyValuePair<string, HeaderStringValues> header in source)
        {
            foreach (string value in header.Value)
            {
                into.Add(new KeyValuePair<string, string>(header.Key, value));
            }
        }
    }
}
