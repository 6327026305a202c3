/*
 * Covers requests that bring no body or do not use the network: HEAD against a loopback server,
 * and GET on file URLs made from paths in a temporary folder. Both kinds go through the same
 * `Send` and pumping as an HTTP download and must report results, progress and chunks in the same
 * way. The server is created only in the HEAD test, since the file tests need none.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestHeadAndFileTests : IDisposable
{
    private readonly PumpedContext _main = new();
    private readonly TempFolder _temp = new();

    [Theory]
    [InlineData(false, "123456")]
    [InlineData(true, null)]
    public void Head_ReportsContentLengthOnlyWhenTheServerSendsIt(bool omitLength, string? expected)
    {
        using var server = new LoopbackServer();
        server.AddFile("archive.zip", 123_456);
        server.Behavior.OmitContentLengthOnHead = omitLength;
        using WebRequest request = WebRequest.Head(server.Url("archive.zip"));
        request.Timeout = 10;
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        // A header the server left out must read as null, so a caller can tell an unknown length
        // from a length of zero.
        Assert.Equal(expected, request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.Bytes);
        // Progress must reach 1 even though no body bytes arrive to move it.
        Assert.Equal(1f, request.Progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FileUrl_GivesTheBodyAsText(bool withByteOrderMark)
    {
        // The "é" takes two bytes in UTF-8, so decoding with the wrong character set would change
        // the text.
        byte[] text = Encoding.UTF8.GetBytes("{\"version\":\"1.2\",\"name\":\"héllo\"}");
        // The three bytes in front are the UTF-8 byte order mark. `Text` must drop them, or a JSON
        // parser could stumble over them, while `Bytes` must keep the file exactly as it is.
        byte[] content = withByteOrderMark ? [0xEF, 0xBB, 0xBF, .. text] : text;
        string path = _temp.WriteFile("config/version.json", content);
        using WebRequest request = WebRequest.Get(new Uri(path).AbsoluteUri);
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("{\"version\":\"1.2\",\"name\":\"héllo\"}", request.Text);
        Assert.Equal(content, request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void FileUrl_OfAMissingFile_IsAConnectionErrorNamingThePath()
    {
        string path = _temp.Combine("absent.json");
        using WebRequest request = WebRequest.Get(new Uri(path).AbsoluteUri);
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains(path, request.Error);
    }

    [Fact]
    public void FileUrl_StreamsThroughTheReceiverInChunks()
    {
        byte[] content = TempFolder.RandomBytes(500_000, 3);
        string path = _temp.WriteFile("data.bin", content);
        var receiver = new RecordingReceiver(_main);
        using WebRequest request = WebRequest.Get(new Uri(path).AbsoluteUri);
        // Gives the receiver the request to watch, so that it can note whether `IsDone` was
        // already true while a chunk was being delivered.
        receiver.Request = request;
        request.Receiver = receiver;
        _main.Send(request);

        Assert.True(_main.PumpUntil(() => request.IsDone));
        Assert.Equal(content, receiver.Bytes);
        // More than one call shows that the 500,000 bytes were streamed and not handed over in one
        // piece.
        Assert.True(receiver.Calls > 1);
        Assert.True(receiver.AllOnMainThread);
        Assert.False(receiver.SawDoneDuringDelivery);
    }

    public void Dispose()
    {
        _temp.Dispose();
        _main.Dispose();
    }
}
