/*
 * Drives ResourcesManagerL against packages written to the installed folder and checks the
 * objects, scenes and shader variant warm-ups that come out. Each test gets its own host, folders
 * and component, because xUnit builds a new instance per test. A test writes its package first,
 * then calls the component, and runs host frames where the work is spread over time.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Launcher.Tests.Support;

namespace Launcher.Tests.Resources;

/// <summary>Templates, scenes and shader variants taken out of real package files.</summary>
public sealed class PackagedObjectsTests : IDisposable
{
    /// <summary>
    /// Position, scale and rotation all differ from the defaults, so a reset is visible, and the
    /// child is stored inactive to show that the flag survives copying.
    /// </summary>
    private const string Template = """
        { "name": "wait", "position": [5, 6, 7], "scale": [2, 2, 2], "rotation": [0, 0, 90],
          "components": [ { "type": "FunctionManagerL" } ],
          "children": [ { "name": "m_effect", "active": false } ] }
        """;

    /// <summary>
    /// The name inside the document differs from the asset name game_main, so the scene test can
    /// tell which of the two names the loaded scene.
    /// </summary>
    private const string MainScene = """
        { "name": "ignored", "objects": [ { "name": "game_main", "children": [ { "name": "ui" } ] } ] }
        """;

    /// <summary>
    /// Field initializers run in this order, so the host exists before the folders read their paths
    /// and before the constructor attaches the component.
    /// </summary>
    private readonly LauncherTestHost _t = new();
    private readonly PackageFolders _p = new();
    private readonly ResourcesManagerL _resources;

    public PackagedObjectsTests()
    {
        _resources = new SceneObject("main").AddComponent<ResourcesManagerL>()!;
    }

    public void Dispose() => _t.Dispose();

    private int RootCount => _t.Host.Scenes.ActiveScene.RootObjects.Count;

    [Fact]
    public void ATemplateIsCopiedUnderTheParentWithLocalValuesReset()
    {
        _p.Write(_p.Packaged, "ui/wait", ("wait", AssetKind.ObjectTemplate, Template));
        var parent = new SceneObject("box");
        // An offset parent separates local from world values: the copy must sit at local zero, not
        // at world zero.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);

        SceneObject copy = _resources.InstanceObject("ui/wait", parent)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalEulerAngles);
        Assert.NotNull(copy.GetComponent<FunctionManagerL>());
        Assert.False(copy.Find("m_effect")!.ActiveSelf);
    }

    [Fact]
    public void WithoutAParentTheCopyKeepsItsStoredPlaceAndEachCallMakesAnother()
    {
        _p.Write(_p.Packaged, "ui/wait", ("wait", AssetKind.ObjectTemplate, Template));
        // Counted beforehand because the scene may already hold roots; the two calls must add
        // exactly two.
        int roots = RootCount;

        SceneObject first = _resources.InstanceObject("ui/wait", null)!;
        SceneObject second = _resources.InstanceObject("ui/wait", null)!;

        Assert.NotSame(first, second);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), first.Transform.LocalPosition);
        Assert.Equal(roots + 2, RootCount);
    }

    /// <summary>
    /// The first row stores an asset under the expected name but as text, and the second stores one
    /// whose name differs from the path's last part, "other". Both must give null and leave no
    /// half-made object among the roots.
    /// </summary>
    [Theory]
    [InlineData("ui/text", "text")]
    [InlineData("ui/other", "absent")]
    public void AnAssetThatIsNoTemplateGivesNoCopy(string path, string storedName)
    {
        _p.WriteText(_p.Packaged, path, storedName, "{ \"name\": \"looks like a template\" }");
        int roots = RootCount;

        Assert.Null(_resources.InstanceObject(path, null));
        Assert.Equal(roots, RootCount);
    }

    [Fact]
    public void ADamagedTemplateDocumentFailsTheLoad()
    {
        _p.Write(_p.Packaged, "ui/wait", ("wait", AssetKind.ObjectTemplate, "{ not json"));

        // The message must carry the package path, so that a broken document can be traced to its
        // package.
        var failure = Assert.Throws<SceneDocumentException>(() => _resources.InstanceObject("ui/wait", null));
        Assert.Contains("ui/wait", failure.Message);
    }

    [Fact]
    public void ASceneInAnOpenedPackageLoadsByNameAddedToTheLoadedScenes()
    {
        _p.Write(_p.Packaged, "scene/game_main", ("game_main", AssetKind.Scene, MainScene));
        Scene launcher = _t.Host.Scenes.ActiveScene;
        // Loading by name fails while the package is closed, which shows that the later success
        // comes from LoadAssetBundle.
        Assert.Throws<ArgumentException>(() => _t.Host.Scenes.LoadScene("game_main", additive: true));

        _resources.LoadAssetBundle("scene/game_main");
        Scene scene = _t.Host.Scenes.LoadScene("game_main", additive: true);

        Assert.Equal("game_main", scene.Name);
        // Additive loading keeps the launcher scene first in the list, and its object "main" can
        // still be found.
        Assert.Equal([launcher, scene], _t.Host.Scenes.LoadedScenes);
        Assert.NotNull(_t.Host.Scenes.FindByPath("game_main/ui"));
        Assert.NotNull(_t.Host.Scenes.FindByName("main"));
    }

    [Fact]
    public void AfterClearTheScenesOfClosedPackagesAreGone()
    {
        _p.Write(_p.Packaged, "scene/game_main", ("game_main", AssetKind.Scene, MainScene));
        _resources.LoadAssetBundle("scene/game_main");

        _resources.Clear();

        Assert.Throws<ArgumentException>(() => _t.Host.Scenes.LoadScene("game_main", additive: true));
    }

    [Fact]
    public void TwelveVariantsWarmFiveAFrameWithProgressAfterEachFrame()
    {
        var variants = new ShaderVariantCollection(Enumerable.Range(0, 12).Select(i => new ShaderVariant("ui", "p" + i, [])));
        new PackageBuilder("autovar").Add("autovar", AssetKind.ShaderVariantCollection, variants.ToBytes()).WriteUnder(_p.Packaged);
        var reports = new List<(long Warmed, long Total, int Frame)>();

        Task warmUp = _resources.WarmUp((warmed, total) => reports.Add((warmed, total, _t.Host.Time.FrameCount)));
        // Starting the warm-up reports nothing; the first report waits for a frame.
        Assert.Empty(reports);

        for (int frame = 0; frame < 3; frame++)
        {
            Assert.False(warmUp.IsCompleted);
            _t.Host.RunFrame();
        }

        Assert.True(warmUp.IsCompletedSuccessfully, warmUp.Status + " " + warmUp.Exception + " " + string.Join(",", reports));
        int start = reports[0].Frame;
        // Twelve variants at five a frame give running totals of 5, 10 and 12, the last batch
        // holding two. Frames are compared relative to the first report, so the host's starting
        // count does not matter.
        Assert.Equal([(5L, 12L, start), (10L, 12L, start + 1), (12L, 12L, start + 2)], reports);
        // Two further frames prove that reporting stops once the total is reached.
        _t.Host.RunFrames(2);
        Assert.Equal(3, reports.Count);
    }

    [Fact]
    public void WithoutTheVariantsAssetTheWarmUpEndsAtOnceWithoutProgress()
    {
        // The package is there but holds no asset called autovar, which ends the warm-up
        // successfully, unlike a missing package.
        _p.WriteText(_p.Packaged, "autovar", "other", "x");
        bool called = false;

        Task warmUp = _resources.WarmUp((_, _) => called = true);

        Assert.True(warmUp.IsCompletedSuccessfully);
        _t.Host.RunFrame();
        Assert.False(called);
    }

    [Fact]
    public void VariantsStoredAsAnotherKindOrAMissingPackageFailTheWarmUp()
    {
        // This call must come before the write below, while no autovar package exists.
        Task missing = _resources.WarmUp((_, _) => { });
        _p.WriteText(_p.Packaged, "autovar", "autovar", "x");
        Task wrongKind = _resources.WarmUp((_, _) => { });

        // Failures arrive through the returned task, whose Exception is an AggregateException,
        // hence InnerException.
        Assert.IsType<IOException>(missing.Exception!.InnerException);
        Assert.IsType<InvalidDataException>(wrongKind.Exception!.InnerException);
    }

    [Fact]
    public void AFailingProgressSinkFailsTheWarmUp()
    {
        var variants = new ShaderVariantCollection([new ShaderVariant("ui", "p", [])]);
        new PackageBuilder("autovar").Add("autovar", AssetKind.ShaderVariantCollection, variants.ToBytes()).WriteUnder(_p.Packaged);

        Task warmUp = _resources.WarmUp((_, _) => throw new InvalidOperationException("sink"));
        // The report is made during this frame; the sink's exception must end up in the task and
        // not escape RunFrame.
        _t.Host.RunFrame();

        Assert.Equal("sink", warmUp.Exception!.InnerException!.Message);
    }
}
