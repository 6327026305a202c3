/*
 * Checks how a host ties async code and other threads to its frames, and how a flow of execution
 * finds its current host. Delays, posted work and awaits in callbacks complete while a frame runs,
 * so the tests start them, run frames and look at the result. Making a TestHost also makes it
 * current for the flow that made it, so a test that replaces _t in its own flow calls MakeCurrent
 * afterwards to bring it back.
 */
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class TaskTests : IDisposable
{
    private readonly TestHost _t = new();

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnAwaitInACallbackContinuesOnTheMainThreadDuringAFrame()
    {
        var worker = new TaskCompletionSource<int>();
        AsyncUser user = new SceneObject("o").AddComponent<AsyncUser>()!;
        user.Work = worker.Task;
        // Runs OnStart as far as its await, which suspends because the task is still open.
        Host.RunFrame();

        var other = new Thread(() => worker.SetResult(7));
        other.Start();
        other.Join();
        // SetResult on the other thread only queues the continuation; ResumedOn stays null until a
        // frame runs it.
        Assert.Null(user.ResumedOn);

        Host.RunFrame();
        Assert.Same(Host.MainThread, user.ResumedOn);
        Assert.Equal(7, user.Result);
    }

    [Fact]
    public void DelayCompletesOnTheFakeClockAndNotBefore()
    {
        Task delay = Host.Delay(0.5f);
        // Half a second is 30 frames of 1/60 s, so the delay is still open after 29.
        Host.RunFrames(29);
        Assert.False(delay.IsCompleted);
        Host.RunFrame();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void DelayIgnoresTheTimeScaleAndCountsClockJumps()
    {
        // Scaled time stands still at scale 0, so only real time can end the delay. The jump of
        // 1.99 s and the frame's own 1/60 s make about 2.007 s, just past the 2 s asked for.
        Host.Time.TimeScale = 0f;
        Task delay = Host.Delay(2f);
        _t.Clock.Advance(1.99f);
        Host.RunFrame();
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void NextFrameCompletesInTheNextFrame()
    {
        Task next = Host.NextFrame();
        Assert.False(next.IsCompleted);
        Host.RunFrame();
        Assert.True(next.IsCompleted);
    }

    [Fact]
    public void AnAsyncVoidFailureIsLoggedAsAnException()
    {
        AsyncUser user = new SceneObject("o").AddComponent<AsyncUser>()!;
        user.FailAfterAwait = true;
        // This frame takes OnStart to its await on NextFrame, so nothing has failed yet. The next
        // one resumes it, and as an async void method has no task to hold the exception, it ends
        // up in the log.
        Host.RunFrame();
        Assert.Empty(_t.Log.Entries);

        Host.RunFrame();
        LogEntry entry = Assert.Single(_t.Log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Contains("failed after await", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadInTheNextFrame()
    {
        Thread? ranOn = null;
        var other = new Thread(() => Host.Post(() => ranOn = Thread.CurrentThread));
        other.Start();
        other.Join();
        Host.RunFrame();
        Assert.Same(Host.MainThread, ranOn);
    }

    [Fact]
    public void TheTestsOwnContextIsRestoredAfterAFrame()
    {
        // The host has a synchronization context of its own. If a frame left it installed, later
        // awaits in the test would post to the host's queue and wait for another frame.
        SynchronizationContext? before = SynchronizationContext.Current;
        Host.RunFrame();
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public async Task EachFlowSeesTheHostItMade()
    {
        EngineHost mine = Host;
        EngineHost? seenElsewhere = null;
        // The current host behaves like an async-local value: what Task.Run sets inside its own
        // flow does not come back to the caller, so _t stays current here.
        var second = await Task.Run(() =>
        {
            var t = new TestHost();
            seenElsewhere = EngineHost.Current;
            return t;
        });
        Assert.Same(mine, EngineHost.Current);
        Assert.Same(second.Host, seenElsewhere);
        second.Dispose();
    }

    [Fact]
    public void AHostMadeOnAWorkerAndAdoptedRunsItsMainThreadWorkOnTheAdoptingThread()
    {
        TestHost? worked = null;
        var worker = new Thread(() => worked = new TestHost());
        worker.Start();
        worker.Join();
        TestHost made = worked!;
        try
        {
            // The worker that built the host is its main thread, even after that thread has ended,
            // until AdoptCallingThread hands the role to this one.
            Assert.False(made.Host.IsMainThread);
            made.Host.AdoptCallingThread();

            Assert.True(made.Host.IsMainThread);
            Assert.Same(made.Host, EngineHost.Current);
            // Sent work runs at once on the main thread; before the adoption it would wait for a frame of the worker's.
            Thread? sentOn = null;
            made.Host.SynchronizationContext.Send(_ => sentOn = Thread.CurrentThread, null);
            Assert.Same(Thread.CurrentThread, sentOn);
        }
        finally
        {
            made.Dispose();
            // Adoption had made the other host current in this flow.
            Host.MakeCurrent();
        }
    }

    [Fact]
    public async Task AFlowThatNeverSawAHostHasNoneCurrentWhileOthersLive()
    {
        // Work started without the creating flow's context, as a thread of a library's own would be.
        Task<(EngineHost? Seen, Exception? Asked)> elsewhere;
        // With the flow suppressed, Task.Run does not capture this execution context, so the task
        // starts with no current host. The using block ends before the await because the flow must
        // be restored on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = Task.Run<(EngineHost? Seen, Exception? Asked)>(() =>
            {
                EngineHost? seen = EngineHost.CurrentOrNull;
                Exception? asked = Record.Exception(() => EngineHost.Current);
                return (seen, asked);
            });
        }

        (EngineHost? seenThere, Exception? askedThere) = await elsewhere;

        Assert.Same(Host, EngineHost.Current);
        Assert.Null(seenThere);
        Assert.Contains("no engine host is current", Assert.IsType<InvalidOperationException>(askedThere).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADisposedHostIsNotCurrentAnyMore()
    {
        var t = new TestHost();
        t.Dispose();

        // Disposing the newer host does not make _t current again; there is none until MakeCurrent
        // is called.
        Assert.Null(EngineHost.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => EngineHost.Current);
        Host.MakeCurrent();
    }

    [Fact]
    public void UnobservedTaskFailuresAreLoggedByAListeningHostAndNotAfterItIsDisposed()
    {
        // Built directly, because TestHost switches the logging of unobserved failures off.
        var host = new EngineHost(new HostOptions { Clock = new FakeClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid()) });
        var entries = new List<LogEntry>();
        host.Log.Received += (m, s, t) =>
        {
            // The runtime raises unobserved failures on the finalizer thread, so the list is
            // locked here and where it is read.
            lock (entries)
            {
                entries.Add(new LogEntry(m, s, t));
            }
        };
        _t.Host.MakeCurrent();

        RaiseUnobserved("lost failure");
        host.Dispose();
        RaiseUnobserved("after dispose");

        lock (entries)
        {
            // The runtime's event is process-wide and tasks dropped by other tests may show up
            // too, so the checks look for a message and not for a count.
            Assert.Contains(entries, e => e.Type == LogType.Exception && e.Message.Contains("lost failure", StringComparison.Ordinal));
            Assert.DoesNotContain(entries, e => e.Message.Contains("after dispose", StringComparison.Ordinal));
        }
    }

    private static void RaiseUnobserved(string message)
    {
        // The runtime reports a faulted task nobody looked at when the task is collected.
        static void Drop(string m) => _ = Task.FromException(new InvalidOperationException(m));
        // The task is made in a separate method so that no local here keeps it reachable. The
        // collection finds it dead, and waiting for finalizers lets the report arrive before this
        // method returns.
        Drop(message);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// OnStart reads Work and FailAfterAwait once, so a test must set them between AddComponent and
    /// the first frame.
    /// </summary>
    public sealed class AsyncUser : Behaviour
    {
        public Task<int>? Work;
        public Thread? ResumedOn;
        public int Result;
        public bool FailAfterAwait;

        protected override async void OnStart()
        {
            if (FailAfterAwait)
            {
                await Host.NextFrame();
                throw new InvalidOperationException("failed after await");
            }

            if (Work is not null)
            {
                Result = await Work;
                ResumedOn = Thread.CurrentThread;
            }
        }
    }
}
