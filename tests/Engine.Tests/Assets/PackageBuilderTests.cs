/*
 * Checks the rules PackageBuilder applies to package and asset names, and how WriteUnder puts a
 * package on disk. Names are validated as they are given, in the constructor or in AddText, while
 * a missing source file shows only when the package is written. The write tests then inspect the
 * folder or the raw bytes to see that a failure changes nothing and that equal input gives equal
 * output.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("UI/Wait", "ui/wait")]
    [InlineData("76.1", "76.1")]
    [InlineData("dll/Assembly-Tolvex", "dll/assembly-tolvex")]
    [InlineData("autovar", "autovar")]
    public void PackageNamesAreStoredInLowerCase(string name, string expected)
    {
        Assert.Equal(expected, PackageNames.Normalize(name));
        // GetFilePath receives the name in its original case and must lower-case it itself; the
        // slashes become folder levels.
        Assert.Equal(Path.Combine([_temp.Path, .. expected.Split('/')]), PackageNames.GetFilePath(_temp.Path, name));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/rooted")]
    [InlineData("ui//wait")]
    [InlineData("ui/")]
    [InlineData("c:/wait")]
    [InlineData("ui\\wait")]
    [InlineData("ui/./wait")]
    [InlineData(" ui")]
    public void PackageNamesThatCouldLeaveTheOutputFolderAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => new PackageBuilder(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ui/wait")]
    public void BadAssetNamesAreRefused(string name)
    {
        // A slash is allowed in a package name but not in an asset name. ThrowsAny also accepts
        // types derived from ArgumentException, which Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => new PackageBuilder("ui/wait").AddText(name, "x"));
    }

    [Fact]
    public void RepeatedAssetNameIsRefusedButOtherCaseIsAnotherAsset()
    {
        PackageBuilder builder = new PackageBuilder("p").AddText("wait", "a").AddText("Wait", "b");

        Assert.Throws<ArgumentException>(() => builder.AddText("wait", "c"));
        // The refused third call leaves the two earlier assets in place.
        Assert.Equal(2, builder.Count);
    }

    [Fact]
    public void FailedWriteLeavesThePreviousPackageIntactAndNoTemporaryFile()
    {
        string path = new PackageBuilder("config/t_lang").AddText("t_lang", "old").WriteUnder(_temp.Path);

        // Adding the missing file does not throw here; the error must come from WriteUnder, after
        // an earlier asset has been added under the name of the good package.
        PackageBuilder broken = new PackageBuilder("config/t_lang")
            .AddText("t_lang", "new")
            .AddFile("missing", AssetKind.Bytes, _temp.File("does-not-exist.bin"));
        Assert.Throws<FileNotFoundException>(() => broken.WriteUnder(_temp.Path));

        // The old package must be the only file in its folder, so a leftover temporary file would
        // fail this.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.Equal("old", package.LoadText("t_lang")!.Text);
    }

    [Fact]
    public void SameInputBuildsTheSameBytes()
    {
        string first = new PackageBuilder("a").AddText("x", "1").Add("y", AssetKind.Font, [9, 9]).WriteUnder(_temp.File("one"));
        string second = new PackageBuilder("a").AddText("x", "1").Add("y", AssetKind.Font, [9, 9]).WriteUnder(_temp.File("two"));

        // The output folders differ, so neither the path nor the time of writing may find its way
        // into the bytes.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }
}
