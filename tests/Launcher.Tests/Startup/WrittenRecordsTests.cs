/*
 * Reads generated JSON files into the launcher's records or atlas type, writes them out again and
 * compares the result with the file. The demo tree is built once by the DemoFolder fixture, which
 * the tests share and only read; the packaged manifest and the atlases come from BuiltContent.
 */
using ContentBuilder.Demo;
using Engine.Serialization.Json;
using Launcher.Configuration;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>
/// What the content builder writes, read by the launcher's own readers and written again: the same bytes come
/// back, so the file holds no member the launcher drops and lacks none it expects.
/// </summary>
public sealed class WrittenRecordsTests : IClassFixture<WrittenRecordsTests.DemoFolder>
{
    private readonly DemoFolder _demo;

    public WrittenRecordsTests(DemoFolder demo)
    {
        _demo = demo;
    }

    public static TheoryData<string, Type> DemoRecords => new()
    {
        { "res/76/2/version.json", typeof(GameConfig) },
        { "res/76/2/zipfile.json", typeof(StreamConfig) },
        { "res/76/76.3.json", typeof(GameConfig) },
        { "res/76/76.5.json", typeof(GameConfig) },
    };

    [Theory]
    [MemberData(nameof(DemoRecords))]
    public void TheDemoTreesDescriptionsRoundTripThroughTheLaunchersRecords(string file, Type record)
    {
        string text = File.ReadAllText(Path.Combine(_demo.Server, file));

        // The reader takes its record type as a type argument, so the Type from the test data has
        // to be turned into one of the two calls.
        object read = record == typeof(StreamConfig) ? JsonRecordMapper.FromJson<StreamConfig>(text)! : JsonRecordMapper.FromJson<GameConfig>(text)!;

        // The demo files end with a line break that ToJson does not write, so it is added here;
        // the packaged manifest is compared without one.
        Assert.Equal(text, JsonRecordMapper.ToJson(read) + "\n");
    }

    [Fact]
    public void ThePackagedManifestRoundTripsThroughTheLaunchersRecord()
    {
        string text = File.ReadAllText(Path.Combine(BuiltContent.Streaming, "version.json"));

        GameConfig read = JsonRecordMapper.FromJson<GameConfig>(text)!;

        Assert.Equal(text, JsonRecordMapper.ToJson(read));
        // A manifest with no entries would round-trip without testing the entry fields, so at
        // least one is required.
        Assert.NotEmpty(read.md5file);
    }

    [Theory]
    [InlineData("launcher")]
    [InlineData("background")]
    public void TheAtlasSpriteListsRoundTripThroughTheWidgetKitsReader(string atlas)
    {
        string file = Path.Combine(BuiltContent.Art, atlas + ".json");

        UIAtlas read = BuiltContent.Atlas(atlas);

        Assert.Equal(File.ReadAllBytes(file), UIAtlas.ToJson(read.spriteList, read.pixelSize, read.premultipliedAlpha));
        // The launcher atlas must hold a sprite with a border, so that border values are really
        // exercised. For the background atlas any sprite will do, but an empty list still fails.
        Assert.Contains(read.spriteList, s => s.hasBorder || atlas == "background");
    }

    /// <summary>The demo's server tree, built once for the class into a folder of its own.</summary>
    public sealed class DemoFolder : IDisposable
    {
        /// <summary>
        /// A uniquely named temporary folder keeps parallel or repeated runs apart, and Dispose
        /// deletes it with all its contents.
        /// </summary>
        private readonly string _root = Directory.CreateTempSubdirectory("written-records-").FullName;

        public DemoFolder()
        {
            // The repository root lies three levels above the content folder.
            string repository = Path.GetFullPath(Path.Combine(RepositorySettings.ContentFolder, "..", "..", ".."));
            DemoTree.Build(
                Path.Combine(repository, "content", "demo"),
                _root,
                Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName),
                Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName));
        }

        public string Server => Path.Combine(_root, DemoTree.ServerFolder);

        public void Dispose() => Directory.Delete(_root, recursive: true);
    }
}
