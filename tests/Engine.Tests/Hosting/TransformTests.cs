/*
 * Checks the tree of transforms under scene objects: rotation conversion, reparenting, look-ups by
 * path and name, activity inherited from parents, and component searches up and down. Objects are
 * made without naming a host, so the TestHost in _t has to exist first. Child builds the trees,
 * and AssertNear allows 1e-4 of rounding when positions are compared.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0f, 0f, 180f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 10f)]
    [InlineData(350f, 0f, 0f)]
    public void EulerAnglesSurviveAQuaternionRoundTrip(float x, float y, float z)
    {
        Quaternion q = Rotations.FromEuler(new Vector3(x, y, z));
        Vector3 back = Rotations.ToEuler(q);
        Quaternion again = Rotations.FromEuler(back);
        // Different angles can describe one rotation, and q and -q turn alike, so the rotations
        // are compared by the absolute dot product, which is close to 1 when they match.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        // The transform must return the very angles it was given, 350 included, which a trip
        // through a quaternion would not promise.
        Assert.Equal(new Vector3(x, y, z), o.Transform.LocalEulerAngles);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionUnlessToldNot()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(1, 1, 0);

        child.Transform.SetParent(parent.Transform);
        // Keeping the world position means rewriting the local one. The offset from the parent is
        // (-9, 1, 0); turned back by 90 degrees it is (1, 9, 0), and halved for the scale it gives
        // a local position of (0.5, 4.5, 0).
        AssertNear(new Vector3(1, 1, 0), child.Transform.Position);
        AssertNear(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition));
        AssertNear(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));

        var other = new SceneObject("other");
        other.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local (1, 0, 0) is scaled to (2, 0, 0), turned about z to (0, 2, 0) and then moved
        // by 10 along x.
        AssertNear(new Vector3(10, 2, 0), other.Transform.Position);
    }

    [Fact]
    public void PathsAndLookUpsFollowChildOrderAndIncludeInactiveObjects()
    {
        var root = new SceneObject("main");
        SceneObject gui = Child(root, "GUI");
        SceneObject cam = Child(gui, "UICamera");
        SceneObject panel = Child(Child(cam, "2dobject"), "ExtractUpdatePanel");
        panel.SetActive(false);

        Assert.Equal("main/GUI/UICamera/2dobject/ExtractUpdatePanel", panel.Transform.GetPath());
        // Find on an object takes a path below that object and also returns inactive ones.
        // FindByPath on the scenes starts with the root's own name, accepts a leading slash, and
        // passes over the panel until it is active again.
        Assert.Same(panel, root.Find("GUI/UICamera/2dobject/ExtractUpdatePanel"));
        Assert.Null(_t.Host.Scenes.FindByPath("main/GUI/UICamera/2dobject/ExtractUpdatePanel"));
        Assert.Same(cam, _t.Host.Scenes.FindByPath("/main/GUI/UICamera"));
        Assert.Null(root.Find("GUI/Nothing"));

        panel.SetActive(true);
        Assert.Same(panel, _t.Host.Scenes.FindByPath("main/GUI/UICamera/2dobject/ExtractUpdatePanel"));
        Assert.Same(panel, _t.Host.Scenes.FindByName("ExtractUpdatePanel"));
    }

    [Fact]
    public void MovingUnderAnInactiveParentDeactivatesAndCannotMakeACycle()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var obj = new SceneObject("obj");
        Recorder r = obj.AddComponent<Recorder>()!;
        obj.Transform.SetParent(inactive.Transform);
        // obj was never switched off itself; the inactive parent alone disables its component and
        // triggers the callback.
        Assert.False(r.IsActiveAndEnabled);
        Assert.Contains("?:Disabled", _t.Journal);
        // obj is already a child of inactive, so this move would close a loop.
        Assert.Throws<InvalidOperationException>(() => inactive.Transform.SetParent(obj.Transform));
    }

    [Fact]
    public void ComponentLookUpsWalkSelfThenDescendantsOrAncestors()
    {
        var root = new SceneObject("root");
        SceneObject mid = Child(root, "mid");
        SceneObject leaf = Child(mid, "leaf");
        Recorder top = root.AddComponent<Recorder>()!;
        Recorder low = leaf.AddComponent<Recorder>()!;
        mid.AddComponent<MessageReceiver>();

        // The search starts at the object itself, so leaf finds its own Recorder before the one on
        // root. mid has none and gets the nearest one above or below.
        Assert.Same(low, leaf.GetComponentInParent<Recorder>());
        Assert.Same(top, mid.GetComponentInParent<Recorder>());
        Assert.Same(low, mid.GetComponentInChildren<Recorder>());
        Assert.Equal([top, low], root.GetComponentsInChildren<Recorder>());
        Assert.Same(mid.Components[0], mid.GetComponent("MessageReceiver"));
        // A base type matches a derived component. GetComponent stays on this one object, so
        // "Recorder" gives null below although root and leaf each have one.
        Assert.Same(mid.Components[0], mid.GetComponent(typeof(Behaviour)));
        Assert.Null(mid.GetComponent("Recorder"));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        // Local values stay as they are, so the new object sits at its parent's origin.
        obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return obj;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
