/*
 * Runs each test once per peer named by `PeerData`, so what is expected of our own server is also
 * checked against nginx. The peer is started inside the test through `IFilePeer`, and the requests
 * are pumped on `_main` as usual. The cases cover ranged downloads, resuming a partial file, a
 * range past the end, and HEAD. Ranges use the full size as their end, one past the last byte,
 * which the server must cut back to the real end.
 */
using System.Security.Cryptography;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The same requests against our test server and against nginx.</summary>
public sealed class WebRequestPeerTests : IDisposable
{
    private readonly PumpedContext _main = new();
    private readonly TempFolder _temp = new();

    [Theory]
    [PeerData(PeerDataAttribute.Ours)]
    [PeerData(PeerDataAttribute.Nginx)]
    public void RangedGet_Is206WithEveryChunkOnTheMainThreadInOrderBeforeDone(string peer)
    {
        using IFilePeer server = PeerDataAttribute.Start(peer);
        byte[] content = server.AddFile("part.bin", 1_000_000);
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(server.Url("part.bin"));
        receiver.Request = request;
        request.Receiver = receiver;
        // The file ends at byte 999,999, so the asked end of 1,000,000 is cut back: the answer
        // covers 1000 to 999,999, which is 999,000 bytes.
        request.SetRequestHeader("Range", "bytes=1000-1000000");
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(206, request.ResponseCode);
        // The header is asked for in lower case here, so the lookup must ignore case whatever
        // spelling the peer sends.
        Assert.Equal("bytes 1000-999999/1000000", request.GetResponseHeader("content-range"));
        Assert.Equal(content.AsSpan(1000).ToArray(), receiver.Bytes);
        Assert.True(receiver.Calls > 1);
        Assert.True(receiver.AllOnMainThread);
        Assert.False(receiver.SawDoneDuringDelivery);
        Assert.True(receiver.Completed);
        Assert.Equal(999_000UL, receiver.ContentLength);
        Assert.Equal(206, receiver.ToldCode);
        // The code must be known by the first chunk, because a receiver has to tell a 206 from a
        // 200 before it writes anything.
        Assert.Equal(206, receiver.CodeAtFirstChunk);
        Assert.Equal(999_000UL, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
        // With a receiver attached the request keeps no copy of the body, so `Text` and `Bytes`
        // stay empty even on success.
        Assert.Equal(string.Empty, request.Text);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [PeerData(PeerDataAttribute.Ours)]
    [PeerData(PeerDataAttribute.Nginx)]
    public void ResumeAfterDisposing_GivesAByteIdenticalFile(string peer)
    {
        using IFilePeer server = PeerDataAttribute.Start(peer);
        byte[] content = server.AddFile("big.bin", 3_000_000, seed: 7);
        string partPath = _temp.Combine("big.bin.part");
        using (FileStream part = RangedFileReceiver.OpenAppend(partPath))
        {
            // On the main thread, so the pumping here holds the transfer back until the dispose.
            var receiver = new MainThreadReceiver(part, content.Length);
            var request = WebRequest.Get(server.Url("big.bin"));
            request.Receiver = receiver;
            // The launcher's own form: the end is the full size, one past the last byte.
            request.SetRequestHeader("Range", "bytes=0-" + content.Length);
            _main.Send(request);
            // Waits until at least three chunks are on disk, so that the abort leaves a real
            // partial file to resume from.
            Assert.True(_main.PumpUntil(() => receiver.LengthOnDisk() >= 3 * WebTransfer.ChunkSize));
            request.Dispose();

            // Checked before any further pumping: the dispose itself must finish the request,
            // without waiting for the main thread's queue.
            Assert.True(request.IsDone);
            Assert.True(request.Completion.IsCompleted);
            Assert.Equal(WebResult.ConnectionError, request.Result);
            Assert.Equal("Request aborted", request.Error);
            // No chunk may be written after the dispose. A late one would make the file grow
            // between this reading and the one taken once the transfer has ended and the queue is
            // empty.
            long lengthAtAbort = receiver.LengthOnDisk();
            Assert.True(_main.PumpUntil(() => request.TransferTask.IsCompleted));
            _main.RunPending();
            Assert.Equal(lengthAtAbort, receiver.LengthOnDisk());
            // Both ends matter: an empty file would make the second half a plain download, and a
            // full one would leave nothing to resume.
            Assert.InRange(lengthAtAbort, 1, content.Length - 1);
        }

        using (FileStream part = RangedFileReceiver.OpenAppend(partPath))
        {
            // The length on disk is the number of the next byte needed. With 300,000 bytes
            // present, the request asks for bytes=300000-3000000 and must receive 2,700,000.
            long offset = part.Length;
            using WebRequest request = WebRequest.Get(server.Url("big.bin"));
            request.Receiver = new RangedFileReceiver(part, content.Length);
            request.SetRequestHeader("Range", $"bytes={offset}-{content.Length}");
            _main.Send(request);
            Assert.True(_main.PumpUntil(() => request.IsDone));
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(206, request.ResponseCode);
            Assert.Equal((ulong)(content.Length - offset), request.DownloadedBytes);
        }

        // The file holds both halves, so a gap, an overlap or a wrong byte at the join changes the
        // hash.
        Assert.Equal(SHA256.HashData(content), SHA256.HashData(File.ReadAllBytes(partPath)));
    }

    [Theory]
    [PeerData(PeerDataAttribute.Ours)]
    [PeerData(PeerDataAttribute.Nginx)]
    public void RangePastTheEnd_Is416AndReachesNoReceiver(string peer)
    {
        using IFilePeer server = PeerDataAttribute.Start(peer);
        server.AddFile("f.bin", 5000);
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(server.Url("f.bin"));
        request.Receiver = receiver;
        request.SetRequestHeader("Range", "bytes=5000-5000");
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(416, request.ResponseCode);
        Assert.Equal("bytes */5000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(0, receiver.Calls);
        Assert.False(receiver.Completed);
    }

    [Theory]
    [PeerData(PeerDataAttribute.Ours)]
    [PeerData(PeerDataAttribute.Nginx)]
    public void Head_GivesTheLengthAndNoBody(string peer)
    {
        using IFilePeer server = PeerDataAttribute.Start(peer);
        server.AddFile("archive.zip", 123_456);
        using WebRequest request = WebRequest.Head(server.Url("archive.zip"));
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("123456", request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    public void Dispose()
    {
        _temp.Dispose();
        _main.Dispose();
    }

    /// <summary>
    /// Sends the chunks through the main-thread context instead of letting them be written on the
    /// transfer's own thread. The file then grows only while the test pumps, which makes the length
    /// at the abort a fixed value.
    /// </summary>
    private sealed class MainThreadReceiver(FileStream file, long expectedLength) : RangedFileReceiver(file, expectedLength)
    {
        public override bool TakesChunksOffMainThread => false;
    }
}
