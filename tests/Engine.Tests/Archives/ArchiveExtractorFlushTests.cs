/*
 * Extracts a zip of one folder and 24 files with flushing turned on, and checks that flush
 * failures reach the caller. Failures are provoked through the static EntryWritten hook, which
 * swaps a chosen file for a link to itself after it is written and before it is flushed. A failure
 * shows up in the status of the extraction when it does its own flushing, or at Finish when the
 * caller passes in a FileFlusher shared by several extractions.
 */
using System.IO.Compression;
using Engine.Archives;

namespace Engine.Tests.Archives;

/// <summary>Extraction that puts each file on the disk while the next ones are written.</summary>
public sealed class ArchiveExtractorFlushTests : IDisposable
{
    private const int FileCount = 24;

    private readonly TempFolder _temp = new();
    /// <summary>
    /// Starts at -1 so that a count written by the extractor can be told from an untouched slot.
    /// </summary>
    private readonly int[] _entries = [-1];
    private readonly int[] _bytes = [-1];

    public void Dispose()
    {
        // The hook is static and would otherwise stay set for later extractions in the same
        // process.
        ArchiveExtractor.EntryWritten = null;
        _temp.Dispose();
    }

    [Fact]
    public void Every_file_is_written_whole_when_flushed_as_the_run_goes()
    {
        (string archive, byte[][] contents) = Archive();

        int status = ArchiveExtractor.Extract(archive, _temp.Combine("out"), _entries, null, 0, _bytes, null, null, flushToDisk: true);

        Assert.Equal(ExtractStatus.Success, status);
        for (int i = 0; i < FileCount; i++)
        {
            Assert.Equal(contents[i], File.ReadAllBytes(_temp.Combine("out", "data", i + ".bin")));
        }

        // The "data/" folder entry counts too, so 24 files give 25.
        Assert.Equal(FileCount + 1, _entries[0]);
    }

    /// <summary>
    /// The failing file is number 0, 12 or 23. The last one matters because no later write follows
    /// it that could notice the failure, so the extractor has to wait for its flushes before it
    /// returns.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(FileCount / 2)]
    [InlineData(FileCount - 1)]
    public void A_file_that_cannot_be_flushed_fails_the_extraction_even_the_last_one(int failing)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        (string archive, _) = Archive();
        // The hook compares whole strings, so this path must be spelled just as the extractor
        // spells its target.
        string doomed = _temp.Combine("out", "data", failing + ".bin");

        // A link to itself stands where the file was: opening it to flush fails (too many levels of links).
        ArchiveExtractor.EntryWritten = target =>
        {
            if (target == doomed)
            {
                File.Delete(target);
                File.CreateSymbolicLink(target, target);
            }
        };

        int status = ArchiveExtractor.Extract(archive, _temp.Combine("out"), _entries, null, 0, _bytes, null, null, flushToDisk: true);

        Assert.Equal(ExtractStatus.WriteFailed, status);
    }

    [Fact]
    public void A_shared_flusher_tells_a_failed_flush_of_an_earlier_archive_at_its_finish()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        (string archive, byte[][] contents) = Archive();
        string doomed = _temp.Combine("first", "data", (FileCount - 1) + ".bin");
        ArchiveExtractor.EntryWritten = target =>
        {
            if (target == doomed)
            {
                File.Delete(target);
                File.CreateSymbolicLink(target, target);
            }
        };
        var flusher = new FileFlusher();

        // With a shared flusher the extraction succeeds once its files are written; the failed
        // flush is told only by Finish.
        int first = ArchiveExtractor.Extract(archive, _temp.Combine("first"), _entries, null, 0, _bytes, null, null, flusher);
        bool flushed = flusher.Finish();
        // The hook matches only a path under "first", so nothing goes wrong with this archive's
        // own files. It fails because the flusher still holds the earlier failure.
        int second = ArchiveExtractor.Extract(archive, _temp.Combine("second"), _entries, null, 0, _bytes, null, null, flusher);

        Assert.Equal(ExtractStatus.Success, first);
        Assert.False(flushed);
        Assert.Contains(doomed, flusher.Failure);
        Assert.Equal(ExtractStatus.WriteFailed, second);
        Assert.Equal(contents[0], File.ReadAllBytes(_temp.Combine("first", "data", "0.bin")));
    }

    private (string Path, byte[][] Contents) Archive()
    {
        // Sizes run from 40,000 to 63,000 bytes, so the files differ in length.
        byte[][] contents = Enumerable.Range(0, FileCount).Select(i => TempFolder.RandomBytes(40_000 + (i * 1000), i)).ToArray();
        // Null content marks the folder entry.
        var entries = new List<(string, byte[]?)> { ("data/", null) };
        entries.AddRange(contents.Select((c, i) => ($"data/{i}.bin", (byte[]?)c)));
        byte[] zip = ZipFixture.Build(CompressionLevel.Fastest, [.. entries]);
        return (_temp.WriteFile("flush.zip", zip), contents);
    }
}
