/*
 * Checks how FunctionManagerL runs queued callbacks, once per frame on the main thread. It keeps
 * plain and string callbacks apart and drains the plain ones first. The tests queue callbacks that
 * record themselves in _ran, run frames on the host and compare the order.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class FunctionManagerLTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly FunctionManagerL _dispatcher;
    private readonly List<string> _ran = new();

    public FunctionManagerLTests()
    {
        _dispatcher = new SceneObject("functions").AddComponent<FunctionManagerL>()!;
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void StringCallbacksWaitingInOneDrainAllSeeTheLastName()
    {
        _dispatcher.AddFunction(n => _ran.Add("first:" + n), "a");
        _dispatcher.AddFunction(n => _ran.Add("second:" + n), "b");

        _t.Host.RunFrame();

        // The waiting string callbacks share one stored name, so adding the second with "b" also
        // changes what the first receives.
        Assert.Equal(["first:b", "second:b"], _ran);
    }

    [Fact]
    public void PlainCallbacksRunBeforeStringCallbacksAndAPlainOneAddedByAPlainOneRunsInTheSameFrame()
    {
        _dispatcher.AddFunction(n => _ran.Add("string:" + n), "x");
        _dispatcher.AddFunction(() =>
        {
            _ran.Add("plain1");
            // Added while the plain drain is still running, which goes on until its queue is empty
            // and so picks this one up.
            _dispatcher.AddFunction(() => _ran.Add("nested"));
        });

        _t.Host.RunFrame();

        Assert.Equal(["plain1", "nested", "string:x"], _ran);
    }

    [Fact]
    public void APlainCallbackAddedDuringTheStringDrainWaitsForTheNextFrame()
    {
        _dispatcher.AddFunction(n =>
        {
            _ran.Add("string");
            _dispatcher.AddFunction(() => _ran.Add("late"));
        }, "x");

        _t.Host.RunFrame();
        // The plain drain of this frame is already over when the string callback runs, so the new
        // one has to wait.
        Assert.Equal(["string"], _ran);

        _t.Host.RunFrame();
        Assert.Equal(["string", "late"], _ran);
    }

    [Fact]
    public void AFailingCallbackEndsTheDrainAndTheRestRunNextFrame()
    {
        _dispatcher.AddFunction(() => throw new InvalidOperationException("boom"));
        _dispatcher.AddFunction(() => _ran.Add("after"));
        _dispatcher.AddFunction(n => _ran.Add("string:" + n), "s");

        _t.Host.RunFrame();
        // The exception also skips the string drain of that frame, so nothing at all is recorded.
        Assert.Empty(_ran);
        Assert.Equal(1, _t.Log.Count(LogType.Exception));

        _t.Host.RunFrame();
        // The failed callback left the queue before it ran; otherwise it would throw again here
        // and block the others.
        Assert.Equal(["after", "string:s"], _ran);
    }

    [Fact]
    public void ClearFunctionDropsEverythingPending()
    {
        _dispatcher.AddFunction(() => _ran.Add("plain"));
        _dispatcher.AddFunction(n => _ran.Add(n), "s");

        _dispatcher.ClearFunction();
        _t.Host.RunFrames(2);

        Assert.Empty(_ran);
    }

    [Fact]
    public void CallbacksQueuedFromManyWorkersAllRunOnTheMainThread()
    {
        // The list has no lock, since only the callbacks add to it and they are expected on the
        // main thread alone.
        var threads = new List<int>();
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                _dispatcher.AddFunction(() => threads.Add(Environment.CurrentManagedThreadId));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining first makes sure that all 800 callbacks are queued before the single frame that
        // must run them.
        workers.ForEach(w => w.Join());

        _t.Host.RunFrame();

        Assert.Equal(800, threads.Count);
        Assert.All(threads, id => Assert.Equal(_t.Host.MainThread.ManagedThreadId, id));
    }
}
