/*
 * Feeds the extractor archives and arguments it must refuse, and checks both the status and what
 * is left on disk. Most archives are built in memory by ZipFixture and then altered, by flipping a
 * data byte or overwriting a stated size. Names, sizes and arguments must be refused before
 * anything is written, while damage that shows only during unpacking must leave no file under the
 * entry's name. The target folder is not created here, so its absence afterwards proves that the
 * extractor did not get as far as making it.
 */
using System.IO.Compression;
using Engine.Archives;

namespace Engine.Tests.Archives;

public sealed class ArchiveExtractorRefusalTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int[] _entries = [0];
    private readonly int[] _bytes = [0];

    /// <summary>
    /// Two levels deep, so that "../x" and "a/../../x" would land in "root", still inside the
    /// temporary folder, where the search for stray files finds them.
    /// </summary>
    private string Target => _temp.Combine("root", "target");

    /// <summary>
    /// The absolute name carries a fresh GUID, so no file of that name can be there beforehand.
    /// </summary>
    public static TheoryData<string> UnsafeNames => new()
    {
        "../x",
        "/abs-" + Guid.NewGuid().ToString("N"),
        "a/../../x",
        "..\\x",
        "ok/..\\..\\x",
        "C:/x",
        "..",
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void EntryLeadingOutside_FailsBeforeAnythingIsWritten(string name)
    {
        byte[] zip = ZipFixture.Build(("first.txt", "first"u8.ToArray()), (name, "escaped"u8.ToArray()));

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.UnsafeEntryName, status);
        Assert.False(File.Exists(Path.Combine(Target, "first.txt")));
        // The archive is passed as bytes and never saved, so the temporary folder must hold no
        // file at all.
        Assert.Empty(Directory.EnumerateFiles(_temp.Path, "*", SearchOption.AllDirectories));
        // An absolute path lies outside the temporary folder, so the search above would not see
        // it.
        if (name.StartsWith('/'))
        {
            Assert.False(File.Exists(name));
        }

        Assert.Equal(0, _bytes[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyArchive_IsDamaged(bool fromBytes)
    {
        // The array has 16 bytes but the stated length is 0, and the length decides: this is an
        // empty archive, not a wrong argument.
        int status = fromBytes
            ? ArchiveExtractor.Extract(null, Target, _entries, new byte[16], 0, _bytes, null)
            : ArchiveExtractor.Extract(_temp.WriteFile("empty.zip", []), Target, _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.DamagedArchive, status);
    }

    [Fact]
    public void MissingArchiveFile_IsUnreadable()
    {
        Assert.Equal(ExtractStatus.ArchiveUnreadable, ArchiveExtractor.Extract(_temp.Combine("none.zip"), Target, _entries, null, 0, _bytes, null));
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void FlippedByteInEntryData_FailsTheChecksumAndLeavesNoDamagedFile(CompressionLevel level)
    {
        byte[] content = new byte[100_000];
        for (int i = 0; i < content.Length; i++)
        {
            // The remainder is taken before the XOR: for i = 1500 it is 245, and 245 ^ 1 = 244.
            // The result stays below 256, so the cast loses nothing.
            content[i] = (byte)(i % 251 ^ (i / 1000));
        }

        byte[] zip = ZipFixture.Build(level, ("data.bin", content));
        int offset = ZipFixture.FirstDataOffset(zip);
        // In the zip format the compressed size sits at byte 18 of a local header, and the first
        // entry's header starts at byte 0.
        int compressed = BitConverter.ToInt32(zip, 18);
        // XOR with a nonzero value is certain to change the byte, and the middle of the data keeps
        // clear of the headers.
        zip[offset + (compressed / 2)] ^= 0x55;

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.ChecksumMismatch, status);
        Assert.False(File.Exists(Path.Combine(Target, "data.bin")));
    }

    /// <summary>
    /// The first case is exactly 2 GiB in one entry. The second reaches it only as a sum, 1 GiB + 1
    /// GiB, so the limit applies to the whole archive. The third stays just under 0xFFFFFFFF, the
    /// value that sends a reader to the zip64 field.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0x80000000u })]
    [InlineData(new uint[] { 0x40000000u, 0x40000000u })]
    [InlineData(new uint[] { 0xFFFFFFF0u })]
    public void StatedSizesOf2GiBOrMore_AreRefusedBeforeWriting(uint[] statedSizes)
    {
        var entries = new (string, byte[]?)[statedSizes.Length + 1];
        entries[0] = ("small.txt", "small"u8.ToArray());
        for (int i = 0; i < statedSizes.Length; i++)
        {
            entries[i + 1] = ($"huge{i}.bin", TempFolder.RandomBytes(64, i));
        }

        byte[] zip = ZipFixture.Build(CompressionLevel.NoCompression, entries);
        for (int i = 0; i < statedSizes.Length; i++)
        {
            // Index 0 is small.txt, so the patched entries start at 1.
            ZipFixture.PatchStatedSize(zip, i + 1, statedSizes[i]);
        }

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.TooLarge, status);
        Assert.False(Directory.Exists(Target));
    }

    /// <summary>
    /// 3 GiB would still fit an unsigned 32-bit field, 5 GiB would not, and with long.MaxValue
    /// adding the 5 bytes of small.txt would overflow a signed 64-bit total.
    /// </summary>
    [Theory]
    [InlineData(3L << 30)]
    [InlineData(5L << 30)]
    [InlineData(long.MaxValue)]
    public void Zip64StatedSizesOf2GiBOrMore_AreRefusedBeforeWriting(long statedSize)
    {
        byte[] zip = ZipFixture.Build(CompressionLevel.NoCompression, ("small.txt", "small"u8.ToArray()), ("huge.bin", new byte[64]));
        zip = ZipFixture.WithZip64StatedSize(zip, 1, statedSize);

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.TooLarge, status);
        Assert.False(Directory.Exists(Target));
    }

    [Fact]
    public void EntryLongerThanItsStatedSize_IsRefused()
    {
        byte[] zip = ZipFixture.Build(CompressionLevel.Optimal, ("data.bin", new byte[50_000]));
        // The entry unpacks to 50,000 bytes but now claims 1000.
        ZipFixture.PatchStatedSize(zip, 0, 1000);

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        // Which failure is reported is left open; only success is ruled out.
        Assert.NotEqual(ExtractStatus.Success, status);
        Assert.False(File.Exists(Path.Combine(Target, "data.bin")));
    }

    [Fact]
    public void BadArguments_AreRefused()
    {
        byte[] zip = ZipFixture.Build(("a.txt", "a"u8.ToArray()));
        string path = _temp.WriteFile("a.zip", zip);

        // In order: no archive source, two sources at once, a length one past the array's end, and
        // an entry counter array with no slot to write to. A password on an otherwise good call is
        // answered as unsupported, not as a wrong argument.
        Assert.Equal(ExtractStatus.InvalidArguments, ArchiveExtractor.Extract(null, Target, _entries, null, 0, _bytes, null));
        Assert.Equal(ExtractStatus.InvalidArguments, ArchiveExtractor.Extract(path, Target, _entries, zip, zip.Length, _bytes, null));
        Assert.Equal(ExtractStatus.InvalidArguments, ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length + 1, _bytes, null));
        Assert.Equal(ExtractStatus.InvalidArguments, ArchiveExtractor.Extract(path, Target, [], null, 0, _bytes, null));
        Assert.Equal(ExtractStatus.Unsupported, ArchiveExtractor.Extract(path, Target, _entries, null, 0, _bytes, "secret"));
        Assert.False(Directory.Exists(Target));
    }

    public void Dispose() => _temp.Dispose();
}
