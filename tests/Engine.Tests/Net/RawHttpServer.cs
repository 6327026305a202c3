/*
 * Listens on a loopback port and sends fixed bytes to whoever completes a request head, so that a
 * test controls the answer down to its headers. The constructor builds the answer and starts the
 * accept loop, which hands each client to its own task. Dispose cancels the token that the accept,
 * read and write calls share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A server on 127.0.0.1 that answers every request with the same raw bytes and then closes, for
/// answers no well-behaved server sends: two different lengths, a body cut before its length, a
/// close-delimited body cut short.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Url reads the chosen one back, which works only
    /// after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _answer;

    public RawHttpServer(string head, byte[] body)
    {
        // Callers write plain line feeds; they become CRLF here, and the blank line that ends the
        // head is added.
        _answer = [.. Encoding.ASCII.GetBytes(head.ReplaceLineEndings("\r\n") + "\r\n\r\n"), .. body];
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/f.bin";

    public void Dispose()
    {
        // Cancelling comes first so pending calls end by the token. Taking the token after its
        // source is disposed throws ObjectDisposedException, which both tasks catch.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                byte[] buffer = new byte[8192];
                var request = new StringBuilder();
                // The collected text is searched, not just the last chunk, because the blank line
                // may be split between two reads.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                await stream.WriteAsync(_answer, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                // Closing only the sending side marks the end of the body, which a close-delimited
                // answer depends on.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
