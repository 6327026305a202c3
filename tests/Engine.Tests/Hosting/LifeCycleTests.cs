/*
 * Fixes the order in which a component's callbacks run, from waking to frames, fixed ticks and
 * pause. Most tests create objects on a TestHost, drive it frame by frame and compare its journal,
 * where Recorder components log each callback as "Label:Callback". Waking and enabling happen
 * during the call that loads, adds or activates, while Start and Frame wait for RunFrame. Tests
 * that look at a later stage clear the journal in between.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Hosting;

public sealed class LifeCycleTests : IDisposable
{
    /// <summary>
    /// Labels are set from the scene's fields before waking, so even the Wake entries carry them.
    /// The third object starts inactive.
    /// </summary>
    private const string ThreeComponents = """
        {
          "name": "cycle",
          "objects": [
            { "name": "first", "components": [ { "type": "Recorder", "fields": { "Label": "A" } } ] },
            { "name": "second", "components": [ { "type": "Recorder", "fields": { "Label": "B" } } ] },
            { "name": "sleeper", "active": false, "components": [ { "type": "Recorder", "fields": { "Label": "C" } } ] }
          ]
        }
        """;

    private readonly TestHost _t = new();

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryComponentWakesBeforeAnyStartsAndInactiveOnesWaitForActivation()
    {
        Host.Scenes.LoadScene(SceneDocument.Parse(ThreeComponents, "cycle.scene.json"));
        // Loading wakes and enables the active objects in document order; "C" is absent because
        // its object is inactive.
        Assert.Equal(["A:Wake", "A:Enabled", "B:Wake", "B:Enabled"], _t.Journal);

        Host.RunFrame();
        // Starts for both components come before the first frame callback of either.
        Assert.Equal(["A:Wake", "A:Enabled", "B:Wake", "B:Enabled", "A:Start", "B:Start", "A:Frame", "B:Frame"], _t.Journal);

        _t.Journal.Clear();
        // Root objects keep the document's order, so index 2 is the sleeper.
        SceneObject sleeper = Host.Scenes.ActiveScene.RootObjects[2];
        sleeper.SetActive(true);
        Assert.Equal(["C:Wake", "C:Enabled"], _t.Journal);

        Host.RunFrame();
        // C starts ahead of A's frame callback and then takes its place last in the frame order.
        Assert.Equal(["C:Wake", "C:Enabled", "C:Start", "A:Frame", "B:Frame", "C:Frame"], _t.Journal);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ActivatingAnActiveObjectCallsNothingAndReEnablingRunsEnableAgainWithoutAnotherStart()
    {
        var obj = new SceneObject("o");
        Recorder r = obj.AddComponent<Recorder>()!;
        r.Label = "R";
        // Uses up the single Start, so that any Start in the journal below would be a second one.
        Host.RunFrame();
        _t.Journal.Clear();

        obj.SetActive(true);
        Assert.Empty(_t.Journal);

        r.Enabled = false;
        // Runs a frame while the component is off; it must add no Frame entry.
        Host.RunFrame();
        r.Enabled = true;
        Host.RunFrame();
        obj.SetActive(false);
        Host.RunFrame();
        obj.SetActive(true);
        Host.RunFrame();

        // Switching the component and switching its object give the same three entries, and
        // neither leads to a new Start.
        Assert.Equal(["R:Disabled", "R:Enabled", "R:Frame", "R:Disabled", "R:Enabled", "R:Frame"], _t.Journal);
    }

    [Fact]
    public void AddComponentOnAnActiveObjectWakesAndEnablesBeforeReturningAndStartsBeforeItsFirstFrame()
    {
        var obj = new SceneObject("o");
        obj.AddComponent<Recorder>();
        // The entries are there before any frame has run. The label is "?" because AddComponent
        // wakes the component before a caller could set one.
        Assert.Equal(["?:Wake", "?:Enabled"], _t.Journal);
        Host.RunFrame();
        Assert.Equal(["?:Wake", "?:Enabled", "?:Start", "?:Frame"], _t.Journal);
    }

    [Fact]
    public void ComponentsThatCannotBeMadeAreNotAdded()
    {
        var obj = new SceneObject("o");
        // A type that cannot be instantiated, or that is no component, gives null and not an
        // exception.
        Assert.Null(obj.AddComponent<AbstractComponent>());
        Assert.Null(obj.AddComponent(typeof(string)));
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void ChildOfAnInactiveParentWakesWhenTheParentActivates()
    {
        var parent = new SceneObject("p");
        // Switched off before the child joins it, so the child's component is added under an
        // inactive parent and does not wake.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(_t.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["?:Wake", "?:Enabled"], _t.Journal);
    }

    [Fact]
    public void FixedTicksRunAtTheirOwnStepAndDisabledComponentsGetNoCallbacks()
    {
        var obj = new SceneObject("o");
        FixedCounter on = obj.AddComponent<FixedCounter>()!;
        FixedCounter off = obj.AddComponent<FixedCounter>()!;
        // Disabled before the first frame, so neither of its counters may move.
        off.Enabled = false;

        Host.RunFrames(60);

        // 50 ticks of 0.02 s make one second, which matches 60 frames of 1/60 s: ticks follow
        // elapsed time, not the number of frames.
        Assert.Equal(50, on.Ticks);
        Assert.Equal(60, on.Frames);
        Assert.Equal(0.02f, on.LastFixedDelta);
        Assert.Equal(0, off.Ticks + off.Frames);
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithItsStackAndTheFrameGoesOn()
    {
        var obj = new SceneObject("o");
        // Added first, so its exception comes before the other component's turn in the frame.
        obj.AddComponent<Recorder>()!.ThrowOnFrame = true;
        Recorder after = obj.AddComponent<Recorder>()!;
        after.Label = "after";

        Host.RunFrame();

        LogEntry entry = Assert.Single(_t.Errors);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Contains("frame failure of ?", entry.Message, StringComparison.Ordinal);
        Assert.Contains("OnFrame", entry.StackTrace, StringComparison.Ordinal);
        // The later component still got its callback in the same frame.
        Assert.Contains("after:Frame", _t.Journal);
    }

    [Fact]
    public void PauseReachesEnabledComponents()
    {
        new SceneObject("o").AddComponent<Recorder>();
        Host.NotifyPause(true);
        Host.NotifyPause(false);
        // Pause is delivered at once, without a frame, which is why no Start comes before it.
        Assert.Equal(["?:Wake", "?:Enabled", "?:Pause=True", "?:Pause=False"], _t.Journal);
    }
}
