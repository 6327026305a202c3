/*
 * Damages a package file on disk, or a copy of it in memory, and checks that AssetPackage answers
 * with InvalidDataException. xUnit makes a new instance for every test case, so the constructor
 * builds a new three-entry package each time and a test may ruin the file at _path freely. Damage
 * to the header, the index or the file's length must be caught by Open, while damage inside an
 * entry's data shows only when that entry is loaded.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PackageDamageTests : IDisposable
{
    private const int HeaderSize = 64;
    private const string Table = "id\ttext\n1\tone\n";
    private readonly TempFolder _temp = new();
    private readonly string _path;
    /// <summary>
    /// Read from the header at offset 16. The index fills bytes 64 to 64 + _indexLength - 1, and
    /// the entry data starts right after it.
    /// </summary>
    private readonly long _indexLength;

    public PackageDamageTests()
    {
        // The order of the entries matters: their data lies in the file in this order, and tests
        // below work out positions from the text coming first and "second" last.
        _path = new PackageBuilder("config/t_lang")
            .AddText("t_lang", Table)
            .Add("first", AssetKind.Bytes, Enumerable.Range(0, 500).Select(i => (byte)i).ToArray())
            .Add("second", AssetKind.Bytes, Enumerable.Range(0, 500).Select(i => (byte)(i * 7)).ToArray())
            .WriteUnder(_temp.Path);
        _indexLength = BinaryPrimitives.ReadInt64LittleEndian(File.ReadAllBytes(_path).AsSpan(16));
    }

    public void Dispose() => _temp.Dispose();

    public enum Region
    {
        Header,
        Index,
    }

    [Theory]
    [InlineData(Region.Header, 0)]   // magic
    [InlineData(Region.Header, 8)]   // format version
    [InlineData(Region.Header, 10)]  // flags
    [InlineData(Region.Header, 12)]  // entry count
    [InlineData(Region.Header, 16)]  // index length
    [InlineData(Region.Header, 24)]  // data length
    [InlineData(Region.Header, 40)]  // index hash
    [InlineData(Region.Index, 0)]
    [InlineData(Region.Index, 2)]
    [InlineData(Region.Index, -1)]
    public void FlippedByteInHeaderOrIndexFailsToOpen(Region region, int offset)
    {
        // A negative offset counts back from the end of the index: -1 gives 64 + _indexLength - 1,
        // its last byte.
        long position = region == Region.Header ? offset : HeaderSize + (offset >= 0 ? offset : _indexLength + offset);
        FlipByte(position);

        InvalidDataException error = Assert.Throws<InvalidDataException>(() => AssetPackage.Open(_path));
        Assert.Contains(_path, error.Message);
    }

    [Fact]
    public void EveryByteOfHeaderAndIndexIsProtected()
    {
        byte[] original = File.ReadAllBytes(_path);
        for (int i = 0; i < HeaderSize + _indexLength; i++)
        {
            byte[] damaged = (byte[])original.Clone();
            // The clone is taken anew each round, so exactly one bit differs from the good file.
            damaged[i] ^= 0x01;
            using var stream = new MemoryStream(damaged);
            Assert.Throws<InvalidDataException>(() => AssetPackage.Open(stream, _path));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(63)]
    [InlineData(70)]
    [InlineData(-1)]
    public void TruncatedFileFailsToOpen(int keep)
    {
        long length = new FileInfo(_path).Length;
        using (var stream = new FileStream(_path, FileMode.Open, FileAccess.Write))
        {
            // Keeping 63 bytes leaves the header one byte short, 70 cuts the index after six
            // bytes, and -1 drops just the last data byte.
            stream.SetLength(keep >= 0 ? keep : length + keep);
        }

        Assert.Throws<InvalidDataException>(() => AssetPackage.Open(_path));
    }

    [Fact]
    public void ExtraBytesAfterTheDataFailToOpen()
    {
        // One byte too many is enough, as the file has to end exactly where its data ends.
        File.AppendAllText(_path, "x");

        Assert.Throws<InvalidDataException>(() => AssetPackage.Open(_path));
    }

    [Fact]
    public void FlippedByteInOneEntryFailsOnlyThatEntry()
    {
        // "first" is the second entry: byte 100 of its 500, after the text.
        FlipByte(HeaderSize + _indexLength + System.Text.Encoding.UTF8.GetByteCount(Table) + 100);

        using AssetPackage package = AssetPackage.Open(_path)!;
        // Open succeeded despite the flipped byte, because entry data is checked at load and not
        // at open.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => package.LoadAsset("first"));
        Assert.Contains("first", error.Message);
        Assert.Contains(_path, error.Message);
        Assert.Equal(Table, package.LoadText("t_lang")!.Text);
        Assert.Equal(500, package.LoadAsset("second")!.Bytes.Length);
    }

    [Fact]
    public void FileCutShortAfterOpeningFailsTheLoadsPastTheCut()
    {
        var stream = new MemoryStream();
        using (FileStream file = File.OpenRead(_path))
        {
            file.CopyTo(stream);
        }
        using AssetPackage package = AssetPackage.Open(stream, _path);
        // The package still holds this stream. The last 10 bytes belong to "second", so "first"
        // stays whole.
        stream.SetLength(stream.Length - 10);

        Assert.Throws<InvalidDataException>(() => package.LoadAsset("second"));
        Assert.NotNull(package.LoadAsset("first"));
    }

    [Fact]
    public void NotAPackageAtAllFailsToOpen()
    {
        // Longer than the 64-byte header, so the refusal can't come from a file too short to hold
        // one.
        File.WriteAllText(_path, new string('a', 4096));

        Assert.Throws<InvalidDataException>(() => AssetPackage.Open(_path));
    }

    /// <summary>
    /// The position must lie inside the file: at its end ReadByte returns -1 and the write would
    /// lengthen the file. Reading moves the stream on by one, hence the second seek before writing.
    /// </summary>
    private void FlipByte(long position)
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite);
        stream.Position = position;
        int value = stream.ReadByte();
        stream.Position = position;
        stream.WriteByte((byte)(value ^ 0x20));
    }
}
