/*
 * Runs both passes against input that is well formed enough to open but misleading. Null manifest
 * records must be passed over, and archives whose stated sizes total 2 GiB or more must be refused
 * before the first write. An entry that grows past its stated size is stopped while it is being
 * written. Links in the target are replaced when they sit at the entry's own path, but break the
 * pass when they stand in for a folder above it.
 */
using System.IO.Compression;
using Engine.Serialization.Json;

namespace Launcher.Tests.Unzip;

/// <summary>Manifests with null entries, archives that lie about their sizes, and links already in the target.</summary>
public sealed class UnZipHardeningTests : IDisposable
{
    private readonly UnzipScene _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<bool> BothPasses => new() { false, true };

    [Theory]
    [InlineData("{\"md5file\":[null]}", "{\"md5file\":[null]}")]
    [InlineData("{\"md5file\":[null,{\"name\":\"a/b.txt\",\"md5\":\"x\"}]}", "{\"md5file\":[{\"name\":\"a/b.txt\",\"md5\":\"x\"},null]}")]
    [InlineData("{\"md5file\":[{\"name\":null,\"md5\":null}]}", "{\"md5file\":[null,{\"name\":null}]}")]
    public void NullManifestEntriesArePassedOverAndThePassFinishesOnce(string installed, string remote)
    {
        string cache = Util.DataPath;
        Directory.CreateDirectory(cache + "a");
        File.WriteAllText(cache + "a/b.txt", "old");
        GameData.Instance.localGameConfig = JsonRecordMapper.FromJson<GameConfig>(installed)!;
        GameData.Instance.remoteGameConfig = JsonRecordMapper.FromJson<GameConfig>(remote)!;
        // Only the second case names a/b.txt, and there both records give the same md5 at
        // different positions, so the file on disk is kept.
        bool listedAlike = installed.Contains("a/b.txt", StringComparison.Ordinal);

        _s.Run(_s.Make("step.zip", ZipBytes.Of(("a/b.txt", "newer"), ("c.txt", "c")), dirPath: cache), manifestPass: true);

        // A null record that threw would give a break instead of this single finish.
        Assert.Equal(["step.zip"], _s.Finished);
        Assert.Equal(0, _s.Breaks);
        Assert.Equal(listedAlike ? "old" : "newer", File.ReadAllText(cache + "a/b.txt"));
        Assert.Equal("c", File.ReadAllText(cache + "c.txt"));
    }

    /// <summary>
    /// 0x80000000 is exactly 2 GiB. The pair of 0x40000000 is 1 GiB each, so the limit must apply
    /// to the sum and not just to single entries. 0xFFFFFFF0 would turn into -16 in a signed 32-bit
    /// number and slip under a careless comparison.
    /// </summary>
    public static TheoryData<uint[], bool> StatedSizes()
    {
        var rows = new TheoryData<uint[], bool>();
        foreach (bool manifestPass in new[] { false, true })
        {
            rows.Add([0x80000000u], manifestPass);
            rows.Add([0x40000000u, 0x40000000u], manifestPass);
            rows.Add([0xFFFFFFF0u], manifestPass);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(StatedSizes))]
    public void StatedSizesOf2GiBOrMoreBreakThePassBeforeAnythingIsWritten(uint[] statedSizes, bool manifestPass)
    {
        var entries = new (string, byte[]?)[statedSizes.Length + 1];
        // The honest entry comes first, so a check made entry by entry would already have written
        // it when the large one was reached.
        entries[0] = ("small.txt", "small"u8.ToArray());
        for (int i = 0; i < statedSizes.Length; i++)
        {
            entries[i + 1] = ($"huge{i}.bin", new byte[64]);
        }

        byte[] zip = ZipFixture.Build(CompressionLevel.NoCompression, entries);
        for (int i = 0; i < statedSizes.Length; i++)
        {
            // Entry 0 is small.txt, hence the shift by one. Only the stated size changes; the data
            // stays 64 bytes.
            ZipFixture.PatchStatedSize(zip, i + 1, statedSizes[i]);
        }

        BreaksBeforeAnythingIsWrittenAsTooLarge(zip, manifestPass);
    }

    /// <summary>
    /// 3 GiB fits an unsigned 32-bit number but not a signed one. 5 GiB fits neither: cut to 32
    /// bits it would look like 1 GiB and pass the limit, so the size must be handled as 64 bits.
    /// </summary>
    [Theory]
    [InlineData(3L << 30, false)]
    [InlineData(3L << 30, true)]
    [InlineData(5L << 30, false)]
    [InlineData(5L << 30, true)]
    public void Zip64StatedSizesOf2GiBOrMoreBreakThePassBeforeAnythingIsWritten(long statedSize, bool manifestPass)
    {
        byte[] zip = ZipFixture.Build(CompressionLevel.NoCompression, ("small.txt", "small"u8.ToArray()), ("huge.bin", new byte[64]));
        zip = ZipFixture.WithZip64StatedSize(zip, 1, statedSize);

        BreaksBeforeAnythingIsWrittenAsTooLarge(zip, manifestPass);
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void AnEntryThatInflatesPastItsStatedSizeIsCutOffAndRemoved(bool manifestPass)
    {
        // 64 MiB of zeros deflate to some 64 KB; the directory is made to claim 1,000 bytes.
        byte[] zip = ZipFixture.Build(CompressionLevel.SmallestSize, ("first.txt", "1"u8.ToArray()), ("bomb.bin", new byte[64 << 20]));
        // A stated 1,000 bytes passes the check of the total, so the stop has to come from
        // counting bytes during the write.
        ZipFixture.PatchStatedSize(zip, 1, 1000);

        _s.Run(_s.Make("bomb.zip", zip), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.False(File.Exists(_s.Target + "bomb.bin"));
        // Unlike a refused total, this break comes in mid-pass, so the earlier entry stays.
        Assert.Equal("1", _s.Read("first.txt"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void BackslashesAreSeparatorsAsInTheEngineExtractor(bool manifestPass)
    {
        // The second name ends in a backslash and has no content, so it must be taken as a folder,
        // even though it follows a file inside that folder.
        _s.Run(_s.Make("win.zip", ZipBytes.Of(("win\\sub\\style.txt", "backslash"), ("win\\", null))), manifestPass);

        Assert.Equal(["win.zip"], _s.Finished);
        Assert.Equal("backslash", _s.Read("win/sub/style.txt"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void ALinkAtAnEntrysPathIsReplacedAndWhatItPointedToIsLeftAlone(bool manifestPass)
    {
        string victim = Path.Combine(_s.Sandbox, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // Opening the path for writing without removing the link first would write through it into
        // victim.txt.
        File.CreateSymbolicLink(_s.Target + "data.txt", victim);

        _s.Run(_s.Make("pack.zip", ZipBytes.Of(("data.txt", "from the archive"))), manifestPass);

        Assert.Equal(["pack.zip"], _s.Finished);
        Assert.Equal("untouched", File.ReadAllText(victim));
        // A null LinkTarget shows that a regular file now stands where the link was.
        Assert.Null(new FileInfo(_s.Target + "data.txt").LinkTarget);
        Assert.Equal("from the archive", _s.Read("data.txt"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void AnEntryBelowALinkedFolderBreaksThePassAndNothingLandsOutside(bool manifestPass)
    {
        string outside = Path.Combine(_s.Sandbox, "outside");
        Directory.CreateDirectory(outside);
        // The name linked/planted.txt is plain and relative, so a check of the name alone would
        // let it through to the outside folder.
        Directory.CreateSymbolicLink(_s.Target + "linked", outside);
        string[] before = _s.FilesOutsideTarget();

        _s.Run(_s.Make("pack.zip", ZipBytes.Of(("ok.txt", "fine"), ("linked/planted.txt", "evil"), ("after.txt", "never"))), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Equal(before, _s.FilesOutsideTarget());
        Assert.False(File.Exists(_s.Target + "after.txt"));
    }

    private void BreaksBeforeAnythingIsWrittenAsTooLarge(byte[] zip, bool manifestPass)
    {
        _s.Run(_s.Make("huge.zip", zip), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        // Folders count here as well as files: the refusal must come before either is made.
        Assert.Empty(Directory.GetFileSystemEntries(_s.Target));
        // 2147483648 is 2 GiB; matching the message ties the break to the size limit and not to
        // some other failure.
        Assert.Contains(_s.Test.Log.Entries, e => e.Message.Contains("2147483648 bytes or more", StringComparison.Ordinal));
    }
}
