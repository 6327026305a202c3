/*
 * Checks loading, replacing, keeping and building scenes through a host whose scenes come from a
 * folder of JSON files. The constructor writes two small scenes, first with object one and second
 * with object two, and registers the folder as a source. Each object carries a Recorder that
 * writes its life-cycle steps to the host's journal, so tests run frames and then compare the
 * journal to check the order of events. Tests clear the journal after their set-up frame, which
 * leaves only the entries of the step under test.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Hosting;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestHost _t = new();

    public SceneLoadingTests()
    {
        string folder = Path.Combine(_t.Folder, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "first.scene.json"), Scene("first", "one"));
        File.WriteAllText(Path.Combine(folder, "second.scene.json"), Scene("second", "two"));
        Host.Scenes.RegisterSceneSource(new FolderSceneSource(folder));
    }

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void LoadingReplacesTheLoadedScenesUnlessAdded()
    {
        Scene first = Host.Scenes.LoadScene("first");
        SceneObject one = Host.Scenes.FindByName("one")!;
        Host.RunFrame();
        _t.Journal.Clear();

        Scene second = Host.Scenes.LoadScene("second", additive: true);
        Assert.Equal([first, second], Host.Scenes.LoadedScenes);
        Assert.Same(first, Host.Scenes.ActiveScene);
        Assert.NotNull(Host.Scenes.FindByName("one"));

        Host.Scenes.LoadScene("first");
        // The old object counts as dead as soon as the load returns, though its Disabled and
        // Destroyed entries reach the journal only after the next frame's Start and Frame.
        Assert.False(one.IsAlive);
        Assert.False(first.IsLoaded);
        Assert.False(second.IsLoaded);
        Assert.Single(Host.Scenes.LoadedScenes);
        Assert.Equal("first", Host.Scenes.ActiveScene.Name);
        Assert.NotSame(one, Host.Scenes.FindByName("one"));
        Assert.Null(Host.Scenes.FindByName("two"));

        Host.RunFrame();
        // Object two has no Start or Frame entry because it was replaced before a frame ran. The
        // Wake to Frame entries for one belong to the new object, while its Disabled and Destroyed
        // belong to the old one.
        Assert.Equal(["two:Wake", "two:Enabled", "one:Wake", "one:Enabled", "one:Start", "one:Frame", "one:Disabled", "one:Destroyed", "two:Disabled", "two:Destroyed"], _t.Journal);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurvive()
    {
        Host.Scenes.LoadScene("first");
        SceneObject one = Host.Scenes.FindByName("one")!;
        one.KeepAcrossSceneLoads();

        Host.Scenes.LoadScene("second");
        Host.RunFrame();

        Assert.True(one.IsAlive);
        Assert.Same(Host.Scenes.KeptScene, one.Scene);
        Assert.Same(one, Host.Scenes.FindByName("one"));
        Assert.NotNull(Host.Scenes.FindFirstComponent<Recorder>());
    }

    [Fact]
    public void ABackgroundLoadReportsProgressUpToExactlyOneWhenDone()
    {
        SceneLoadOperation op = Host.Scenes.LoadSceneInBackground("second", additive: true);
        var seen = new List<(float Progress, bool Done)> { (op.Progress, op.IsDone) };
        bool completed = false;
        op.Completed += _ => completed = true;
        // The cap of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            Host.RunFrame();
            seen.Add((op.Progress, op.IsDone));
        }

        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1.0f, op.Progress);
        Assert.Null(op.Error);
        // Progress may reach 1 only together with IsDone, so a caller can take 1 to mean finished.
        Assert.All(seen.Where(s => !s.Done), s => Assert.True(s.Progress < 1f));
        // Comparing the sequence with its sorted copy proves that progress never goes back, while
        // repeated values are allowed.
        Assert.True(seen.Select(s => s.Progress).SequenceEqual(seen.Select(s => s.Progress).Order()));
        Assert.Equal("second", op.Scene!.Name);
        Assert.NotNull(Host.Scenes.FindByName("two"));
    }

    [Fact]
    public void ARoutineWaitingForABackgroundLoadResumesWhenItIsDone()
    {
        RoutineHost owner = new SceneObject("loader").AddComponent<RoutineHost>()!;
        SceneLoadOperation? op = null;
        bool resumed = false;
        IEnumerator Load()
        {
            op = Host.Scenes.LoadSceneInBackground("first", additive: true);
            // Yielding the operation itself suspends the routine until the load is done.
            yield return op;
            resumed = true;
        }

        owner.StartRoutine(Load());
        Host.RunFrames(3);
        Assert.True(resumed);
        Assert.Equal(1f, op!.Progress);
    }

    [Fact]
    public void ASceneBuiltAheadWakesOnlyWhenLoadedAndLoadsOnce()
    {
        SceneDocument document = new FolderSceneSource(Path.Combine(_t.Folder, "scenes")).FindScene("first")!;
        Host.Scenes.LoadScene("second");
        Host.RunFrame();
        _t.Journal.Clear();

        // Built on another thread, as the start builds its scene while the window opens.
        BuiltScene? made = null;
        var builder = new Thread(() => made = Host.Scenes.BuildScene(document));
        builder.Start();
        builder.Join();
        BuiltScene built = made!;
        Host.RunFrame();
        // One frame after the build, only the loaded scene has run: the built objects have not
        // woken and cannot be found by name.
        Assert.Equal(["two:Frame"], _t.Journal);
        Assert.Equal("second", Assert.Single(Host.Scenes.LoadedScenes).Name);
        Assert.Null(Host.Scenes.FindByName("one"));

        Scene first = Host.Scenes.LoadScene(built);
        Assert.Same(first, built.Scene);
        Assert.Same(first, Host.Scenes.ActiveScene);
        Assert.NotNull(Host.Scenes.FindByName("one"));
        Host.RunFrame();
        // The leading two:Frame comes from the frame before the load. In the frame after it, two
        // gets no Frame entry and is torn down once one has started and run.
        Assert.Equal(["two:Frame", "one:Wake", "one:Enabled", "one:Start", "one:Frame", "two:Disabled", "two:Destroyed"], _t.Journal);

        Assert.Throws<InvalidOperationException>(() => Host.Scenes.LoadScene(built));
        using var other = new TestHost();
        // A built scene belongs to the host that built it. A fresh build is used here, so the
        // refusal cannot come from the scene having been loaded already.
        Assert.Throws<ArgumentException>(() => other.Host.Scenes.LoadScene(Host.Scenes.BuildScene(document)));
    }

    [Fact]
    public void AnUnknownSceneFailsClearly()
    {
        Assert.Throws<ArgumentException>(() => Host.Scenes.LoadScene("missing"));
        SceneLoadOperation op = Host.Scenes.LoadSceneInBackground("missing");
        Host.RunFrames(2);
        Assert.True(op.IsDone);
        // A failed background load also ends with IsDone set and progress at 1, so only Error
        // tells it apart from success.
        Assert.Equal(1f, op.Progress);
        Assert.Contains("missing", op.Error, StringComparison.Ordinal);
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// A parent step, a rooted path and a backslash must each give null, the result for a scene not
    /// found, and not an exception.
    /// </summary>
    [Theory]
    [InlineData("../first")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\first")]
    public void SceneNamesNeverReachOutsideTheFolder(string name)
    {
        Assert.Null(new FolderSceneSource(Path.Combine(_t.Folder, "scenes")).FindScene(name));
    }

    /// <summary>
    /// With two dollar signs only double braces are placeholders, so the single braces stay JSON.
    /// Values go in unescaped and must not hold quotes or backslashes. The label repeats the object
    /// name, which gives journal entries such as one:Wake.
    /// </summary>
    private static string Scene(string name, string objectName) => $$"""
        { "name": "{{name}}", "objects": [ { "name": "{{objectName}}", "components": [ { "type": "Recorder", "fields": { "Label": "{{objectName}}" } } ] } ] }
        """;
}
