/*
 * Checks how garbage collection affects a running transfer, by forcing collections from inside the
 * pump condition so that finalisers and main-thread work take turns. A request that is dropped
 * while stalled must end its transfer, and one that is only awaited must survive the collections
 * and deliver its whole body.
 */
using System.Runtime.CompilerServices;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>A request nobody keeps is finalised and stops; one that is awaited stays alive until it ends.</summary>
public sealed class WebRequestLifetimeTests : IDisposable
{
    private readonly PumpedContext _main = new();
    private readonly LoopbackServer _server = new();

    [Fact]
    public void ForgottenRequest_IsFinalisedAndItsTransferEnds()
    {
        _server.AddFile("f.bin", 500_000);
        // Stalling at zero bytes keeps the transfer from completing by itself before the request
        // is collected.
        _server.Behavior.StallAfterBytes = 0;
        Task transfer = StartAndForget();

        Assert.True(_main.PumpUntil(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return transfer.IsCompleted;
        }));
    }

    [Fact]
    public void AwaitedRequest_ThatNobodyHolds_StillCompletes()
    {
        byte[] content = _server.AddFile("f.bin", 2_000_000);
        byte[]? received = null;

        // The request is never stored in a variable of the test; only the pending await and the
        // running transfer can keep it alive.
        async Task FetchAsync() => received = (await WebRequest.Get(_server.Url("f.bin")).Send()).Bytes;

        Task routine = _main.Run(FetchAsync);
        Assert.True(_main.PumpUntil(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return routine.IsCompleted;
        }));
        Assert.Equal(content, received);
    }

    /// <summary>
    /// Kept out of line so that the caller's stack frame holds no reference to the request, which
    /// would stop it from being finalised. Only the task is returned, so the caller can watch the
    /// transfer without keeping the request.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Task StartAndForget()
    {
        // No idle or speed limit: only the finaliser can end this stalled transfer.
        var request = WebRequest.Get(_server.Url("f.bin"));
        request.IdleTimeout = Timeout.InfiniteTimeSpan;
        request.LowSpeedLimit = 0;
        _main.Send(request);
        return request.TransferTask;
    }

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
    }
}
