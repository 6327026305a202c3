/*
 * Provokes one failure per request and checks how it is reported: the result kind, the error text,
 * and what the receiver was given. The usual path is to set the server's behaviour, attach a
 * receiver, send, and pump `_main` until `IsDone`. `IsDone` can come before the background
 * transfer has ended, so tests that claim nothing more is delivered also wait for `TransferTask`
 * and run the work still queued. All tests ask the same server for the one file added in the
 * constructor, or for a URL that must fail.
 */
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Faults of a real server on 127.0.0.1; time-outs are played on the scripted network (<see cref="ScriptedRequestTests"/>).</summary>
public sealed class WebRequestFailureTests : IDisposable
{
    /// <summary>
    /// Well above the 100,000 and 200,000 byte marks at which the tests close or stall the answer,
    /// so those faults land in the middle of the body.
    /// </summary>
    private const int FileSize = 2_000_000;

    private readonly PumpedContext _main = new();
    private readonly LoopbackServer _server = new();

    public WebRequestFailureTests()
    {
        _server.AddFile("f.bin", FileSize);
    }

    [Theory]
    [InlineData("range past the end", WebResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable")]
    [InlineData("server error", WebResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("missing file", WebResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData("closes early", WebResult.ConnectionError, null)]
    [InlineData("refused connection", WebResult.ConnectionError, null)]
    [InlineData("unsupported scheme", WebResult.ConnectionError, "Unsupported URL scheme: ftp")]
    public void FailedTransfer_EndsWithItsResultAndNeverHandsAnErrorBodyOn(string failure, WebResult expected, string? error)
    {
        // Three failures come from the URL itself. The others use the valid file and get their
        // fault from the request header or the server's behaviour in the next switch. The refused
        // case relies on nothing listening on port 1.
        string url = failure switch
        {
            "missing file" => _server.Url("none.bin"),
            "refused connection" => "http://127.0.0.1:1/f.bin",
            "unsupported scheme" => "ftp://127.0.0.1/f.bin",
            _ => _server.Url("f.bin"),
        };
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(url);
        switch (failure)
        {
            case "range past the end":
                // The last byte of the file is number 1,999,999, so a range that starts at
                // 2,000,000 has nothing to give and is answered with 416.
                request.SetRequestHeader("Range", $"bytes={FileSize}-{FileSize}");
                break;
            case "server error":
                _server.Behavior.FailStatus = 500;
                break;
            case "closes early":
                _server.Behavior.CloseAfterBytes = 100_000;
                break;
        }

        request.Receiver = receiver;
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(expected, request.Result);
        Assert.NotEmpty(request.Error);
        // Null marks the cases whose exact wording is not fixed by the test; for them it is enough
        // that some error text is present.
        if (error is not null)
        {
            Assert.Equal(error, request.Error);
        }

        Assert.False(receiver.Completed);
        // An answer that closes early may already have delivered some chunks, so for connection
        // errors only a length below the full file is required, not zero.
        Assert.True(receiver.Length < FileSize);
        Assert.True(request.Progress < 1f);
        // A protocol error does come with an HTTP answer, which may have a body of its own. None
        // of it may reach the receiver or `Bytes`, or an error page could end up in a downloaded
        // file.
        if (expected == WebResult.ProtocolError)
        {
            Assert.Equal(0, receiver.Calls);
            Assert.Empty(request.Bytes);
        }
    }

    [Theory]
    [InlineData("/f.bin", WebResult.Success, 200)]
    [InlineData("file:///etc/hostname", WebResult.ConnectionError, 0)]
    public void Redirects_AreFollowedOnlyWithinHttp(string location, WebResult expected, long code)
    {
        // "/f.bin" is relative to the server and leads to the real file, so the final code is 200.
        // The file URL must be refused without reading anything, which leaves the code at 0 and
        // not at that of the redirect.
        _server.Behavior.RedirectTo = location;
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(_server.Url("old/f.bin"));
        request.Receiver = receiver;
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(expected == WebResult.Success ? FileSize : 0, receiver.Length);
    }

    [Fact]
    public void ServerError_WithoutReceiver_KeepsNoBody()
    {
        _server.Behavior.FailStatus = 500;
        using WebRequest request = WebRequest.Get(_server.Url("f.bin"));
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(500, request.ResponseCode);
        // Without a receiver a successful request collects the body itself, so this covers the
        // other place where an error body could be kept.
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public void ReceiverRefusingData_EndsAsDataProcessingErrorAndGetsNothingMore()
    {
        // The predicate turns false once the call number reaches 2, and the total must still be 2
        // after all queued work has run.
        var receiver = new RecordingReceiver(_main) { Accept = call => call < 2 };
        using WebRequest request = WebRequest.Get(_server.Url("f.bin"));
        request.Receiver = receiver;
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.NotEmpty(request.Error);
        // The request is done as soon as the refusal is known, while the transfer may still be
        // winding down. Waiting for it and running what is queued gives a late chunk the chance to
        // show up in `Calls`.
        Assert.True(_main.PumpUntil(() => request.TransferTask.IsCompleted));
        _main.RunPending();
        Assert.Equal(2, receiver.Calls);
        Assert.False(receiver.Completed);
    }

    [Fact]
    public void ReceiverThatThrows_EndsAsDataProcessingErrorWithItsMessage()
    {
        // The stream is closed before use, so the receiver's write to it throws. `DeleteOnClose`
        // removes the temporary file at the same moment.
        using var file = new FileStream(Path.GetTempFileName(), FileMode.Open, FileAccess.Write, FileShare.None, 4096, FileOptions.DeleteOnClose);
        file.Close();
        using WebRequest request = WebRequest.Get(_server.Url("f.bin"));
        request.Receiver = new RangedFileReceiver(file);
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        // The exception is turned into a request result rather than escaping into the pump, and
        // its type name must survive in the error text.
        Assert.Contains("ObjectDisposedException", request.Error);
    }

    [Fact]
    public void DisposeWhileStalled_EndsAsAbortedAndDeliversNothingMore()
    {
        _server.Behavior.StallAfterBytes = 200_000;
        var receiver = new RecordingReceiver(_main);
        var request = WebRequest.Get(_server.Url("f.bin"));
        request.Receiver = receiver;
        _main.Send(request);
        // Reaching exactly the stall mark means that all the bytes the server will send have been
        // delivered, and the request is now waiting for more.
        Assert.True(_main.PumpUntil(() => receiver.Length == 200_000));

        request.Dispose();
        // Taken right after the dispose and compared once the queue has been run, so any chunk
        // delivered after the abort would raise the count.
        int calls = receiver.Calls;
        Assert.True(_main.PumpUntil(() => request.TransferTask.IsCompleted));
        _main.RunPending();

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(calls, receiver.Calls);
        Assert.False(receiver.Completed);
    }

    [Fact]
    public void StalledAnswerCutByTheServer_EndsAsAConnectionErrorAtOnceWithTheBytesBeforeIt()
    {
        _server.Behavior.StallAfterBytes = 200_000;
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(_server.Url("f.bin"));
        request.Receiver = receiver;
        _main.Send(request);
        Assert.True(_main.PumpUntil(() => receiver.Length == 200_000));

        // No idle limit is set: only the cut can end it.
        UpdateServer.ServedTransfer transfer = _server.Behavior.Transfers.Single();
        transfer.Cut();
        Assert.True(_main.PumpUntil(() => request.IsDone));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Bytes delivered before the cut still count; the failure shows in the result and in the
        // missing completion call.
        Assert.Equal(200_000, receiver.Length);
        Assert.False(receiver.Completed);
        // The client can see the cut before the server's side of the answer has finished ending.
        Assert.True(_main.PumpUntil(() => transfer.IsEnded));
    }

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
    }
}
