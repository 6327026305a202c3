/*
 * Checks which object Channelselect.Instance and EditInstance hand out before a selection wakes,
 * while one is registered and after it is destroyed. Destruction and the removal of a duplicate
 * are checked only after a frame has run. AddSelection builds a registered selection whose channel
 * is set before it wakes.
 */
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class ChannelselectTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void BeforeAnySelectionWakesEveryRequestGetsAFreshDefault()
    {
        Channelselect first = Channelselect.Instance;
        Channelselect second = Channelselect.Instance;

        Assert.Equal((Channel.INNERWEB, 76, e_language.Simplified), (first.channel, first.mResVer, first.language));
        Assert.Equal((Channel.INNERWEB, 76, e_language.Simplified), (second.channel, second.mResVer, second.language));
        Assert.NotSame(first, second);
        // The default is a plain object that belongs to no scene, which is why it can't be kept as
        // the registered selection.
        Assert.False(Component.IsLive(first));
    }

    [Fact]
    public void AWokenSelectionRegistersAndSurvivesSceneLoads()
    {
        Channelselect before = Channelselect.Instance;
        var obj = new SceneObject("select");
        Channelselect scene = AddSelection(obj, Channel.Steam);

        Assert.Same(scene, Channelselect.Instance);
        Assert.NotSame(before, scene);
        Assert.Equal(Channel.Steam, Channelselect.Instance.channel);
        // Waking moves the owner into the kept scene, and that is what carries it through scene
        // loads.
        Assert.Same(_t.Host.Scenes.KeptScene, obj.Scene);
    }

    [Fact]
    public void TheSecondSelectionDestroysItsOwnObject()
    {
        var first = new SceneObject("first");
        Channelselect kept = AddSelection(first, Channel.Google);
        var second = new SceneObject("second");
        // This object is active, so the component wakes at once and meets the selection registered
        // above.
        second.AddComponent<Channelselect>();

        // The duplicate's removal is checked after a frame, and it takes the whole scene object,
        // not just the component.
        _t.Host.RunFrame();

        Assert.Same(kept, Channelselect.Instance);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void ADestroyedSelectionCountsAsNone()
    {
        var obj = new SceneObject("select");
        Channelselect scene = AddSelection(obj, Channel.Google);

        SceneObject.Destroy(obj);
        _t.Host.RunFrame();

        Channelselect now = Channelselect.Instance;
        Assert.NotSame(scene, now);
        Assert.Equal(Channel.INNERWEB, now.channel);
    }

    [Fact]
    public void EditInstanceNeverYieldsTheRegisteredSelection()
    {
        AddSelection(new SceneObject("select"), Channel.Google);

        Channelselect edit = Channelselect.EditInstance;

        Assert.NotSame(Channelselect.Instance, edit);
        Assert.Equal(Channel.INNERWEB, edit.channel);
        // A default never counts as live, so every request makes a new one.
        Assert.NotSame(edit, Channelselect.EditInstance);
    }

    private static Channelselect AddSelection(SceneObject obj, Channel channel)
    {
        // Field values are in place before wake in a scene; here the object is deactivated while they are set.
        obj.SetActive(false);
        // The component is added while its object is inactive, so it wakes only at
        // SetActive(true), when the channel is already in place.
        Channelselect select = obj.AddComponent<Channelselect>()!;
        select.channel = channel;
        obj.SetActive(true);
        return select;
    }
}
