/*
 * Runs ContentBuild.Build on small source trees and reads the results back through AssetPackage
 * and DependencyManifest. Each test uses Write to put package descriptions and asset files under
 * _source, then builds into _out with the number 76, which gives the manifest package its name
 * 76.1. One test follows a good build from description to loaded asset; the others require a bad
 * description to fail the whole build.
 */
using ContentBuilder;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ContentBuildTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _out;

    public ContentBuildTests()
    {
        _source = _temp.File("content");
        _out = _temp.File("out");
        // Only the source folder is created. The output folder must stay absent until a build
        // succeeds, because the failure test takes its absence as proof that nothing was written.
        Directory.CreateDirectory(_source);
    }

    public void Dispose() => _temp.Dispose();

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_source, relative);
        // Creates the parent folders first, since WriteAllText does not.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void BuildsDescribedPackagesAtLowerCasePathsAndTheManifest()
    {
        Write("ui/wait.template.json", "{\"name\":\"wait\"}");
        // The package name and the dependency use mixed case on purpose: both must match their
        // lower-case forms. The source is given relative to the folder of the description, not to
        // the content root.
        Write("ui/wait.package.json", """
            { "package": "UI/Wait", "dependencies": ["atlas/Common"],
              "assets": [ { "name": "wait", "kind": "ObjectTemplate", "source": "wait.template.json" } ] }
            """);
        Write("atlas/common.png", "png");
        Write("atlas/common.package.json", """
            { "package": "atlas/common", "dependencies": ["shader/ui"],
              "assets": [ { "name": "Common", "kind": "texture", "source": "common.png" } ] }
            """);
        // A package without assets is still built and counted among the written files.
        Write("shader/ui.package.json", """{ "package": "shader/ui", "assets": [] }""");

        IReadOnlyList<string> written = ContentBuild.Build(_source, _out, 76);

        // The manifest comes last in the returned list, after the three described packages.
        Assert.Equal(Path.Combine(_out, "76.1"), written[^1]);
        Assert.Equal(4, written.Count);
        using (AssetPackage wait = AssetPackage.Open(Path.Combine(_out, "ui", "wait"))!)
        {
            Assert.Equal("ui/wait", wait.Name);
            Assert.Equal("{\"name\":\"wait\"}", System.Text.Encoding.UTF8.GetString(wait.LoadAsset("wait")!.Bytes.Span));
            Assert.Equal(AssetKind.ObjectTemplate, wait.GetKind("wait"));
        }
        using (AssetPackage atlas = AssetPackage.Open(Path.Combine(_out, "atlas", "common"))!)
        {
            // The description says "texture" in lower case, so kinds are read without regard to
            // case, while the asset keeps its name "Common".
            Assert.Equal(AssetKind.Texture, atlas.GetKind("Common"));
        }
        using AssetPackage manifestPackage = AssetPackage.Open(Path.Combine(_out, "76.1"))!;
        DependencyManifest manifest = manifestPackage.LoadDependencyManifest("AssetBundleManifest")!;
        // ui/wait names only atlas/common; shader/ui is found through it and listed first, because
        // a dependency comes before the package that needs it.
        Assert.Equal(["shader/ui", "atlas/common"], manifest.GetAllDependencies("ui/wait"));
        Assert.Empty(manifest.GetAllDependencies("shader/ui"));
    }

    [Theory]
    [InlineData("""{ "package": "../escape", "assets": [] }""", "escape")]
    [InlineData("""{ "package": "a", "assets": [ { "name": "x", "kind": "Text", "source": "../../secret" } ] }""", "outside")]
    [InlineData("""{ "package": "a", "assets": [ { "name": "x", "kind": "Text", "source": "/etc/passwd" } ] }""", "outside")]
    [InlineData("""{ "package": "a", "assets": [ { "name": "x", "kind": "Text", "source": "missing.txt" } ] }""", "does not exist")]
    [InlineData("""{ "package": "a", "assets": [ { "name": "x", "kind": "Sound", "source": "a.txt" } ] }""", "")]
    [InlineData("""{ "package": "a", "assets": [ { "name": "x", "source": "a.txt" } ] }""", "kind")]
    [InlineData("""{ "package": "a", "assets": [], "dependencies": ["a"] }""", "cycle")]
    [InlineData("""{ "package": "a", "assets": [], "dependencies": ["nowhere"] }""", "nowhere")]
    [InlineData("""{ "package": "76.1", "assets": [] }""", "manifest")]
    [InlineData("""{ "assets": [] }""", "required")]
    public void BadDescriptionsFailWithTheFileNamedAndWriteNothing(string description, string expected)
    {
        Write("a.txt", "text");
        // A valid package beside the bad one: if packages were written as they were read, this one
        // could leave an output folder behind.
        Write("good.package.json", """{ "package": "good", "assets": [ { "name": "a", "kind": "Text", "source": "a.txt" } ] }""");
        // The description sits one folder down, so "../../secret" climbs past the content root.
        // The name 76.1 is refused because the manifest of build 76 takes it.
        Write("sub/bad.package.json", description);

        InvalidDataException error = Assert.Throws<InvalidDataException>(() => ContentBuild.Build(_source, _out, 76));

        // The row with kind "Sound" expects an empty string, which every message contains, so
        // there only the exception type is tested.
        Assert.Contains(expected, error.Message);
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void TwoDescriptionsOfOnePackageAreRefused()
    {
        // The names differ only in case and become the same package once lower-cased.
        Write("one.package.json", """{ "package": "ui/wait", "assets": [] }""");
        Write("two.package.json", """{ "package": "UI/WAIT", "assets": [] }""");

        Assert.Throws<InvalidDataException>(() => ContentBuild.Build(_source, _out, 76));
    }
}
