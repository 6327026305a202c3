/*
 * Checks when a host resumes routines for each kind of wait, and what stopping, disabling,
 * deactivating, destroying or throwing does to them. A test starts a body on the _owner component,
 * moves time on by running frames, and reads the steps a RoutineProbe recorded. The first step
 * runs inside StartRoutine, so "begin" is there before any frame.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class RoutineTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly SceneObject _obj;
    private readonly RoutineHost _owner;

    public RoutineTests()
    {
        // The object is made without naming a host, so it relies on the current one; _t is a field
        // initialiser and therefore exists by now.
        _obj = new SceneObject("owner");
        _owner = _obj.AddComponent<RoutineHost>()!;
    }

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Waits are factories, so each is made inside the test once the time scale is set. Half a
    /// second is 30 frames of 1/60 s; at scale 0.5 a frame adds only 1/120 s of scaled time, so
    /// WaitSeconds needs 60 while WaitRealSeconds still needs 30. A wait of zero costs one frame,
    /// as null does.
    /// </summary>
    public static TheoryData<Func<object?>, float, int> Waits => new()
    {
        // what the routine yields, time scale, the frame in which it resumes (1/60 s frames)
        { () => null, 1f, 1 },
        { () => new WaitSeconds(0.5f), 1f, 30 },
        { () => new WaitSeconds(0.5f), 0.5f, 60 },
        { () => new WaitRealSeconds(0.5f), 0.5f, 30 },
        { () => new WaitSeconds(0f), 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutinesResumeInTheFrameTheirWaitEnds(Func<object?> wait, float timeScale, int resumeFrame)
    {
        Host.Time.TimeScale = timeScale;
        var probe = new RoutineProbe();
        _owner.StartRoutine(probe.Body(wait()));
        Assert.Equal(["begin"], probe.Steps);

        // Stops one frame short of the expected one, where only "begin" may be recorded. The next
        // frame adds the "after" step and "end" together, which makes 3.
        Host.RunFrames(resumeFrame - 1);
        Assert.Single(probe.Steps);
        Host.RunFrame();
        Assert.Equal(3, probe.Steps.Count);
        Assert.True(probe.Finished);
    }

    [Fact]
    public void RoutinesWaitForConditionsTasksOperationsAndNestedRoutines()
    {
        bool flag = false;
        var source = new TaskCompletionSource();
        var op = new FakeOperation();
        var inner = new RoutineProbe();
        var probe = new RoutineProbe();
        // The cast makes null a single element of the params array; a bare null would be taken as
        // the array itself and the body's foreach would throw.
        _owner.StartRoutine(probe.Body(new WaitUntil(() => flag), source.Task, op, inner.Body((object?)null)));

        Host.RunFrames(3);
        Assert.Single(probe.Steps);
        flag = true;
        Host.RunFrame();
        Assert.Equal(2, probe.Steps.Count);
        source.SetResult();
        Host.RunFrame();
        Assert.Equal(3, probe.Steps.Count);
        op.IsDone = true;
        Host.RunFrame();
        // The frame that ends the wait on op also runs the nested body's first step. Its null wait
        // takes one more frame, in which the inner and the outer routine both finish.
        Assert.Equal(["begin"], inner.Steps);
        Host.RunFrame();
        Assert.Equal(["begin", "after null", "end"], inner.Steps);
        Assert.True(probe.Finished);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadBetweenFramesIsSeenByRoutinesInTheNextFrame()
    {
        // A request finished on a worker posts its end; the routine waiting on it goes on in the very next frame.
        bool done = false;
        var probe = new RoutineProbe();
        _owner.StartRoutine(probe.Body(new WaitUntil(() => done)));
        Host.RunFrame();
        var worker = new Thread(() => Host.Post(() => done = true));
        worker.Start();
        worker.Join();

        // One frame is enough only if posted work runs before the routine's condition is checked;
        // the other way round, it would resume a frame later.
        Host.RunFrame();
        Assert.Equal(["begin", "after WaitUntil", "end"], probe.Steps);
    }

    [Fact]
    public void StoppingDisposesTheRoutineSoItsFinallyBlocksRun()
    {
        var inner = new RoutineProbe();
        var outer = new RoutineProbe();
        Routine routine = _owner.StartRoutine(outer.Body(inner.Body(new WaitSeconds(10f))));
        Assert.True(routine.IsRunning);

        _owner.StopRoutine(routine);

        Assert.False(routine.IsRunning);
        // Stopping the outer routine also disposes the nested one it was waiting on.
        Assert.True(inner.Finished);
        Assert.True(outer.Finished);
        // 700 frames are about 11.7 s, past the 10 s wait, so a routine still alive would have
        // added a step.
        Host.RunFrames(700);
        Assert.Single(outer.Steps);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void DeactivatingOrDestroyingTheObjectStopsItsRoutines(string how)
    {
        var probe = new RoutineProbe();
        _owner.StartRoutine(probe.Body(null, null));
        if (how == "deactivate")
        {
            _obj.SetActive(false);
        }
        else
        {
            SceneObject.Destroy(_obj);
        }

        // Checked before any frame runs: the routine must end within SetActive or Destroy itself.
        Assert.True(probe.Finished);
        // Activating again must not revive the routine. In the "destroy" case this call also has
        // to pass without throwing.
        _obj.SetActive(true);
        Host.RunFrames(3);
        Assert.Equal(["begin"], probe.Steps);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        var probe = new RoutineProbe();
        _owner.StartRoutine(probe.Body((object?)null));
        _owner.Enabled = false;
        Host.RunFrame();
        Assert.Equal(["begin", "after null", "end"], probe.Steps);
    }

    [Fact]
    public void AFailingStepIsLoggedAndEndsOnlyThatRoutine()
    {
        var probe = new RoutineProbe();
        _owner.StartRoutine(Failing());
        _owner.StartRoutine(probe.Body((object?)null));

        Host.RunFrame();

        Assert.Equal(LogType.Exception, Assert.Single(_t.Log.Entries).Type);
        Assert.True(probe.Finished);
    }

    [Fact]
    public void ARoutineThatStopsItselfEndsAfterItsCurrentStep()
    {
        Routine? self = null;
        var probe = new RoutineProbe();
        IEnumerator Body()
        {
            try
            {
                yield return null;
                // The first yield puts this call in a later frame, when StartRoutine has returned
                // and self is set. Stop lets the current step run on to its next yield, then the
                // body is disposed.
                self!.Stop();
                probe.Steps.Add("still in step");
                yield return null;
                probe.Steps.Add("never");
            }
            finally
            {
                probe.Steps.Add("finally");
            }
        }

        self = _owner.StartRoutine(Body());
        Host.RunFrames(3);
        Assert.Equal(["still in step", "finally"], probe.Steps);
    }

    [Fact]
    public void RoutinesOnInactiveObjectsDoNotStart()
    {
        _obj.SetActive(false);
        var probe = new RoutineProbe();
        Routine r = _owner.StartRoutine(probe.Body((object?)null));
        Assert.False(r.IsRunning);
        Assert.Empty(probe.Steps);
        Assert.Equal(1, _t.Log.Count(LogType.Error));
    }

    private static IEnumerator Failing()
    {
        // The yield moves the throw out of StartRoutine and into a frame.
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0f;
    }
}
