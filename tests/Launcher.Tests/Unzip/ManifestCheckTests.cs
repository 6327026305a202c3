/*
 * Checks when the manifest pass leaves a file alone instead of unpacking it: the installed and
 * remote records must carry the same md5 and the file must be on disk. The records reach the pass
 * through GameData.Instance, so each test fills them before it runs the archive into the cache
 * folder. The sequential pass never makes this comparison.
 */
namespace Launcher.Tests.Unzip;

public sealed class ManifestCheckTests : IDisposable
{
    private readonly UnzipScene _s = new();
    private readonly string _cache;

    public ManifestCheckTests()
    {
        // Field initializers run before this body, so the scene exists by the time the data path
        // is read.
        _cache = Util.DataPath;
        Directory.CreateDirectory(_cache + "a");
    }

    public void Dispose() => _s.Dispose();

    // Installed md5 (null: empty manifest), remote md5 (null: not listed), file on disk, written?
    public static TheoryData<string?, string?, bool, bool> Rows => new()
    {
        { "abc", "abc", true, false },
        { "abc", "abd", true, true },
        { "abc", "ABC", true, true },
        { "abc", "abc", false, true },
        { "abc", null, true, true },
        { null, "abc", true, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void AFileIsLeftOutOnlyWhenBothRecordsAgreeAndItIsOnDisk(string? installed, string? remote, bool onDisk, bool written)
    {
        GameData data = GameData.Instance;
        if (installed is not null)
        {
            data.localGameConfig.md5file.Add(new Md5File { name = "a/b.txt", md5 = installed, size = 3 });
        }
        if (remote is not null)
        {
            data.remoteGameConfig.md5file.Add(new Md5File { name = "a/b.txt", md5 = remote, size = 3 });
        }
        if (onDisk)
        {
            File.WriteAllText(_cache + "a/b.txt", "old");
        }
        // a/c.txt is in neither record, so it must be written whatever happens to a/b.txt.
        byte[] zip = ZipBytes.Of(("a/b.txt", "newer"), ("a/c.txt", "c"));

        _s.Run(_s.Make("step.zip", zip, dirPath: _cache), manifestPass: true);

        Assert.Equal(["step.zip"], _s.Finished);
        Assert.Equal(written ? "newer" : "old", File.ReadAllText(_cache + "a/b.txt"));
        Assert.Equal("c", File.ReadAllText(_cache + "a/c.txt"));
        // Leaving a file out is logged as name:5:3. The 5 matches the length of "newer"; the 3
        // matches both the recorded size and the length of "old".
        Assert.Equal(!written, _s.Test.Log.Entries.Any(e => e.Message == "a/b.txt:5:3"));
    }

    [Fact]
    public void TheSequentialPassIgnoresTheManifest()
    {
        GameData data = GameData.Instance;
        data.localGameConfig.md5file.Add(new Md5File { name = "a/b.txt", md5 = "abc" });
        data.remoteGameConfig.md5file.Add(new Md5File { name = "a/b.txt", md5 = "abc" });
        File.WriteAllText(_cache + "a/b.txt", "old");

        // All the conditions for leaving the file out hold, so only the choice of pass explains
        // the overwrite.
        _s.Run(_s.Make("step.zip", ZipBytes.Of(("a/b.txt", "newer")), dirPath: _cache), manifestPass: false);

        Assert.Equal("newer", File.ReadAllText(_cache + "a/b.txt"));
    }

    [Fact]
    public void AHostileManifestNameIsNotLookedUpAndTheEntryStillBreaks()
    {
        // Both records agree on a name that leads out of the cache folder, and a file is there.
        string outside = Path.GetFullPath(_cache + "../x");
        File.WriteAllText(outside, "outside");
        GameData data = GameData.Instance;
        data.localGameConfig.md5file.Add(new Md5File { name = "../x", md5 = "abc" });
        data.remoteGameConfig.md5file.Add(new Md5File { name = "../x", md5 = "abc" });

        _s.Run(_s.Make("step.zip", ZipBytes.Of(("../x", "evil")), dirPath: _cache), manifestPass: true);

        // Had the records been consulted first, the entry would have been left out and the pass
        // would have finished without a break.
        Assert.Equal(1, _s.Breaks);
        Assert.Equal("outside", File.ReadAllText(outside));
    }
}
