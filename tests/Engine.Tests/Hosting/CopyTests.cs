/*
 * Checks what SceneObject.Copy duplicates, what it shares with the original and when the copy
 * wakes. The main test builds a small tree whose Linker component holds several kinds of
 * reference, copies it under a parent and compares the two sides. Wake calls are read from the
 * TestHost journal, to which both Linker and Recorder write.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class CopyTests : IDisposable
{
    /// <summary>
    /// Objects made with new SceneObject join this host without being handed it, so it has to exist
    /// before a test creates any.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ACopyIsDeepAndPointsItsInnerReferencesAtTheCopy()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("item");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var label = new SceneObject("label");
        label.Transform.SetParent(original.Transform, keepWorldPosition: false);
        // Made inactive before its Recorder is added, so that component has not woken when the
        // copy is taken.
        label.SetActive(false);
        Linker link = original.AddComponent<Linker>()!;
        Recorder labelRecorder = label.AddComponent<Recorder>()!;
        labelRecorder.Label = "L";
        link.Child = label;
        link.ChildRecorder = labelRecorder;
        // This object lies outside the copied tree, so the copy must keep pointing at the same
        // instance.
        link.Outside = outside;
        link.Texts = ["a", "b"];
        link.Targets = [labelRecorder];
        link.OnClick = new MethodBinding(labelRecorder, "Ping");
        link.Settings = new Linker.Options { Size = 4, Owner = labelRecorder };
        link.Count = 9;
        var parent = new SceneObject("grid");
        // Adding the Linker to an active object has already logged its wake; clearing leaves only
        // what the copy causes.
        _t.Journal.Clear();

        SceneObject copy = SceneObject.Copy(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copiedLink = copy.GetComponent<Linker>()!;
        SceneObject copiedLabel = copy.Find("label")!;
        Assert.NotSame(label, copiedLabel);
        Assert.False(copiedLabel.ActiveSelf);
        // A reference to something inside the tree is redirected to its counterpart in the copy.
        // The same is checked below for components, array elements, a binding's target and a field
        // of a nested options object.
        Assert.Same(copiedLabel, copiedLink.Child);
        Assert.Same(copiedLabel.GetComponent<Recorder>(), copiedLink.ChildRecorder);
        Assert.Equal("L", copiedLabel.GetComponent<Recorder>()!.Label);
        Assert.Same(outside, copiedLink.Outside);
        Assert.Equal(["a", "b"], copiedLink.Texts);
        // The list itself is new, so adding to one side's list leaves the other unchanged.
        Assert.NotSame(link.Texts, copiedLink.Texts);
        Assert.Same(copiedLink.ChildRecorder, Assert.Single(copiedLink.Targets!));
        Assert.Same(copiedLink.ChildRecorder, copiedLink.OnClick!.Target);
        Assert.NotSame(link.Settings, copiedLink.Settings);
        Assert.Equal(4, copiedLink.Settings!.Size);
        Assert.Same(copiedLink.ChildRecorder, copiedLink.Settings.Owner);
        // Count is backed by a private field, which is copied because it is marked SceneField.
        Assert.Equal(9, copiedLink.Count);
        Assert.Equal(0, copiedLink.NotCopied);

        // The copy wakes like a new object: the active part now, the inactive label at its activation.
        Assert.Equal(["Linker:Wake"], _t.Journal);
        copiedLabel.SetActive(true);
        Assert.Equal(["Linker:Wake", "L:Wake", "L:Enabled"], _t.Journal);
    }

    [Fact]
    public void ACopyWithoutAParentIsARootOfTheActiveScene()
    {
        SceneObject copy = SceneObject.Copy(new SceneObject("x"));
        Assert.Null(copy.Transform.Parent);
        Assert.Same(_t.Host.Scenes.ActiveScene, copy.Scene);
        // The two roots are the source object "x" and its copy.
        Assert.Equal(2, _t.Host.Scenes.ActiveScene.RootObjects.Count);
    }

    /// <summary>
    /// Holds one field for each kind of value the copy test looks at: object, component, list,
    /// array, binding and nested options.
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public SceneObject? Child;
        public Recorder? ChildRecorder;
        public SceneObject? Outside;
        public List<string>? Texts;
        public Recorder[]? Targets;
        public MethodBinding? OnClick;
        public Options? Settings;
        [SceneField]
        private int _count;
        [NonSerialized]
        public int NotCopied = 0;

        public int Count
        {
            get => _count;
            set => _count = value;
        }

        protected override void OnWake()
        {
            TestHost.JournalOf(Host).Add("Linker:Wake");
            NotCopied = 0;
        }

        /// <summary>
        /// A plain serializable class, not a component: the copy gets its own instance, with Owner
        /// redirected into the copied tree.
        /// </summary>
        [Serializable]
        public sealed class Options
        {
            public int Size;
            public Recorder? Owner;
        }
    }
}
