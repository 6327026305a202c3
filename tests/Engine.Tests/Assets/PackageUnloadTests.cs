/*
 * Checks what outlives AssetPackage.Unload and what a replaced file means for a package already
 * open. Assets taken before the unload either stay usable or lose their bytes, depending on
 * unloadTakenAssets, while further loads from the package fail either way. The constructor writes
 * a new two-entry package for each test.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PackageUnloadTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _path;

    public PackageUnloadTests()
    {
        _path = new PackageBuilder("ui/wait")
            .Add("wait", AssetKind.ObjectTemplate, "{\"name\":\"wait\"}"u8)
            .AddText("label", "text")
            .WriteUnder(_temp.Path);
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void UnloadKeepingTakenAssetsLeavesThemUsableAndClosesThePackage()
    {
        AssetPackage package = AssetPackage.Open(_path)!;
        PackagedAsset template = package.LoadAsset("wait")!;
        TextAsset label = package.LoadText("label")!;

        package.Unload(unloadTakenAssets: false);

        Assert.False(package.IsLoaded);
        Assert.True(template.IsAlive);
        Assert.Equal("{\"name\":\"wait\"}"u8.ToArray(), template.Bytes.ToArray());
        Assert.Equal("text", label.Text);
        Assert.Throws<InvalidOperationException>(() => package.LoadAsset("wait"));
        // An absent name throws here too, where an open package would answer null: being closed
        // counts before the lookup.
        Assert.Throws<InvalidOperationException>(() => package.LoadAsset("absent"));
        Assert.Throws<InvalidOperationException>(() => package.LoadText("label"));
        // Names stay readable: only the file is gone.
        Assert.True(package.Contains("wait"));
        // A second Unload must be harmless, even when the file no longer exists.
        File.Delete(_path);
        package.Unload(unloadTakenAssets: false);
    }

    [Fact]
    public void UnloadWithTakenAssetsReleasesTheirBytes()
    {
        AssetPackage package = AssetPackage.Open(_path)!;
        PackagedAsset template = package.LoadAsset("wait")!;
        TextAsset label = package.LoadText("label")!;

        package.Unload(unloadTakenAssets: true);

        Assert.False(template.IsAlive);
        // Reading the property is enough to throw, so no span over released bytes can be handed
        // out.
        Assert.Throws<ObjectDisposedException>(() => template.Bytes);
        Assert.Throws<ObjectDisposedException>(() => label.Bytes);
    }

    [Fact]
    public void AnOpenPackageCanBeReplacedByANewBuildAndKeepsReadingItsOwnFile()
    {
        using AssetPackage package = AssetPackage.Open(_path)!;

        // Written to the same path while the first package is open. Its "label" is loaded only
        // afterwards, so the old text must come from the old file and not from an asset taken
        // earlier.
        new PackageBuilder("ui/wait").AddText("label", "newer").WriteUnder(_temp.Path);

        Assert.Equal("text", package.LoadText("label")!.Text);
        using AssetPackage newer = AssetPackage.Open(_path)!;
        Assert.Equal("newer", newer.LoadText("label")!.Text);
        // A new build replaces the whole file and merges nothing from the old one.
        Assert.False(newer.Contains("wait"));
    }
}
