/*
 * Checks Util's helpers for scene objects: adding and finding components, walking to children and
 * siblings, clearing and reparenting, and loading templates. Make builds small object trees in the
 * scene of the host that each test instance owns. Destruction takes effect when a frame runs, so
 * tests that remove something call RunFrame before they look at the result. Several lookups depend
 * on sibling order and on the active state, so the order of the Make calls is part of the test
 * data.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilObjectTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without a parent the object stays a scene root. The parent is set before the active flag,
    /// and the local position is kept instead of the world position.
    /// </summary>
    private static SceneObject Make(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        }

        obj.SetActive(active);
        return obj;
    }

    [Fact]
    public void AddLeavesOneNewComponentAfterTheFrame()
    {
        SceneObject go = Make("go");
        UIAnchor a = go.AddComponent<UIAnchor>()!;
        UIAnchor b = go.AddComponent<UIAnchor>()!;

        UIAnchor added = Util.Add<UIAnchor>(go)!;
        // The two earlier anchors are removed by Add but disappear only once the frame has run.
        // Checking before this call could still find them.
        _t.Host.RunFrame();

        Assert.Same(added, Assert.Single(go.GetComponents<UIAnchor>()));
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.Same(added.Object, Util.Add<UIAnchor>(go.Transform)!.Object);
        Assert.Null(Util.Add<UIAnchor>((SceneObject?)null));
        Assert.Null(Util.Add<UIAnchor>((Transform?)null));
    }

    [Fact]
    public void GetLooksUpAlongTheRelativePath()
    {
        SceneObject root = Make("root");
        SceneObject mid = Make("mid", root);
        UIAnchor anchor = Make("leaf", mid).AddComponent<UIAnchor>()!;
        Make("bare", mid);

        Assert.Same(anchor, Util.Get<UIAnchor>(root, "mid/leaf"));
        Assert.Same(anchor, Util.Get<UIAnchor>(root.Transform, "mid/leaf"));
        Assert.Same(anchor, Util.Get<UIAnchor>(mid.AddComponent<UIAnchor>()!, "leaf"));
        // A null result covers both cases: "bare" exists but has no anchor, and "none" does not
        // exist at all.
        Assert.Null(Util.Get<UIAnchor>(root, "mid/bare"));
        Assert.Null(Util.Get<UIAnchor>(root, "mid/none"));
        Assert.Null(Util.Get<UIAnchor>((SceneObject?)null, "mid"));
        // The overload that takes a component is stricter than the other two: a path that leads
        // nowhere raises ArgumentException, and a null component raises ArgumentNullException.
        Assert.Throws<ArgumentException>(() => Util.Get<UIAnchor>(anchor, "missing"));
        Assert.Throws<ArgumentNullException>(() => Util.Get<UIAnchor>((Component)null!, "x"));
    }

    [Fact]
    public void ChildAndPeer()
    {
        SceneObject root = Make("root");
        SceneObject a = Make("a", root);
        SceneObject b = Make("b", root);
        SceneObject deep = Make("deep", b);

        Assert.Same(deep, Util.Child(root, "b/deep"));
        Assert.Same(deep, Util.Child(root.Transform, "b/deep"));
        Assert.Null(Util.Child(root, "c"));
        // Peer resolves its path from the parent of the given object, so "b" is a sibling of a and
        // "b/deep" goes on below that sibling. A root has no parent to start from, hence the
        // exception at the end.
        Assert.Same(b, Util.Peer(a, "b"));
        Assert.Same(deep, Util.Peer(a.Transform, "b/deep"));
        Assert.Null(Util.Peer(a, "z"));
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "a"));
    }

    [Fact]
    public void ClearChildDestroysEveryChild()
    {
        SceneObject root = Make("root");
        SceneObject[] children = [Make("a", root), Make("b", root), Make("c", root)];
        Make("grand", children[1]);

        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        // The children are destroyed with the frame, so the count and the IsAlive checks are valid
        // only after it. The null call before must simply do nothing.
        _t.Host.RunFrame();

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(children, c => Assert.False(c.IsAlive));
        Assert.True(root.IsAlive);
    }

    /// <summary>
    /// Trace for "x": a/x is inactive through its parent. b/x is inactive itself and, coming first,
    /// also hides the active b/d/x under the same child. Under e, c/x is inactive through c, but it
    /// sits below a different child than f/x, so root/e/f/x is returned. A direct child such as a
    /// is taken even when inactive.
    /// </summary>
    public static TheoryData<string, string, string?> FindChildCases => new()
    {
        // root { a (inactive) { x }, b { x (inactive), d { x } }, e { c (inactive) { x }, f { x } } }
        { "a direct inactive child is taken", "a", "root/a" },
        { "inactive nested matches are skipped, with later matches under the same child", "x", "root/e/f/x" },
        { "an active nested match", "d", "root/b/d" },
        { "nothing matches", "zz", null },
    };

    [Theory]
    [MemberData(nameof(FindChildCases))]
    public void FindChildFollowsItsRule(string because, string name, string? expected)
    {
        // The text serves as a label that tells the cases apart in the test results, so the body
        // discards it.
        _ = because;
        SceneObject root = Make("root");
        // The creation order fixes the sibling order that the expected paths rely on: a, b, e
        // under the root, and x before d under b.
        Make("x", Make("a", root, active: false));
        SceneObject b = Make("b", root);
        Make("x", b, active: false);
        Make("x", Make("d", b));
        SceneObject e = Make("e", root);
        Make("x", Make("c", e, active: false));
        Make("x", Make("f", e));

        SceneObject? found = Util.FindChild(root, name);

        Assert.Equal(expected, found?.Transform.GetPath());
    }

    [Fact]
    public void FindAnchorTakesTheFirstActiveAnchorWithTheSide()
    {
        SceneObject root = Make("root");
        SceneObject hidden = Make("hidden", root, active: false);
        SceneObject shown = Make("shown", root);
        SceneObject own = root;
        UIAnchor top = own.AddComponent<UIAnchor>()!;
        top.side = UIAnchor.Side.Top;
        UIAnchor hiddenLeft = hidden.AddComponent<UIAnchor>()!;
        hiddenLeft.side = UIAnchor.Side.Left;
        // Two Left anchors come earlier and must both be passed over: one sits on an inactive
        // object, the other is disabled on an active one. The Top case shows that the root's own
        // anchor is searched too.
        UIAnchor disabledLeft = shown.AddComponent<UIAnchor>()!;
        disabledLeft.side = UIAnchor.Side.Left;
        disabledLeft.Enabled = false;
        UIAnchor left = Make("deeper", shown).AddComponent<UIAnchor>()!;
        left.side = UIAnchor.Side.Left;

        Assert.Same(top, Util.FindAnchor(root, UIAnchor.Side.Top));
        Assert.Same(left, Util.FindAnchor(root, UIAnchor.Side.Left));
        Assert.Null(Util.FindAnchor(root, UIAnchor.Side.Bottom));
        // The number behind Center is pinned, so inserting or reordering members of Side fails
        // here.
        Assert.Equal(8, (int)UIAnchor.Side.Center);
    }

    [Fact]
    public void AddClassReparentsKeepingTheWorldPosition()
    {
        SceneObject parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        SceneObject moved = Make("moved");
        moved.Transform.LocalPosition = new Vector3(3, 4, 0);
        UIAnchor component = moved.AddComponent<UIAnchor>()!;

        Util.AddClass(parent.Transform, component);

        Assert.Same(parent.Transform, moved.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), moved.Transform.Position);
        // The parent sits at x 10 and the world position must stay at x 3, so the new local x is 3
        // - 10 = -7.
        Assert.Equal(new Vector3(-7, 4, 0), moved.Transform.LocalPosition);
    }

    [Fact]
    public void LoadPrefabGivesOnlyBuiltInObjectTemplates()
    {
        _t.Host.BuiltInResources.AddAssembly(typeof(UtilObjectTests).Assembly);
        // The number of root objects is taken before loading and compared afterwards, because
        // loading a template must not place anything in a scene.
        int roots = _t.Host.Scenes.SearchOrder().Sum(s => s.RootObjects.Count);

        Engine.Scenes.ObjectTemplate? panel = Util.LoadPrefab("ui/panel");

        Assert.NotNull(panel);
        Assert.Equal("panel", panel.Name);
        Assert.Equal("title", Assert.Single(panel.Root.Children).Name);
        Assert.Equal(roots, _t.Host.Scenes.SearchOrder().Sum(s => s.RootObjects.Count));
        Assert.Null(Util.LoadPrefab("ui/notes"));
        Assert.Null(Util.LoadPrefab("ui/list"));
        Assert.Null(Util.LoadPrefab("ui/absent"));
        // The folder is part of the name: "ui/panel" loads, but "panel" alone finds nothing.
        Assert.Null(Util.LoadPrefab("panel"));
    }

    [Fact]
    public void ClearMemoryDropsParsedTemplates()
    {
        _t.Host.BuiltInResources.Add("memory", ".json", "{ \"name\": \"m\" }");
        Engine.Scenes.ObjectTemplate? first = Util.LoadPrefab("memory");
        Assert.Same(first, Util.LoadPrefab("memory"));

        // Before this call a repeated load returns the same instance. Afterwards the resource is
        // still registered but its parsed template is gone, so the next load must build a new one.
        Util.ClearMemory();

        Engine.Scenes.ObjectTemplate? again = Util.LoadPrefab("memory");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }
}
