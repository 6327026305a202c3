/*
 * Runs requests over loopback sockets against servers whose answers are cut short, contradictory,
 * endless or very slow, and checks the result and error each one ends with. A request is sent and
 * pumped through the shared PumpedContext, because its completion is posted there and runs only
 * while the test thread pumps. Part files live in the temporary folder until Dispose.
 */
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Real servers on 127.0.0.1 that send too much, too slowly, or lengths that lie.</summary>
public sealed class MisbehavingServerTests : IDisposable
{
    private readonly PumpedContext _main = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The ranged rows carry no Content-Length, so only the receiver's expected size of 1000 can
    /// show that 500 bytes are too few.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 1000\nContent-Length: 500", false, WebResult.ProtocolError, "Conflicting Content-Length headers: 1000 and 500")]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 1000", false, WebResult.ConnectionError, null)]
    [InlineData("HTTP/1.1 200 OK\nConnection: close", true, WebResult.DataProcessingError, null)]
    [InlineData("HTTP/1.1 206 Partial Content\nContent-Range: bytes 0-999/1000\nConnection: close", true, WebResult.DataProcessingError, null)]
    public void LyingLength_IsNeverASuccess(string head, bool ranged, WebResult expected, string? error)
    {
        byte[] content = TempFolder.RandomBytes(1000, 3);
        // Only the head with two lengths gets the full 1000 bytes; the others get 500, half of
        // what was promised or expected.
        byte[] sent = head.Contains("Content-Length: 500", StringComparison.Ordinal) ? content : content[..500];
        using var server = new RawHttpServer(head, sent);
        using FileStream file = RangedFileReceiver.OpenAppend(_temp.Combine("part.bin"));
        using WebRequest request = WebRequest.Get(server.Url);
        if (ranged)
        {
            request.Receiver = new RangedFileReceiver(file, content.Length);
            request.SetRequestHeader("Range", "bytes=0-1000");
        }

        _main.Send(request);
        Assert.True(_main.PumpUntil(() => request.IsDone));

        Assert.Equal(expected, request.Result);
        // A null expectation compares the error with itself, so for those rows only the check for
        // a non-empty text counts.
        Assert.Equal(error ?? request.Error, request.Error);
        Assert.NotEmpty(request.Error);
        if (ranged)
        {
            // What did arrive stays for the next try to resume from.
            Assert.Equal(content[..500], File.ReadAllBytes(file.Name));
        }
    }

    [Fact]
    public void EndlessBody_EndsAtTheDefaultBoundAsADataError()
    {
        using var server = new LoopbackServer();
        server.AddFile("f.bin", 10);
        server.Behavior.EndlessBody = true;
        using WebRequest request = _main.Send(WebRequest.Get(server.Url("f.bin")));

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Equal($"Body longer than {WebRequest.DefaultMaxBodyLength} bytes", request.Error);
        Assert.Empty(request.Bytes);
        // The request can be done before its transfer has ended, so the transfer is awaited and
        // leftover posts are run before the server goes away.
        Assert.True(_main.PumpUntil(() => request.TransferTask.IsCompleted));
        _main.RunPending();
    }

    [Fact]
    public void Trickle_EndsByTheLowSpeedRuleThoughBytesKeepComing()
    {
        using var server = new LoopbackServer();
        server.AddFile("f.bin", 100_000);
        // At 20 bytes a second the 100,000 bytes would need 5000 seconds, far past the pump's
        // 20-second deadline, so only the speed rule can end this in time.
        server.Behavior.ThrottleBytesPerSecond = 20;
        using WebRequest request = WebRequest.Get(server.Url("f.bin"));
        // Long enough that a loaded machine's pauses between trickled bytes never end it first.
        request.IdleTimeout = TimeSpan.FromSeconds(30);
        request.LowSpeedLimit = 1000;
        request.LowSpeedTime = TimeSpan.FromSeconds(1);
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Received fewer than 1000 bytes a second over 1 seconds", request.Error);
        // At least one byte proves that data was flowing and the end did not come from silence.
        Assert.InRange(request.DownloadedBytes, 1UL, 99_999UL);
    }

    public void Dispose()
    {
        _temp.Dispose();
        _main.Dispose();
    }
}
