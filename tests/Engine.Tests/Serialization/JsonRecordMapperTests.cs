/*
 * Checks that JsonRecordMapper writes records with public fields to JSON and reads them back,
 * including how files are replaced and how errors are located. Sample supplies the usual record,
 * and records are compared through their JSON text because the classes define no equality of their
 * own. Files go into a temporary folder that is deleted after each test.
 */
using Engine.Serialization.Json;

namespace Engine.Tests.Serialization;

public sealed class JsonRecordMapperTests : IDisposable
{
    public sealed class Entry
    {
        public string? name;
        public long size;
        public string? md5;
        public int highver;
        public int lowver;
        public int priority;
    }

    /// <summary>
    /// The order of the fields is the order expected in the written JSON. The list starts out empty
    /// rather than null, so an absent key can be told from an explicit null.
    /// </summary>
    public sealed class Manifest
    {
        public int bigVersion;
        public int middleVersion;
        public int lowVersion;
        public string? themd5;
        public List<Entry>? md5file = new();
    }

    public sealed class WithDefaults
    {
        public string channelgonggao = "gonggao.txt";
        public int m_re_char_ge = 1111;
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("json-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a new record on each call. The first size is too large for an int, and the two md5
    /// values differ only in case, so a reader that narrows numbers or folds case is caught.
    /// </summary>
    private static Manifest Sample() => new()
    {
        bigVersion = 3,
        middleVersion = 2,
        lowVersion = 7,
        themd5 = "ABCDEF0123456789ABCDEF0123456789",
        md5file = new List<Entry>
        {
            new Entry { name = "ui/wait", size = 5_000_000_000, md5 = "aa", highver = 3, lowver = 7, priority = 1 },
            new Entry { name = "dll/code", size = 12, md5 = "AA" },
        },
    };

    [Fact]
    public void WriteFile_ReplacesTheFileWholeUnderAReaderOfTheOldOne()
    {
        string path = Path.Combine(_dir, "version.json");
        byte[] old = new byte[100_000];
        File.WriteAllBytes(path, old);
        // Sharing delete access lets the file be replaced on Windows while this reader holds it
        // open.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        JsonRecordMapper.WriteFile(path, Sample());

        var seen = new MemoryStream();
        reader.CopyTo(seen);
        // The open reader must still see all the old bytes, which holds only if the new text goes
        // to a separate file that then takes over the name. Writing in place would change what it
        // reads.
        Assert.Equal(old, seen.ToArray());
        Assert.Equal(JsonRecordMapper.ToJson(Sample()), File.ReadAllText(path));
        // The folder holds just the one file, so no temporary file is left behind.
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void WrittenManifestReadsBackEqualAndInFieldOrder()
    {
        string path = Path.Combine(_dir, "version.json");
        JsonRecordMapper.WriteFile(path, Sample());

        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, which must not be written.
        Assert.NotEqual(0xEF, bytes[0]);
        string[] lines = File.ReadAllLines(path);
        // Top-level members are indented by exactly two spaces before the quote. Members of the
        // list entries sit deeper and are filtered out.
        string[] top = lines.Where(l => l.StartsWith("  \"", StringComparison.Ordinal)).Select(l => l.Trim().Split(':')[0]).ToArray();
        Assert.Equal(new[] { "\"bigVersion\"", "\"middleVersion\"", "\"lowVersion\"", "\"themd5\"", "\"md5file\"" }, top);
        // One member per line: no line holds two member names.
        Assert.All(lines, l => Assert.True(l.Split("\":").Length <= 2, l));

        Manifest back = JsonRecordMapper.ReadFile<Manifest>(path)!;
        Assert.Equal(JsonRecordMapper.ToJson(Sample()), JsonRecordMapper.ToJson(back));
        Assert.Equal(new[] { "ui/wait", "dll/code" }, back.md5file!.Select(e => e.name));
        Assert.Equal(5_000_000_000, back.md5file![0].size);
        Assert.NotEqual(back.md5file[0].md5, back.md5file[1].md5);
    }

    [Fact]
    public void NullAbsentAndDocumentNullAreDistinct()
    {
        Assert.Null(JsonRecordMapper.FromJson<Manifest>("{\"bigVersion\":1,\"md5file\":null}")!.md5file);
        // An absent key keeps the empty list made by the field initializer, where the explicit
        // null above replaces it.
        Manifest absent = JsonRecordMapper.FromJson<Manifest>("{\"bigVersion\":1}")!;
        Assert.NotNull(absent.md5file);
        Assert.Empty(absent.md5file!);
        Assert.Null(JsonRecordMapper.FromJson<Manifest>("null"));

        WithDefaults d = JsonRecordMapper.FromJson<WithDefaults>("{}")!;
        Assert.Equal("gonggao.txt", d.channelgonggao);
        Assert.Equal(1111, d.m_re_char_ge);
    }

    [Theory]
    [InlineData("{\n  \"bigVersion\": 1,\n  \"lowVersion\": 12x\n}", 3)]
    [InlineData("{\n  \"bigVersion\": 1.5\n}", 2)]
    [InlineData("{\n  \"bigVersion\": 99999999999\n}", 2)]
    [InlineData("{\n\n\n  \"md5file\": [ { \"size\": \"big\" } ]\n}", 4)]
    [InlineData("{\n  \"bigVersion\": 1,\n", 3)]
    [InlineData("{ \"bigVersion\" 1 }", 1)]
    public void MalformedInputNamesItsPosition(string json, int line)
    {
        var ex = Assert.Throws<InvalidDataException>(() => JsonRecordMapper.FromJson<Manifest>(json));
        Assert.Contains($"line {line}, byte ", ex.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0x68, 0x65, 0x6D, 0x64, 0x35, 0x22, 0x3A, 0x22, 0xFF, 0xFE, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0x68, 0x65, 0x6D, 0x64, 0x35, 0x22, 0x3A, 0x22, 0xC3, 0x22, 0x7D })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public void AFileThatIsNotUtf8IsReportedAsInvalidDataNamingTheFile(byte[] bytes)
    {
        string path = Path.Combine(_dir, "version.json");
        File.WriteAllBytes(path, bytes);

        // Bad encoding must surface as the same exception type as bad JSON, and ReadFile has to
        // add the path.
        var ex = Assert.Throws<InvalidDataException>(() => JsonRecordMapper.ReadFile<Manifest>(path));
        Assert.Contains(path, ex.Message);
    }
}
