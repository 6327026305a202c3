/*
 * Follows successful transfers from `Send` to completion and checks where the data ends up, which
 * thread the caller resumes on, and how much work may queue for the main thread. `PumpedContext`
 * plays that main thread: nothing posted to it runs until a test pumps it, so a test can also act
 * as a slow one. The last test removes the context to show that sending depends on it.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestTransferTests : IDisposable
{
    private readonly PumpedContext _main = new();
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _temp = new();

    [Fact]
    public void RangeIgnoredByTheServer_ShowsAs200BeforeTheFirstChunk()
    {
        byte[] content = _server.AddFile("part.bin", 200_000);
        // The server answers with the whole file although a range was asked for, which HTTP
        // allows.
        _server.Behavior.IgnoreRange = true;
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(_server.Url("part.bin"));
        receiver.Request = request;
        request.Receiver = receiver;
        request.SetRequestHeader("Range", "bytes=1000-200000");
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, receiver.ToldCode);
        // The receiver must see the 200 before any data. Appending this answer to a partial file
        // would repeat the bytes already there, so it needs the chance to start over.
        Assert.Equal(200, receiver.CodeAtFirstChunk);
        Assert.Null(request.GetResponseHeader("Content-Range"));
        // The body includes the first 1000 bytes that the range meant to skip.
        Assert.Equal(content, receiver.Bytes);
    }

    [Fact]
    public void GetWithoutReceiver_KeepsTheBody()
    {
        byte[] content = _server.AddFile("whole.bin", 300_000);
        using WebRequest request = WebRequest.Get(_server.Url("whole.bin"));
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(content, request.Bytes);
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void AwaitedRequest_ResumesOnTheMainThread()
    {
        _server.AddFile("a.bin", 10_000);
        WebRequest? finished = null;
        bool resumedOnMain = false;

        async Task RunAsync()
        {
            finished = await WebRequest.Get(_server.Url("a.bin")).Send();
            resumedOnMain = _main.OnMainThread;
        }

        Task routine = _main.Run(RunAsync);
        Assert.True(_main.PumpUntil(() => routine.IsCompleted));
        // A failed task also counts as completed, so this check shows the failure itself before
        // the results are looked at.
        Assert.Null(routine.Exception);
        Assert.True(resumedOnMain);
        Assert.NotNull(finished);
        Assert.Equal(10_000, finished.Bytes.Length);
        // The request was made inside the async method and outlives it, so it is released here and
        // not by a using.
        finished.Dispose();
    }

    [Fact]
    public void SlowMainThread_BoundsTheChunksWaitingForIt()
    {
        // Larger than the bound, so a reader that ignored it would queue far more.
        const int size = 12_000_000;
        _server.AddFile("large.bin", size);
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(_server.Url("large.bin"));
        request.Receiver = receiver;
        _main.Send(request);

        int mostPending = 0;
        Assert.True(_main.PumpUntil(() =>
        {
            // The condition is evaluated again and again during pumping, so the highest queue
            // length seen at those moments is kept.
            mostPending = Math.Max(mostPending, _main.Pending);
            return request.IsDone;
        }));

        // Response headers and completion may wait beside the chunks.
        Assert.InRange(mostPending, 1, WebTransfer.MaxQueuedChunks + 2);
        Assert.Equal(size, receiver.Length);
    }

    [Fact]
    public void Send_WithoutAMainThreadContext_Throws()
    {
        using WebRequest request = WebRequest.Get(_server.Url("a.bin"));
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Assert.Throws<InvalidOperationException>(() => request.Send());
        }
        finally
        {
            // The context belongs to the thread and not to the test, so it is put back even when
            // the assertion fails.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
        _main.Dispose();
    }
}
