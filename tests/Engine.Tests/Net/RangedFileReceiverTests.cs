/*
 * Checks that a resumed download ends as the right file or as a data error, whatever the server
 * answers to the Range header. The scripted cases start from 1000 bytes on disk, send one ranged
 * request on the fake clock, then compare the result, the digest and the file's bytes. Two further
 * tests use a loopback server and a PumpedContext, because they read the length on disk while a
 * real transfer is writing.
 */
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The ranged file receiver over scripted answers of every kind, and over a real server that ignores ranges.</summary>
public sealed class RangedFileReceiverTests : IDisposable
{
    private const string Url = "http://cdn.test/part.bin";
    private const int Size = 200_000;

    private readonly ScriptedHost _host = new();
    private readonly TempFolder _temp = new();
    private readonly byte[] _content = TempFolder.RandomBytes(Size, 9);

    /// <summary>
    /// The number is the file length afterwards. A cut 206 keeps the 1000 bytes on disk and adds
    /// 5000, giving 6000; a cut 200 starts the file over and leaves 5000.
    /// </summary>
    [Theory]
    [InlineData("206 from the bytes on disk", true, Size)]
    [InlineData("200 to a ranged request", true, Size)]
    [InlineData("206 from an earlier byte", true, Size)]
    [InlineData("unlengthed 200 that ends at the expected size", true, Size)]
    [InlineData("206 past the end of the file", false, 1000)]
    [InlineData("206 without a Content-Range", false, 1000)]
    [InlineData("204 to a ranged request", false, 1000)]
    [InlineData("unlengthed 206 cut short", false, 6000)]
    [InlineData("unlengthed 200 cut short", false, 5000)]
    [InlineData("unlengthed 200 with no expected size", false, Size)]
    [InlineData("200 that goes on past the expected size", false, Size)]
    [InlineData("unlengthed 200 without end", false, Size)]
    public void Answer_IsPlacedWhereItBelongsAndACutIsNeverComplete(string answerKind, bool succeeds, int lengthAfter)
    {
        // By default the bytes on disk are a correct prefix, so an answer that starts at byte 1000
        // completes the file.
        byte[] onDisk = _content[..1000];
        if (answerKind is "200 to a ranged request" or "206 from an earlier byte")
        {
            // Wrong bytes past 500: only an answer that rewrites them gives the right file.
            onDisk = [.. _content[..500], .. new byte[500]];
        }

        // The 206 answers are built from ranges chosen here, not from the header the request
        // sends, which is how they can start too early (500) or leave a gap (2000).
        ScriptedAnswer answer = answerKind switch
        {
            "206 from the bytes on disk" => ScriptedAnswer.ForRange(_content, "bytes=1000-200000"),
            "200 to a ranged request" => ScriptedAnswer.Ok(_content),
            "206 from an earlier byte" => ScriptedAnswer.ForRange(_content, "bytes=500-200000"),
            "unlengthed 200 that ends at the expected size" => ScriptedAnswer.Ok(_content).WithoutHeader("Content-Length"),
            "206 past the end of the file" => ScriptedAnswer.ForRange(_content, "bytes=2000-200000"),
            "206 without a Content-Range" => ScriptedAnswer.ForRange(_content, "bytes=1000-200000").WithoutHeader("Content-Range"),
            "204 to a ranged request" => ScriptedAnswer.WithStatus(204),
            "unlengthed 206 cut short" => ScriptedAnswer.ForRange(_content, "bytes=1000-200000").WithoutHeader("Content-Length").CutAfter(5000),
            "unlengthed 200 cut short" => ScriptedAnswer.Ok(_content).WithoutHeader("Content-Length").CutAfter(5000),
            "unlengthed 200 with no expected size" => ScriptedAnswer.Ok(_content).WithoutHeader("Content-Length"),
            "200 that goes on past the expected size" => ScriptedAnswer.Ok([.. _content, .. new byte[5000]]),
            "unlengthed 200 without end" => ScriptedAnswer.WithStatus(200).Chunk(_content).Endless(),
            _ => throw new ArgumentOutOfRangeException(nameof(answerKind)),
        };
        _host.Net.Answer(Url, answer);
        string path = _temp.WriteFile("part.bin", onDisk);
        // With -1 the receiver has no expected size, and this answer states no length either.
        // Nothing then tells a full body from a cut one, so the request fails even though all
        // 200,000 bytes arrived.
        long expected = answerKind == "unlengthed 200 with no expected size" ? -1 : Size;

        RangedFileReceiver receiver;
        // The stream is closed before the file is read back, so anything it still buffered has
        // reached the disk.
        using (FileStream file = RangedFileReceiver.OpenAppend(path))
        {
            using WebRequest request = WebRequest.Get(Url);
            request.Receiver = receiver = new RangedFileReceiver(file, expected) { HashContent = true };
            // The range starts at the current file length, 1000 here, and ends one past the last
            // index, 199,999.
            request.SetRequestHeader("Range", $"bytes={file.Length}-{Size}");
            _host.Send(request);
            Assert.True(_host.RunUntil(() => request.IsDone, 600));

            Assert.Equal(succeeds ? WebResult.Success : WebResult.DataProcessingError, request.Result);
        }

        byte[] after = File.ReadAllBytes(path);

        // Hashed as it arrived, the bytes kept on disk first: the digest is the whole file's, and only after a success.
        Assert.Equal(succeeds ? Convert.ToHexString(System.Security.Cryptography.MD5.HashData(after)) : null, receiver.Md5);
        Assert.Equal(lengthAfter, after.Length);
        // Three answers cannot be placed and must leave the file as it was. In the other cases the
        // file is a prefix of the content, also when the server sent more than expected.
        byte[] right = answerKind is "206 past the end of the file" or "206 without a Content-Range" or "204 to a ranged request" ? onDisk : _content[..lengthAfter];
        Assert.Equal(right, after);
    }

    [Fact]
    public void ServerIgnoringTheRange_RestartsTheFileWhileLengthReadsStayInStep()
    {
        using var server = new LoopbackServer();
        byte[] content = server.AddFile("big.bin", 3_000_000, seed: 4);
        server.Behavior.IgnoreRange = true;
        // The million zero bytes are not the file's content, so appending after them could not
        // pass the final comparison; the 200 answer has to restart the file at byte zero.
        string path = _temp.WriteFile("big.part", new byte[1_000_000]);
        var main = new PumpedContext();
        using (FileStream file = RangedFileReceiver.OpenAppend(path))
        {
            var receiver = new RangedFileReceiver(file, content.Length);
            using WebRequest request = WebRequest.Get(server.Url("big.bin"));
            request.Receiver = receiver;
            request.SetRequestHeader("Range", $"bytes={file.Length}-{content.Length}");
            main.Send(request);

            var lengths = new List<long>();
            // The condition samples the length on each pass of the pump, which catches values from
            // before, during and after the restart.
            Assert.True(main.PumpUntil(() =>
            {
                lengths.Add(receiver.LengthOnDisk());
                return request.IsDone;
            }));

            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(200, request.ResponseCode);
            // Samples taken before the restart all read 1,000,000 and are skipped. From then on
            // the length may only grow, so sorting must not change the list; a stale length read
            // after the restart would break the order.
            long[] afterRestart = lengths.SkipWhile(l => l == 1_000_000).ToArray();
            Assert.Equal(afterRestart.Order(), afterRestart);
            Assert.Equal(content.Length, receiver.LengthOnDisk());
        }

        // The context is disposed after the request and the stream, because a post to its disposed
        // queue would throw.
        main.Dispose();
        Assert.Equal(content, File.ReadAllBytes(path));
    }

    [Fact]
    public void DisposedRequest_WritesNothingMoreFromItsThread()
    {
        using var server = new LoopbackServer();
        server.AddFile("big.bin", 3_000_000, seed: 6);
        server.Behavior.ThrottleBytesPerSecond = 2_000_000;
        // However late the dispose comes, the body is not all in by then.
        server.Behavior.StallAfterBytes = 2_000_000;
        var main = new PumpedContext();
        string path = _temp.Combine("paced.part");
        using (FileStream file = RangedFileReceiver.OpenAppend(path))
        {
            var receiver = new RangedFileReceiver(file, 3_000_000);
            var request = WebRequest.Get(server.Url("big.bin"));
            request.Receiver = receiver;
            main.Send(request);
            // The dispose has to hit a transfer that is under way, so the test first waits for
            // 200,000 bytes on disk.
            Assert.True(main.PumpUntil(() => receiver.LengthOnDisk() >= 200_000));

            request.Dispose();
            // The length is read right after the dispose and again once the transfer task has
            // ended; a chunk written in between would make the two differ.
            long atDispose = receiver.LengthOnDisk();
            Assert.True(main.PumpUntil(() => request.TransferTask.IsCompleted));

            Assert.Equal(atDispose, receiver.LengthOnDisk());
            // The upper bound is the point where the server stalls, so the file cannot have been
            // complete.
            Assert.InRange(atDispose, 200_000, 2_000_000);
        }

        main.Dispose();
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }
}
