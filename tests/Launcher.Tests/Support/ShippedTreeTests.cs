using Engine.Hosting;
using Engine.Scenes;
using Launcher.Tests.Bridge;
using Launcher.Tests.Entry;
using Launcher.Tests.Flow;
using Launcher.Tests.Startup;
using Launcher.Tests.Steps;

namespace Launcher.Tests.Support;

/// <summary>
/// Every fixture that runs the launcher's flow starts on the object tree the product builds: the same object paths
/// with the same components as the shipped scene document. What a fixture changes is listed here beside it, so a
/// fixture that builds its own tree (a channel selection on "main", a dialog root beside "main/GUI", a "main"
/// without its managers) fails.
/// </summary>
public sealed class ShippedTreeTests
{
    // Made by the start-up from the shipped "ui/wait" package, not part of the scene document.
    private const string Spinner = ShippedScene.Gui + "/ui/wait";

    public static TheoryData<string> Fixtures => new() { "flow", "steps", "entry", "startup", "bridge", "dialogs" };

    [Fact]
    public void The_boot_builds_the_objects_and_components_the_shipped_document_states()
    {
        using LauncherTestHost t = LauncherTestHost.Boot();

        Assert.Equal(DocumentTree(ShippedScene.Document()), Tree(t.Host));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Each_fixture_starts_on_the_shipped_tree_changed_only_as_it_states(string fixture)
    {
        SortedDictionary<string, string> expected = DocumentTree(ShippedScene.Document());
        SortedDictionary<string, string> actual;
        switch (fixture)
        {
            case "flow":
            {
                using var s = new FlowScene();
                actual = Tree(s.T.Host);
                // The fixture's recorder of the spinner's showing and hiding.
                Assert.Equal("UIPanel,wait,ActivityProbe", Components(s.Spinner));
                break;
            }

            case "steps":
            {
                using var s = new StepScene();
                actual = Tree(s.Server.Test.Host);
                break;
            }

            case "entry":
            {
                using var s = new EntryScene();
                actual = Tree(s.Host);
                break;
            }

            case "startup":
            {
                using var s = new StartupScene();
                actual = Tree(s.T.Host);
                expected[ShippedScene.Panel] += "," + nameof(PanelOpening);
                break;
            }

            case "bridge":
            {
                using var s = new BridgeScene(Engine.Storage.PlatformKind.LinuxPlayer);
                actual = Tree(s.T.Host);
                expected[ShippedScene.Panel] = expected[ShippedScene.Panel].Replace(nameof(HotUpdate), nameof(PanelProbe), StringComparison.Ordinal);
                break;
            }

            case "dialogs":
            {
                using var s = new DialogScene();
                actual = Tree(s.T.Host);
                break;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null);
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>Every object of the loaded scenes (the kept one too) by path, with its components' types in order.</summary>
    private static SortedDictionary<string, string> Tree(EngineHost host)
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (Scene scene in host.Scenes.SearchOrder())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                Add(tree, root.Transform, root.Name);
            }
        }

        return tree;

        static void Add(SortedDictionary<string, string> tree, Transform t, string path)
        {
            if (path == Spinner)
            {
                return;
            }

            tree[path] = Components(t.Object);
            foreach (Transform child in t.Children)
            {
                Add(tree, child, path + "/" + child.Object.Name);
            }
        }
    }

    private static string Components(SceneObject o) =>
        string.Join(",", o.Components.Select(c => c.GetType().Name));

    private static SortedDictionary<string, string> DocumentTree(SceneDocument document)
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (ObjectNode root in document.Objects)
        {
            Add(tree, root, root.Name);
        }

        return tree;

        static void Add(SortedDictionary<string, string> tree, ObjectNode node, string path)
        {
            tree[path] = string.Join(",", node.Components.Select(c => c.Type));
            foreach (ObjectNode child in node.Children)
            {
                Add(tree, child, path + "/" + child.Name);
            }
        }
    }
}
