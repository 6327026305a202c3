/*
 * Checks how ResourcesManagerL finds, opens, counts and closes packages, and how manifests decide
 * what else gets opened. Tests write packages into the cache or installed folder, call the
 * component, then read LoadedBundles, Manifests and the host's log. Init has to run before a
 * manifest takes effect, because Manifests is null until then. Dependencies are opened ahead of
 * the package that needs them, and a repeated request raises a count instead of adding an entry.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Resources;

public sealed class ResourcesManagerLTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly PackageFolders _p = new();
    private readonly ResourcesManagerL _resources;

    public ResourcesManagerLTests()
    {
        _resources = new SceneObject("main").AddComponent<ResourcesManagerL>()!;
        // The manifest package is named from this number, so 76 makes Init look for "76.1", the
        // name WriteManifest produces when given 76.
        GameData.Instance.AppVersion = 76;
    }

    public void Dispose() => _t.Dispose();

    private IEnumerable<string> InfoLines => _t.Log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message);

    [Fact]
    public void APathOpensItsLowerCasePackageOnceAndCountsEachLaterRequest()
    {
        // The package name is lower case while the asset keeps its capital, matching a request for
        // "UI/Wait" in both respects.
        _p.WriteText(_p.Packaged, "ui/wait", "Wait", "spinner");

        var first = Assert.IsType<TextAsset>(_resources.LoadObject("UI/Wait", false));
        var second = Assert.IsType<TextAsset>(_resources.LoadObject("UI/Wait", false));

        Assert.Equal("spinner", first.Text);
        Assert.Equal("spinner", second.Text);
        LoadedAssetBundle loaded = Assert.Single(_resources.LoadedBundles).Value;
        // The entry is keyed by the path as requested, not by the lower-case package name.
        Assert.Equal("UI/Wait", _resources.LoadedBundles.Keys.Single());
        Assert.Equal(2, loaded.ReferencedCount);
        Assert.Equal(3, loaded.DownLoadNum);
        // The lower-case path finds no asset, since the stored name is "Wait", yet the package is
        // still recorded under this second key.
        Assert.Null(_resources.LoadObject("ui/wait"));
        Assert.Equal(2, _resources.LoadedBundles.Count);
    }

    [Fact]
    public void TheCachedCopyIsOpenedBeforeTheInstalledOne()
    {
        _p.WriteText(_p.Packaged, "config/t_lang", "t_lang", "installed");
        string cached = _p.WriteText(_p.Cache, "config/t_lang", "t_lang", "cached");

        var text = Assert.IsType<TextAsset>(_resources.LoadObject("config/t_lang"));

        Assert.Equal("cached", text.Text);
        Assert.Equal(Path.GetFullPath(cached), Path.GetFullPath(_resources.LoadedBundles["config/t_lang"].AssetBundle.Path));
    }

    [Fact]
    public void ADamagedCachedCopyRecordsNothingAndTheInstalledCopyIsNotTried()
    {
        _p.WriteText(_p.Packaged, "config/t_lang", "t_lang", "installed");
        // The write returns the file's path, so the cached copy can be cut short while the
        // installed one stays whole.
        PackageFolders.Damage(_p.WriteText(_p.Cache, "config/t_lang", "t_lang", "cached"));

        Assert.Throws<IOException>(() => _resources.LoadObject("config/t_lang"));

        Assert.Empty(_resources.LoadedBundles);
        LogEntry error = Assert.Single(_t.Errors);
        // The logged error starts with the id of the calling thread, followed by a colon.
        Assert.StartsWith(Environment.CurrentManagedThreadId + ":", error.Message);
        Assert.Contains(nameof(InvalidDataException), error.Message);
    }

    [Fact]
    public void APackageInNeitherPlaceLogsItsNameAndFailsTheLoad()
    {
        var failure = Assert.Throws<IOException>(() => _resources.InstanceObject("ui/missing", null));

        Assert.Contains("ui/missing", failure.Message);
        // The absent package is logged by name as information, twice for this call, and not as an
        // error.
        Assert.Equal(["ui/missing", "ui/missing"], InfoLines);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void InitTakesTheManifestFromTheInstalledPackageOnlyAndLoadsDependenciesFirst()
    {
        string manifest = _p.WriteManifest(_p.Packaged, 76, ("ui/wait", ["atlas/common"]), ("atlas/common", ["font/main"]));
        // The cached manifest disagrees on purpose. Had it been used, ui/wait would have pulled in
        // font/main alone and atlas/common would have come last in the order checked below.
        _p.WriteManifest(_p.Cache, 76, ("ui/wait", ["font/main"]));
        foreach (string package in new[] { "ui/wait", "atlas/common", "font/main" })
        {
            // The asset is named after the part behind the slash, so ui/wait stores "wait", and
            // its text is the full package name.
            _p.WriteText(_p.Packaged, package, package[(package.IndexOf('/') + 1)..], package);
        }

        _resources.Init();
        _resources.LoadObject("ui/wait");
        _resources.LoadObject("atlas/common");

        Assert.Contains(manifest + ":AssetBundleManifest", InfoLines);
        Assert.Equal(["font/main", "atlas/common", "ui/wait"], _resources.LoadedBundles.Keys);
        // font/main is counted for ui/wait and again for atlas/common; atlas/common is counted as
        // a dependency and again when asked for directly; ui/wait is counted once.
        Assert.Equal([2, 2, 1], _resources.LoadedBundles.Values.Select(b => b.ReferencedCount));
    }

    /// <summary>
    /// Each row holds a label shown on failure, then the dependencies of ui/wait in the first and
    /// in the second manifest.
    /// </summary>
    public static TheoryData<string, string[], string[]> TwoManifests => new()
    {
        { "only the first names them", ["atlas/a"], [] },
        { "both name some: the second wins", ["atlas/a"], ["atlas/b"] },
        { "only the second names them", [], ["atlas/b"] },
    };

    [Theory]
    [MemberData(nameof(TwoManifests))]
    public void WithTwoManifestsTheLastNonEmptyAnswerIsLoaded(string why, string[] first, string[] second)
    {
        _p.WriteText(_p.Packaged, "ui/wait", "wait", "w");
        _p.WriteText(_p.Packaged, "atlas/a", "a", "a");
        _p.WriteText(_p.Packaged, "atlas/b", "b", "b");
        // No manifest package exists here, so Init leaves an empty list for the test to fill;
        // without Init the list would be null.
        _resources.Init();
        _resources.Manifests!.Add(PackageFolders.Manifest(("ui/wait", first)));
        _resources.Manifests!.Add(PackageFolders.Manifest(("ui/wait", second)));

        _resources.LoadAssetBundle("ui/wait");

        // An empty answer from the second manifest does not override the first: ["atlas/a"] then
        // [] loads atlas/a, while ["atlas/a"] then ["atlas/b"] loads atlas/b only.
        string[] expected = second.Length > 0 ? second : first;
        Assert.True(_resources.LoadedBundles.Keys.SequenceEqual([.. expected, "ui/wait"]), why);
    }

    [Fact]
    public void WithoutAManifestPackageInitLogsNothingAndPackagesOpenAlone()
    {
        _p.WriteText(_p.Packaged, "ui/wait", "wait", "w");

        _resources.Init();
        _resources.LoadAssetBundle("ui/wait");

        // A missing manifest package is tolerated: the list exists but is empty.
        Assert.Empty(_resources.Manifests!);
        Assert.Empty(_resources.GetAllDependencies("ui/wait"));
        Assert.Equal(["ui/wait"], _resources.LoadedBundles.Keys);
        Assert.DoesNotContain(InfoLines, l => l.Contains("AssetBundleManifest"));
    }

    [Fact]
    public void AManifestPackageWithoutTheManifestFailsInit()
    {
        // The package has the right name but lacks the manifest asset, which is an error, unlike
        // having no package.
        _p.WriteText(_p.Packaged, "76.1", "other", "x");

        Assert.Throws<InvalidDataException>(() => _resources.Init());
    }

    [Fact]
    public void InTheEditorWithDebugModeNothingIsOpened()
    {
        using var editor = new LauncherTestHost(o => o.IsEditor = true);
        // Made after the editor host, so that the component runs under that host's settings.
        var resources = new SceneObject("main").AddComponent<ResourcesManagerL>()!;
        // The package does exist on disk, so the null result below cannot come from a missing
        // file.
        new PackageFolders().WriteText(Util.StreamingAssets(), "ui/wait", "wait", "w");

        resources.Init();

        Assert.Null(resources.LoadObject("ui/wait"));
        Assert.Null(resources.Manifests);
        Assert.Empty(resources.LoadedBundles);
    }

    [Fact]
    public void ClearClosesEveryPackageKeepsTakenAssetsAndLaterPackagesOpenAlone()
    {
        _p.WriteManifest(_p.Packaged, 76, ("ui/wait", ["atlas/common"]));
        _p.WriteText(_p.Packaged, "ui/wait", "wait", "w");
        _p.WriteText(_p.Packaged, "atlas/common", "common", "c");
        _resources.Init();
        var taken = Assert.IsType<TextAsset>(_resources.LoadObject("ui/wait"));
        // Copied to an array before Clear empties LoadedBundles, so the closed packages can still
        // be inspected.
        AssetPackage[] before = _resources.LoadedBundles.Values.Select(b => b.AssetBundle).ToArray();

        _resources.Clear();

        Assert.All(before, p => Assert.False(p.IsLoaded));
        Assert.Equal("w", taken.Text);
        Assert.Empty(_resources.LoadedBundles);
        Assert.Empty(_resources.Manifests!);

        _resources.LoadAssetBundle("ui/wait");
        // Clear dropped the manifests too and Init is not run again, so atlas/common is no longer
        // opened along with ui/wait.
        Assert.Equal(["ui/wait"], _resources.LoadedBundles.Keys);
    }

    [Fact]
    public void ClearBeforeInitSkipsTheAbsentLists()
    {
        _resources.Clear();

        Assert.Null(_resources.Manifests);
    }
}
