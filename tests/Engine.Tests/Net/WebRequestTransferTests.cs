using System.Security.Cryptography;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestTransferTests : IDisposable
{
    private readonly MainThreadContext _main = new();
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _temp = new();

    [Fact]
    public void RangedGet_DeliversEveryChunkInOrderOnTheMainThreadBeforeDone()
    {
        byte[] content = _server.AddFile("part.bin", 1_000_000);
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(_server.Url("part.bin"));
        receiver.Request = request;
        request.Receiver = receiver;
        request.SetRequestHeader("Range", "bytes=1000-1000000");
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("bytes 1000-999999/1000000", request.GetResponseHeader("content-range"));
        Assert.Equal(content.AsSpan(1000).ToArray(), receiver.Bytes);
        Assert.True(receiver.Calls > 1);
        Assert.True(receiver.AllOnMainThread);
        Assert.False(receiver.SawDoneDuringDelivery);
        Assert.True(receiver.Completed);
        Assert.Equal(999_000UL, receiver.ContentLength);
        Assert.Equal(206, receiver.ToldCode);
        Assert.Equal(206, receiver.CodeAtFirstChunk);
        Assert.Equal(999_000UL, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(string.Empty, request.Text);
        Assert.Empty(request.Bytes);
        Assert.Contains("GET /part.bin bytes=1000-1000000", _server.Behavior.Requests);
    }

    [Fact]
    public void RangeIgnoredByTheServer_ShowsAs200BeforeTheFirstChunk()
    {
        byte[] content = _server.AddFile("part.bin", 200_000);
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
        Assert.Equal(200, receiver.CodeAtFirstChunk);
        Assert.Null(request.GetResponseHeader("Content-Range"));
        Assert.Equal(content, receiver.Bytes);
    }

    [Fact]
    public void ResumeAfterAbort_GivesAByteIdenticalFile()
    {
        byte[] content = _server.AddFile("big.bin", 3_000_000, seed: 7);
        string partPath = _temp.Combine("big.bin.part");

        // First attempt: abort once some bytes are on disk; nothing may arrive afterwards.
        using (var part = new FileStream(partPath, FileMode.Append))
        {
            var receiver = new FileAppendReceiver(part);
            var request = WebRequest.Get(_server.Url("big.bin"));
            request.Receiver = receiver;
            request.SetRequestHeader("Range", "bytes=0-3000000");
            _main.Send(request);
            Assert.True(_main.PumpUntil(() => receiver.Calls >= 3));
            request.Dispose();

            Assert.True(request.IsDone);
            Assert.Equal(WebResult.ConnectionError, request.Result);
            Assert.Equal("Request aborted", request.Error);
            Assert.True(request.Completion.IsCompleted);
            int callsAtAbort = receiver.Calls;
            Assert.True(_main.PumpUntil(() => request.TransferTask.IsCompleted));
            _main.RunPending();
            Assert.Equal(callsAtAbort, receiver.Calls);
            Assert.True(part.Length < content.Length);
        }

        // Second attempt resumes from the file's length.
        using (var part = new FileStream(partPath, FileMode.Append))
        {
            long offset = part.Length;
            using var request = WebRequest.Get(_server.Url("big.bin"));
            request.Receiver = new FileAppendReceiver(part);
            request.SetRequestHeader("Range", $"bytes={offset}-{content.Length}");
            _main.Send(request);
            Assert.True(_main.PumpUntil(() => request.IsDone));
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(206, request.ResponseCode);
        }

        Assert.Equal(SHA256.HashData(content), SHA256.HashData(File.ReadAllBytes(partPath)));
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
        Assert.Null(routine.Exception);
        Assert.True(resumedOnMain);
        Assert.NotNull(finished);
        Assert.Equal(10_000, finished.Bytes.Length);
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
