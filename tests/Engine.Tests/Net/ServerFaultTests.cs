/*
 * Drives requests against one loopback server whose answers are slowed, held back or failed, then
 * pumps the main-thread context until the awaited ones are done and checks bytes, results and
 * order. A fault set on `_server.Behavior` covers the whole run, while one set through
 * `Host.ForPath` covers a single path. Faults are set before the sends, because sending starts the
 * transfers.
 */
using Engine.Net;
using UpdateServer;

namespace Engine.Tests.Net;

/// <summary>The test server's pacing faults, chosen for the whole run or for one path; waits are on events only.</summary>
public sealed class ServerFaultTests : IDisposable
{
    private const int FileSize = 200_000;

    private readonly PumpedContext _main = new();
    private readonly LoopbackServer _server = new();

    [Theory]
    [InlineData("delay", false)]
    [InlineData("delay", true)]
    [InlineData("throttle", false)]
    [InlineData("throttle", true)]
    public void PacedAnswer_StillArrivesWhole_AndAPathsPaceHoldsOnlyThatPath(string fault, bool perPath)
    {
        byte[] slow = _server.AddFile("slow.bin", FileSize, seed: 2);
        byte[] other = _server.AddFile("other.bin", FileSize, seed: 3);
        ServerBehavior behavior = perPath ? _server.Host.ForPath("/slow.bin") : _server.Behavior;
        if (fault == "delay")
        {
            behavior.FirstByteDelayMs = 300;
        }
        else
        {
            // At this rate the 200,000 byte file takes about half a second, so the pace is
            // noticeable while the test stays short.
            behavior.ThrottleBytesPerSecond = 400_000;
        }

        // The path's own behaviour also holds its answer until the plain one is in, so the order
        // is decided by that event and not by how busy the machine is.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holding the whole run would also hold the plain answer, and the release comes only after
        // that one is in, so the wait below could not end.
        if (perPath)
        {
            behavior.HoldUntil = release.Task;
        }

        using WebRequest paced = _main.Send(WebRequest.Get(_server.Url("slow.bin")));
        using WebRequest plain = _main.Send(WebRequest.Get(_server.Url("other.bin")));
        Assert.True(_main.PumpUntil(() => plain.IsDone));
        // Read before the release, since the paced request may finish at any time after it. With a
        // run-wide fault either request may come first, so the value is asserted only for a path's
        // own pace.
        bool plainWasFirst = !paced.IsDone;
        release.SetResult();
        Assert.True(_main.PumpUntil(() => paced.IsDone));

        Assert.Equal(slow, paced.Bytes);
        Assert.Equal(other, plain.Bytes);
        if (perPath)
        {
            Assert.True(plainWasFirst);
        }

        Assert.Contains("GET /slow.bin", _server.Behavior.Requests);
        Assert.Contains("GET /other.bin", _server.Behavior.Requests);
    }

    [Fact]
    public void PathFaults_LeaveTheOtherPathsAlone()
    {
        byte[] good = _server.AddFile("good.bin", FileSize);
        _server.AddFile("late.bin", FileSize);
        _server.AddFile("broken.bin", FileSize);
        // A minute's delay keeps this request open while the other two finish. The path is given
        // here without a leading slash and on the next line with one; both forms must reach the
        // right file.
        _server.Host.ForPath("late.bin").FirstByteDelayMs = 60_000;
        _server.Host.ForPath("/broken.bin").FailStatus = 503;

        using WebRequest late = _main.Send(WebRequest.Get(_server.Url("late.bin")));
        using WebRequest broken = _main.Send(WebRequest.Get(_server.Url("broken.bin")));
        using WebRequest fine = _main.Send(WebRequest.Get(_server.Url("good.bin")));
        Assert.True(_main.PumpUntil(() => broken.IsDone && fine.IsDone));

        Assert.False(late.IsDone);
        Assert.Equal(503, broken.ResponseCode);
        Assert.Equal(WebResult.ProtocolError, broken.Result);
        Assert.Equal(WebResult.Success, fine.Result);
        Assert.Equal(good, fine.Bytes);
        // Ends the waiting request by hand so that its error can be read; the using disposes it a
        // second time on leaving.
        late.Dispose();
        Assert.Equal("Request aborted", late.Error);
    }

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
    }
}
