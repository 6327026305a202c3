namespace Engine.Net;

/// <summary>What a transport is asked: method, URL and headers, and the main-thread context that will receive the answer.</summary>
public sealed record WebExchangeRequest(Uri Url, bool IsHead, IReadOnlyList<KeyValuePair<string, string>> Headers, SynchronizationContext MainThread)
{
    public string Method => IsHead ? "HEAD" : "GET";

    /// <summary>The value of the first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach (KeyValuePair<string, string> header in Headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }
}

/// <summary>
/// One answer of a transport: status, headers as sent (a repeated header appears once per line), and
/// the body, read to its end by the request. Disposing releases the connection.
/// </summary>
public sealed class WebExchange(int statusCode, string statusLine, IReadOnlyList<KeyValuePair<string, string>> headers, Stream body, IDisposable? owner = null) : IDisposable
{
    public int StatusCode { get; } = statusCode;

    /// <summary>Such as "HTTP/1.1 404 Not Found"; a failed request's error text.</summary>
    public string StatusLine { get; } = statusLine;

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; } = headers;

    public Stream Body { get; } = body;

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}
