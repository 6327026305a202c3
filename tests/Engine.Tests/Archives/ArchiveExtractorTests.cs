/*
 * Runs ArchiveExtractor.Extract over archives built in memory by ZipFixture or on disk by the zip
 * tool, then compares the written files and two counters with the known input. The counters are
 * one-element arrays handed to the extractor, which updates them while it works. They start at -1,
 * so an untouched counter differs from a count of zero. xUnit creates a new instance for each test
 * case, so neither the arrays nor the temp folder carry over from one case to the next.
 */
using System.Diagnostics;
using System.IO.Compression;
using Engine.Archives;

namespace Engine.Tests.Archives;

public sealed class ArchiveExtractorTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly int[] _entries = [-1];
    private readonly int[] _bytes = [-1];

    [Theory]
    [InlineData(false, CompressionLevel.Optimal)]
    [InlineData(true, CompressionLevel.Optimal)]
    [InlineData(false, CompressionLevel.NoCompression)]
    [InlineData(true, CompressionLevel.NoCompression)]
    public void WholeArchive_IsWrittenUnderTheTarget(bool fromBytes, CompressionLevel level)
    {
        byte[] big = TempFolder.RandomBytes(300_000, 5);
        // Null content gives an entry that is never opened for writing, here the folder assets/,
        // while an empty array gives a real file of zero bytes. The name with a backslash must
        // come out as style.txt inside a folder win.
        byte[] zip = ZipFixture.Build(
            level,
            ("version.json", "{\"v\":3}"u8.ToArray()),
            ("assets/", null),
            ("assets/ui/atlas.bin", big),
            ("assets/empty.txt", []),
            ("win\\style.txt", "backslash"u8.ToArray()));
        string target = _temp.Combine("cache");
        // An older, longer file stands where the archive writes 7 bytes. If the extractor
        // overwrote it without truncating, 4993 old bytes would remain and the text comparison
        // would fail.
        _temp.WriteFile("cache/version.json", TempFolder.RandomBytes(5000, 1));

        // The archive goes in either as bytes with their length and a null path, or as a path with
        // null bytes and length 0. The path form also ends the target in a slash, so both
        // spellings of the folder are covered.
        int status = fromBytes
            ? ArchiveExtractor.Extract(null, target, _entries, zip, zip.Length, _bytes, null)
            : ArchiveExtractor.Extract(_temp.WriteFile("a.zip", zip), target + "/", _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.Success, status);
        Assert.Equal("{\"v\":3}", File.ReadAllText(_temp.Combine("cache", "version.json")));
        Assert.Equal(big, File.ReadAllBytes(_temp.Combine("cache", "assets", "ui", "atlas.bin")));
        Assert.Empty(File.ReadAllBytes(_temp.Combine("cache", "assets", "empty.txt")));
        Assert.Equal("backslash", File.ReadAllText(_temp.Combine("cache", "win", "style.txt")));
        // The folder entry and the empty file count as entries too.
        Assert.Equal(5, _entries[0]);
        // 7 bytes of JSON, the atlas and 9 bytes of "backslash"; the folder and the empty file add
        // nothing.
        Assert.Equal(7 + 300_000 + 9, _bytes[0]);
    }

    [ToolFact("zip", "zip")]
    public void ArchiveOfTheZipTool_IsWritten()
    {
        _temp.WriteFile("src/top.txt", "top"u8.ToArray());
        byte[] deep = TempFolder.RandomBytes(200_000, 9);
        _temp.WriteFile("src/dir/sub/deep.bin", deep);
        // Running inside src makes the stored names relative to it, and ../tool.zip keeps the
        // archive out of the folder being packed.
        using (var zip = Process.Start(new ProcessStartInfo(ToolPath.Find("zip")!, "-q -r ../tool.zip .")
        {
            WorkingDirectory = _temp.Combine("src"),
            RedirectStandardOutput = true,
        })!)
        {
            // ExitCode can be read only after the process has ended, so the wait must succeed
            // first.
            Assert.True(zip.WaitForExit(30_000));
            Assert.Equal(0, zip.ExitCode);
        }

        int status = ArchiveExtractor.Extract(_temp.Combine("tool.zip"), _temp.Combine("out"), _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.Success, status);
        Assert.Equal("top", File.ReadAllText(_temp.Combine("out", "top.txt")));
        Assert.Equal(deep, File.ReadAllBytes(_temp.Combine("out", "dir", "sub", "deep.bin")));
        Assert.Equal(3 + 200_000, _bytes[0]);
    }

    [Fact]
    public void Counters_CanBeReadFromAnotherThreadWhileItRuns()
    {
        const int entryCount = 48;
        const int entrySize = 1 << 20;
        var entries = new (string, byte[]?)[entryCount];
        for (int i = 0; i < entryCount; i++)
        {
            entries[i] = ($"pack/{i:D2}.bin", TempFolder.RandomBytes(entrySize, i));
        }

        byte[] zip = ZipFixture.Build(CompressionLevel.Fastest, entries);
        int status = 0;
        // The lambda sets status on the worker thread; the test reads it only after Join, when
        // that write is complete and visible.
        var worker = new Thread(() => status = ArchiveExtractor.Extract(null, _temp.Combine("big"), _entries, zip, zip.Length, _bytes, null));
        var seen = new List<int>();
        worker.Start();
        while (worker.IsAlive)
        {
            int value = Volatile.Read(ref _bytes[0]);
            // Only changes are recorded, so the busy loop does not fill the list with repeats.
            if (seen.Count == 0 || seen[^1] != value)
            {
                seen.Add(value);
            }
        }

        worker.Join();
        Assert.Equal(ExtractStatus.Success, status);
        Assert.Equal(entryCount, _entries[0]);
        Assert.Equal(entryCount * entrySize, _bytes[0]);
        // Drops the initial -1. The remaining values must equal their sorted selves, meaning the
        // count never fell, and one must lie strictly between 0 and 50,331,648 to show progress
        // during the run.
        List<int> written = seen.Where(v => v >= 0).ToList();
        Assert.Equal(written.Order(), written);
        Assert.Contains(written, v => v > 0 && v < entryCount * entrySize);
    }

    public void Dispose() => _temp.Dispose();
}
