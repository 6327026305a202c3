/*
 * Checks how JsonRecordMapper writes and reads the update manifests GameConfig and StreamConfig.
 * The tests cover a round trip through a file, the layout of the written text, and what absent,
 * null and malformed members turn into. Reading starts from a constructed record and overwrites
 * only the members the document names, which is why an absent list and a null list give different
 * results.
 */
using Engine.Serialization.Json;

namespace Launcher.Tests.Data;

public sealed class ManifestJsonTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("launcher-manifest-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The entries are out of alphabetical order so that sorting would show. The size 3,000,000,000
    /// is above the int limit of 2,147,483,647, and the last entry has a null md5 and leaves its
    /// versions and priority unset.
    /// </summary>
    private static GameConfig Sample() => new()
    {
        bigVersion = 76,
        middleVersion = 3,
        lowVersion = 12,
        themd5 = "0CC175B9C0F1B6A831C399E269772661",
        md5file =
        {
            new Md5File { name = "z/last.ab", size = 10, md5 = "aa", highver = 76, lowver = 12, priority = 2 },
            new Md5File { name = "a/first.ab", size = 3_000_000_000, md5 = "AA", highver = 1, lowver = 0, priority = -1 },
            new Md5File { name = "m.ab", size = 0, md5 = null },
        },
    };

    /// <summary>
    /// Entries are compared by these six values, so the result does not depend on how Md5File
    /// defines equality. The "!" only quiets the compiler; a null md5 stays null.
    /// </summary>
    private static object[] Fields(Md5File f) => [f.name!, f.size, f.md5!, f.highver, f.lowver, f.priority];

    [Fact]
    public void AWrittenManifestReadsBackEqualAndInOrder()
    {
        string path = Path.Combine(_folder, "version.json");
        GameConfig written = Sample();

        JsonRecordMapper.WriteFile(path, written);
        GameConfig read = JsonRecordMapper.ReadFile<GameConfig>(path)!;

        Assert.Equal((76, 3, 12, written.themd5), (read.bigVersion, read.middleVersion, read.lowVersion, read.themd5));
        Assert.Equal(written.md5file.Select(Fields), read.md5file.Select(Fields));
    }

    [Fact]
    public void TheWrittenFormHasOneMemberPerLineInFieldOrder()
    {
        string text = JsonRecordMapper.ToJson(Sample());
        // Keeps the lines that open with a quote and takes the text up to the next one, so the
        // line "size": 10, gives size. Lines holding only brackets drop out.
        string[] members = text.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith('"')).Select(l => l[1..l.IndexOf('"', 1)]).ToArray();

        Assert.Equal(["bigVersion", "middleVersion", "lowVersion", "themd5", "md5file"], members[..5]);
        Assert.Equal(["name", "size", "md5", "highver", "lowver", "priority"], members[5..11]);
        // 5 outer members and 3 entries of 6 make 23, so the null md5 must be written too and not
        // left out.
        Assert.Equal(5 + 3 * 6, members.Length);
    }

    [Fact]
    public void AnExplicitNullEntryListReadsAsARecordWithoutOne()
    {
        GameConfig read = JsonRecordMapper.FromJson<GameConfig>("{\"bigVersion\": 5, \"md5file\": null}")!;

        Assert.Equal(5, read.bigVersion);
        // An explicit null replaces the list the constructor made, so a reader of md5file can meet
        // null.
        Assert.Null(read.md5file);
    }

    [Fact]
    public void AbsentMembersKeepTheConstructorValues()
    {
        GameConfig read = JsonRecordMapper.FromJson<GameConfig>("{\"lowVersion\": 2}")!;

        Assert.Equal((0, 0, 2, null), (read.bigVersion, read.middleVersion, read.lowVersion, read.themd5));
        Assert.NotNull(read.md5file);
        Assert.Empty(read.md5file);
        // A document that is just null gives no record at all, rather than an empty one.
        Assert.Null(JsonRecordMapper.FromJson<GameConfig>("null"));
    }

    [Fact]
    public void APartListReadsItsSizesAndParts()
    {
        StreamConfig read = JsonRecordMapper.FromJson<StreamConfig>(
            "{\"size\": 7, \"uncompresssize\": 5000000000, \"md5file\": [{\"name\": \"p1.zip\", \"size\": 4}, {\"name\": \"p2.zip\", \"size\": 3}]}")!;

        Assert.Equal((7L, 5_000_000_000L), (read.size, read.uncompresssize));
        Assert.Equal(["p1.zip", "p2.zip"], read.md5file.Select(f => f.name));
    }

    /// <summary>
    /// The cases are text for a number, a fraction for an integer, a size beyond 64 bits and an
    /// object that is not closed. All give the same exception type.
    /// </summary>
    [Theory]
    [InlineData("{\"bigVersion\": \"x\"}")]
    [InlineData("{\"bigVersion\": 1.5}")]
    [InlineData("{\"md5file\": [{\"size\": 99999999999999999999}]}")]
    [InlineData("{\"bigVersion\": 1")]
    public void MalformedDocumentsAreDamagedData(string json)
    {
        Assert.Throws<InvalidDataException>(() => JsonRecordMapper.FromJson<GameConfig>(json));
    }
}
