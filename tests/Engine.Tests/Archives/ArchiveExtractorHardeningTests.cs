/*
 * Runs the extractor against a target that already holds symbolic links or reserved paths, against
 * an encrypted archive, and against one with thousands of tiny entries. The constructor lays out
 * two sibling folders, the target and an outside folder with one file, and the link tests then
 * check that the outside folder is unchanged. A link at a file entry's own path is replaced, while
 * a linked folder on the way to an entry fails the whole archive. Refusals are expected before the
 * first write, which is why a harmless entry comes first in those archives.
 */
using System.IO.Compression;
using Engine.Archives;

namespace Engine.Tests.Archives;

/// <summary>Symbolic links already in the target, encrypted entries, and what one run allocates.</summary>
public sealed class ArchiveExtractorHardeningTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int[] _entries = [0];
    private readonly int[] _bytes = [0];

    private string Target => _temp.Combine("target");

    private string Outside => _temp.Combine("outside");

    public ArchiveExtractorHardeningTests()
    {
        _temp.WriteFile("outside/victim.txt", "untouched"u8.ToArray());
        Directory.CreateDirectory(Target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALinkAtAnEntrysPathIsReplacedByTheFileAndWhatItPointedToIsLeftAlone(bool relativeLink)
    {
        Directory.CreateDirectory(Path.Combine(Target, "dir"));
        string link = Path.Combine(Target, "dir", "data.txt");
        // The relative link is resolved from target/dir, so two steps up reach the temporary
        // folder that holds "outside".
        File.CreateSymbolicLink(link, relativeLink ? "../../outside/victim.txt" : Path.Combine(Outside, "victim.txt"));
        File.CreateSymbolicLink(Path.Combine(Target, "top.txt"), Path.Combine(Outside, "victim.txt"));
        byte[] zip = ZipFixture.Build(("dir/data.txt", "from the archive"u8.ToArray()), ("top.txt", "top"u8.ToArray()));

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.Success, status);
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(Outside, "victim.txt")));
        // A null LinkTarget shows that the path is now a plain file, so the text read below does
        // not come through the link.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal("from the archive", File.ReadAllText(link));
        Assert.Equal("top", File.ReadAllText(Path.Combine(Target, "top.txt")));
    }

    /// <summary>
    /// The refused names are the reserved file, the reserved folder, something deep below it, and a
    /// path that reaches it only once ".." is resolved. The allowed names merely begin with the
    /// same letters: "held2" is not inside "held", so a plain prefix comparison without the
    /// separator would refuse too much.
    /// </summary>
    [Theory]
    [InlineData("manifest.json", false)]
    [InlineData("held/", false)]
    [InlineData("held/a/b.bin", false)]
    [InlineData("x/../held/c.bin", false)]
    [InlineData("held2/c.bin", true)]
    [InlineData("manifest.json.txt", true)]
    public void AnEntryOnAReservedFileOrFolderFailsTheArchiveBeforeAnythingIsWritten(string entry, bool allowed)
    {
        // The folder is given with a trailing slash and the file without one.
        string[] reserved = [Path.Combine(Target, "manifest.json"), Path.Combine(Target, "held") + "/"];
        byte[] zip = ZipFixture.Build(("first.txt", "first"u8.ToArray()), (entry, entry.EndsWith('/') ? null : "planted"u8.ToArray()));

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null, reserved);

        Assert.Equal(allowed ? ExtractStatus.Success : ExtractStatus.UnsafeEntryName, status);
        // The harmless entry stands first in the archive, so its absence shows that names are
        // checked before writing starts.
        Assert.Equal(allowed, File.Exists(Path.Combine(Target, "first.txt")));
    }

    // Where the linked folder sits, and the entries that would go through it.
    public static TheoryData<string, string> LinkedFolders => new()
    {
        { "linked", "linked/planted.txt" },
        { "linked", "linked/deeper/planted.txt" },
        { "linked", "linked/" },
        { "real/linked", "real/linked/planted.txt" },
        { "dangling", "dangling/planted.txt" },
    };

    [Theory]
    [MemberData(nameof(LinkedFolders))]
    public void AnEntryAtOrBelowALinkedFolderFailsTheArchiveBeforeAnythingIsWritten(string linkAt, string entry)
    {
        string link = Path.Combine(Target, linkAt);
        // For "real/linked" this makes the real parent folder; for the other cases the parent is
        // the target, which exists already.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        // The dangling link points to a folder that does not exist, so a check that asks only
        // whether the link's target exists would miss it.
        Directory.CreateSymbolicLink(link, linkAt == "dangling" ? _temp.Combine("gone") : Outside);
        byte[] zip = ZipFixture.Build(("first.txt", "first"u8.ToArray()), (entry, entry.EndsWith('/') ? null : "planted"u8.ToArray()));

        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);

        Assert.Equal(ExtractStatus.UnsafeEntryName, status);
        Assert.Equal(["victim.txt"], Directory.GetFiles(Outside, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // Creating folders through the dangling link would have made this one.
        Assert.False(Directory.Exists(_temp.Combine("gone")));
        Assert.False(File.Exists(Path.Combine(Target, "first.txt")));
    }

    [Fact]
    public void AnEncryptedEntryIsUnsupportedAndNothingIsWritten()
    {
        string archive = Path.Combine(AppContext.BaseDirectory, "Archives", "Fixtures", "infozip-encrypted.zip");

        int status = ArchiveExtractor.Extract(archive, Target, _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.Unsupported, status);
        // The target folder was made by the constructor, so it must still be there and be empty.
        Assert.Empty(Directory.GetFileSystemEntries(Target));
    }

    [Fact]
    public void ARunOfManyEntriesAllocatesFarLessThanACopyBufferPerEntry()
    {
        const int count = 3000;
        var entries = new (string, byte[]?)[count];
        for (int i = 0; i < count; i++)
        {
            // Even entries are empty and odd ones hold one byte, so almost nothing allocated can
            // be put down to content.
            entries[i] = ($"e/{i}.txt", i % 2 == 0 ? [] : [(byte)i]);
        }

        byte[] zip = ZipFixture.Build(CompressionLevel.NoCompression, entries);
        // A first run warms up what is made once per process.
        Assert.Equal(ExtractStatus.Success, ArchiveExtractor.Extract(null, _temp.Combine("warm"), _entries, zip, zip.Length, _bytes, null));

        // This counter covers the current thread only; work done on other threads would not show
        // in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int status = ArchiveExtractor.Extract(null, Target, _entries, zip, zip.Length, _bytes, null);
        long perEntry = (GC.GetAllocatedBytesForCurrentThread() - before) / count;

        Assert.Equal(ExtractStatus.Success, status);
        Assert.Equal(count, _entries[0]);
        // The limit is 16,384 bytes per entry, about 49 million for the 3000 entries, so a larger
        // buffer made anew for each entry would break it.
        Assert.True(perEntry < 16 * 1024, $"{perEntry} bytes allocated per entry");
    }

    public void Dispose() => _temp.Dispose();
}
