/*
 * Checks how DependencyManifest expands direct dependencies into a full load order, and how it
 * stores and reads that result. Graph turns short tuples into the dictionary that the builder
 * takes. Some tests go through a package file on disk, others call FromDirectDependencies and
 * Parse directly. Cycles and undescribed names must be refused while building, and damaged stored
 * data while parsing.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class DependencyManifestTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// ToDictionary throws on a repeated name but compares by exact case, so names differing only
    /// in case reach the code under test as separate keys.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string>> Graph(params (string Name, string[] Dependencies)[] packages) =>
        packages.ToDictionary(p => p.Name, p => (IReadOnlyList<string>)p.Dependencies);

    [Fact]
    public void ManifestPackageAnswersIndirectDependenciesBeforeTheirDependants()
    {
        Dictionary<string, IReadOnlyList<string>> graph = Graph(
            ("scene/game_main", ["ui/wait", "atlas/common", "font/main"]),
            ("ui/wait", ["atlas/common", "shader/ui"]),
            ("atlas/common", ["shader/ui", "texture/common"]),
            ("font/main", []),
            ("shader/ui", []),
            ("texture/common", []),
            ("config/t_lang", []));

        string path = PackageBuilder.ForDependencyManifest("76.1", graph).WriteUnder(_temp.Path);
        using AssetPackage package = AssetPackage.Open(_temp.File("76.1"))!;
        Assert.Equal(path, package.Path);
        DependencyManifest manifest = package.LoadDependencyManifest("AssetBundleManifest")!;

        // Dependencies are followed depth first in their listed order: ui/wait leads to
        // atlas/common, which leads to shader/ui and texture/common. Those two come first, then
        // atlas/common, then ui/wait. The direct mention of atlas/common adds nothing new, and
        // font/main ends the list.
        Assert.Equal(["shader/ui", "texture/common", "atlas/common", "ui/wait", "font/main"], manifest.GetAllDependencies("scene/game_main"));
        Assert.Equal(["shader/ui", "texture/common", "atlas/common"], manifest.GetAllDependencies("ui/wait"));
        Assert.Empty(manifest.GetAllDependencies("config/t_lang"));
        // A package the manifest does not know gives an empty list, the same answer as one without
        // dependencies.
        Assert.Empty(manifest.GetAllDependencies("not/described"));
        Assert.Equal(7, manifest.PackageNames.Count);
    }

    [Fact]
    public void NamesAreLowerCasedAndLookupsIgnoreTheCaseOfTheRequest()
    {
        // The dependency is written dll/Core but described as dll/core. It must be matched after
        // lower-casing, or the build would refuse it as undescribed.
        DependencyManifest manifest = DependencyManifest.FromDirectDependencies(Graph(
            ("dll/Assembly-Tolvex", ["dll/Core"]),
            ("dll/core", [])));

        Assert.Equal(["dll/core"], manifest.GetAllDependencies("dll/Assembly-Tolvex"));
        Assert.Equal(["dll/core"], manifest.GetAllDependencies("dll/assembly-tolvex"));
    }

    [Fact]
    public void AnswersSurviveTheStoredFormUnchanged()
    {
        DependencyManifest built = DependencyManifest.FromDirectDependencies(Graph(
            ("z", ["b", "a"]), ("b", ["a"]), ("a", [])));

        DependencyManifest parsed = DependencyManifest.Parse(built.ToBytes(), "test");

        // z lists b before a, yet a comes first because b needs it.
        Assert.Equal(["a", "b"], parsed.GetAllDependencies("z"));
        // Writing the parsed manifest again must give identical bytes, so parsing loses nothing
        // that is stored.
        Assert.Equal(built.ToBytes(), parsed.ToBytes());
    }

    /// <summary>
    /// Covers a package that needs itself, a pair, a loop that its starting package root is not
    /// part of, and a loop that appears only once the names are lower-cased.
    /// </summary>
    public static TheoryData<string, (string, string[])[]> Cycles() => new()
    {
        { "self", [("a", ["a"])] },
        { "pair", [("a", ["b"]), ("b", ["a"])] },
        { "long", [("root", ["a"]), ("a", ["b"]), ("b", ["c"]), ("c", ["a"])] },
        { "case", [("a", ["B"]), ("b", ["A"])] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void CyclesAreRejectedWhenBuilding(string label, (string, string[])[] packages)
    {
        // The exception comes from creating the builder, before any package file is written.
        ArgumentException error = Assert.Throws<ArgumentException>(() => PackageBuilder.ForDependencyManifest("76.1", Graph(packages)));
        Assert.Contains("cycle", error.Message);
        Assert.NotNull(label);
    }

    [Fact]
    public void UndescribedDependencyIsRejectedWhenBuilding()
    {
        ArgumentException error = Assert.Throws<ArgumentException>(() => DependencyManifest.FromDirectDependencies(Graph(("ui/wait", ["atlas/typo"]))));
        Assert.Contains("atlas/typo", error.Message);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"format\":2,\"packages\":{}}")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"packages\":{\"a\":null}}")]
    [InlineData("{\"format\":1,\"packages\":{\"a\":[\"\"]}}")]
    public void DamagedManifestIsInvalidData(string json)
    {
        // Text that is not JSON, another format number, a missing package table, a null list and
        // an empty dependency name must all surface as InvalidDataException, so a caller has one
        // type to handle.
        Assert.Throws<InvalidDataException>(() => DependencyManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json), "test"));
    }
}
