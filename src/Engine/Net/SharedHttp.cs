using System.Net;
using System.Net.Http;

namespace Engine.Net;

/// <summary>
/// One handler for the whole process, so that up to a handful of parallel range requests to the
/// same host reuse pooled connections instead of each opening (and leaking, until GC) its own
/// sockets. It holds no per-request state: time-outs and cancellation are per request, so there is
/// nothing a test would need to reset.
/// </summary>
internal static class SharedHttp
{
    public static HttpClient Client { get; } = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects stay within http/https; the handler never follows https to http.
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,

            // Ranged resumes count raw body bytes, so the body must arrive as the server stored it.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };

        // Certificate validation stays at the platform default; there is deliberately no bypass.
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
