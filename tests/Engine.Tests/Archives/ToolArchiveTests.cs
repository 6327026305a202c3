/*
 * Extracts fixture archives into outer/target and checks the status, the files and the counters.
 * Beside lists everything else in the temp folder before and after an extraction, so a file added,
 * removed or resized outside the target shows up as a difference. Sound trees must be written in
 * full, an unsafe name must stop the extraction before the target exists, and a wrong checksum
 * must leave no file under that name. The last test reads the counters from the test thread while
 * a worker extracts.
 */
using System.Security.Cryptography;
using Engine.Archives;

namespace Engine.Tests.Archives;

/// <summary>
/// Archives written by Info-ZIP's zip and by Python's zipfile (committed under Fixtures, with the
/// script that makes them). Whatever the archive holds, nothing may appear beside the target.
/// </summary>
public sealed class ToolArchiveTests : IDisposable
{
    /// <summary>
    /// Both tree fixtures are held to these totals, so the two tools' archives must agree; a change
    /// to the tree has to be carried over here and into tree.sha256.
    /// </summary>
    private const int TreeEntries = 9;
    private const int TreeBytes = 340_710;

    private readonly TempFolder _temp = new();
    private readonly int[] _entries = [-1];
    private readonly int[] _bytes = [-1];

    public ToolArchiveTests()
    {
        // Creates outer but not target. The test for refused names depends on that, since it
        // asserts that the target does not exist.
        _temp.WriteFile("outer/sentinel.txt", "beside the target"u8.ToArray());
    }

    private string Target => _temp.Combine("outer", "target");

    [Theory]
    [InlineData("infozip-tree.zip")]
    [InlineData("python-tree.zip")]
    public void Tree_IsWrittenAsItsManifestSaysReplacingOlderFiles(string fixture)
    {
        // Puts files in the target before the extraction. The random contents must give way to the
        // archive's versions, while stale.txt must survive, which shows that extraction merges
        // into the folder and does not clear it.
        _temp.WriteFile("outer/target/top.txt", TempFolder.RandomBytes(5000, 1));
        _temp.WriteFile("outer/target/dir/sub/deep.bin", TempFolder.RandomBytes(90_000, 2));
        _temp.WriteFile("outer/target/stale.txt", "not in the archive"u8.ToArray());
        string[] before = Beside();

        int status = ArchiveExtractor.Extract(Fixture(fixture), Target, _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.Success, status);
        foreach (string line in File.ReadAllLines(Fixture("tree.sha256")))
        {
            // Each line holds 64 hex digits, two separator characters and, from index 66, the
            // relative name. The digits must be lower case, because they are compared exactly with
            // ToHexStringLower.
            string hash = line[..64];
            string name = line[66..];
            Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(Target, name)))));
        }

        // The hash list covers only files, so the empty folder needs a check of its own.
        Assert.True(Directory.Exists(Path.Combine(Target, "emptydir")));
        Assert.Equal("not in the archive", File.ReadAllText(Path.Combine(Target, "stale.txt")));
        Assert.Equal(TreeEntries, _entries[0]);
        Assert.Equal(TreeBytes, _bytes[0]);
        Assert.Equal(before, Beside());
    }

    [Theory]
    [InlineData("python-dotdot.zip")]
    [InlineData("python-abs.zip")]
    [InlineData("python-nested.zip")]
    public void HostileName_IsRefusedAndNothingIsWrittenAnywhere(string fixture)
    {
        // This path lies outside the temp folder, where Beside cannot see it. It may already exist
        // on the machine, so its state is compared before and after and not required to be absent.
        bool absExisted = File.Exists("/abs");
        string[] before = Beside();

        int status = ArchiveExtractor.Extract(Fixture(fixture), Target, _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.UnsafeEntryName, status);
        Assert.False(Directory.Exists(Target));
        Assert.Equal(before, Beside());
        Assert.Equal(absExisted, File.Exists("/abs"));
        // Zero and not -1: the extractor sets the byte counter even when it refuses the archive.
        Assert.Equal(0, _bytes[0]);
    }

    [Fact]
    public void WrongCrc_FailsAndLeavesNoDamagedFile()
    {
        string[] before = Beside();

        int status = ArchiveExtractor.Extract(Fixture("python-badcrc.zip"), Target, _entries, null, 0, _bytes, null);

        Assert.Equal(ExtractStatus.ChecksumMismatch, status);
        Assert.False(File.Exists(Path.Combine(Target, "bad.bin")));
        // The entry count is 1 although the extraction failed, so only the status tells success
        // from failure.
        Assert.Equal(1, _entries[0]);
        Assert.Equal(before, Beside());
    }

    [Fact]
    public void Counters_OfAnInfoZipArchive_CanBeReadFromAnotherThreadWhileItRuns()
    {
        const int entryCount = 24;
        // 2 MiB each, so 24 files make 50,331,648 bytes, well within an int.
        const int entrySize = 2 << 20;
        // On a busy machine this thread may not be scheduled while one extraction runs; every extraction is
        // checked whole, and a few more give the reader its chance to see a count between the ends.
        bool seenBetween = false;
        for (int run = 0; run < 20 && !seenBetween; run++)
        {
            // Removes the output of the previous run so that each run starts without a target.
            if (Directory.Exists(Target))
            {
                Directory.Delete(Target, recursive: true);
            }

            // Back to the untouched value; otherwise the reader would first see the previous run's
            // totals, and the later drop would break the ordering check.
            _entries[0] = -1;
            _bytes[0] = -1;
            int status = 0;
            var worker = new Thread(() => status = ArchiveExtractor.Extract(Fixture("infozip-many.zip"), Target, _entries, null, 0, _bytes, null));
            var bytesSeen = new List<int>();
            var entriesSeen = new List<int>();
            worker.Start();
            while (worker.IsAlive)
            {
                // The two counters are read one after the other, not as a pair, so each is checked
                // only against its own earlier values.
                Note(bytesSeen, Volatile.Read(ref _bytes[0]));
                Note(entriesSeen, Volatile.Read(ref _entries[0]));
            }

            worker.Join();
            Assert.Equal(ExtractStatus.Success, status);
            // One entry more than the files; it adds no bytes, as the next total is that of the 24
            // files alone.
            Assert.Equal(entryCount + 1, _entries[0]);
            Assert.Equal(entryCount * entrySize, _bytes[0]);
            foreach (List<int> seen in new[] { bytesSeen, entriesSeen })
            {
                List<int> counted = seen.Where(v => v >= 0).ToList();
                Assert.Equal(counted.Order(), counted);
            }

            Assert.Equal(entrySize, new FileInfo(Path.Combine(Target, "pack", "23.bin")).Length);
            seenBetween = bytesSeen.Any(v => v > 0 && v < entryCount * entrySize);
        }

        Assert.True(seenBetween, "no byte count between the first and the last was seen while an extraction ran");
    }

    public void Dispose() => _temp.Dispose();

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Archives", "Fixtures", name);

    private static void Note(List<int> seen, int value)
    {
        if (seen.Count == 0 || seen[^1] != value)
        {
            seen.Add(value);
        }
    }

    /// <summary>Everything in the temp folder outside the target, with sizes.</summary>
    private string[] Beside()
    {
        // With the separator appended, a sibling such as target2 is not mistaken for content of
        // the target; the target folder itself is left out by the equality test.
        string target = Target + Path.DirectorySeparatorChar;
        // Files are listed with their length and folders with a slash. The ordinal sort is needed
        // because enumeration order is not guaranteed and the arrays are compared element by
        // element.
        return Directory.EnumerateFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories)
            .Where(p => p != Target && !p.StartsWith(target, StringComparison.Ordinal))
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length}" : p + "/")
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
