/*
 * Checks the two stages of destruction: objects and components count as dead and vanish from
 * look-ups at once, while their Disabled and Destroyed callbacks wait for the end of the frame.
 * Recorder components write each callback to the TestHost journal under their Label. Tests usually
 * run a frame and clear the journal first, so that it then shows only what the destruction caused.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class DestructionTests : IDisposable
{
    private readonly TestHost _t = new();

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void DestroyingAnObjectMarksTheTreeAtOnceAndCallsBackAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("parent");
        var doomed = new SceneObject("doomed");
        doomed.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(doomed.Transform);
        Recorder r = grandchild.AddComponent<Recorder>()!;
        r.Label = "g";
        // Gets waking, enabling and the first start out of the way before the journal is cleared.
        Host.RunFrame();
        _t.Journal.Clear();

        SceneObject.Destroy(doomed);

        Assert.False(doomed.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.False(Component.IsLive(r));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.Find("doomed"));
        Assert.Null(Host.Scenes.FindByName("grandchild"));
        Assert.Null(Host.Scenes.FindFirstComponent<Recorder>());
        // Already dead to look-ups, yet no callback has run so far.
        Assert.Empty(_t.Journal);

        Host.RunFrame();
        // There is no "g:Frame" entry: a destroyed component gets no frame callback while it waits
        // for its end.
        Assert.Equal(["g:Disabled", "g:Destroyed"], _t.Journal);

        Host.RunFrame();
        Assert.Equal(["g:Disabled", "g:Destroyed"], _t.Journal);
    }

    [Fact]
    public void DestroyedComponentsAreGoneFromLookUpsAtOnceAndDestroyedOnce()
    {
        var obj = new SceneObject("o");
        Recorder first = obj.AddComponent<Recorder>()!;
        Recorder second = obj.AddComponent<Recorder>()!;
        first.Label = "first";
        second.Label = "second";
        Host.RunFrame();
        _t.Journal.Clear();

        first.Destroy();
        // The repeated call has no effect; the journal below holds a single Destroyed entry for
        // this component.
        first.Destroy();
        Assert.Same(second, obj.GetComponent<Recorder>());
        Assert.Single(obj.GetComponents<Recorder>());

        Host.RunFrame();
        // The survivor's frame callback comes first because destruction is carried out after the
        // frame callbacks.
        Assert.Equal(["second:Frame", "first:Disabled", "first:Destroyed"], _t.Journal);
    }

    [Fact]
    public void AWakeThatDestroysItsObjectLeavesTheOtherComponentsUnwoken()
    {
        // The killer is listed before its sibling and so wakes first; the sibling must then be
        // skipped.
        const string Json = """
            { "name": "s", "objects": [ { "name": "self-destruct", "components": [
                { "type": "Recorder", "fields": { "Label": "killer", "DestroyOwnObjectOnWake": true } },
                { "type": "Recorder", "fields": { "Label": "sibling" } } ] } ] }
            """;
        Host.Scenes.LoadScene(Engine.Scenes.SceneDocument.Parse(Json, "s.scene.json"));
        Host.RunFrame();
        // The killer was never enabled, so it gets Destroyed without a Disabled before it.
        Assert.Equal(["killer:Wake", "killer:Destroyed"], _t.Journal);
    }

    [Fact]
    public void DetachedRecordsAreNeverLive()
    {
        // Made with new and not with AddComponent, so it belongs to no object and does not count
        // as live.
        var record = new Recorder();
        Assert.False(record.IsAlive);
        Assert.False(Component.IsLive(record));
        Assert.False(Component.IsLive(null));
        Assert.Null(record.Object);
    }

    [Fact]
    public void DisposingTheHostRunsTheDestroyCallbacks()
    {
        var t = new TestHost();
        new SceneObject("o").AddComponent<Recorder>();
        t.Host.Dispose();
        // No frame ran, so there is no Start entry. The "?" is what a Recorder writes while its
        // Label is unset.
        Assert.Equal(["?:Wake", "?:Enabled", "?:Disabled", "?:Destroyed"], t.Journal);
        t.Dispose();
    }
}
