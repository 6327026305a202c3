/*
 * Covers the ordinary course of an unpacking thread in both of its passes: files written, old ones
 * replaced, failures reported and callbacks delivered. The passes do their work off the main
 * thread and queue the finish or break callback, which runs when the host next runs a frame. A
 * failure stops the pass at the entry concerned and keeps the entries written before it.
 */
using Engine.Diagnostics;

namespace Launcher.Tests.Unzip;

public sealed class UnZipThreadTests : IDisposable
{
    private readonly UnzipScene _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<bool> BothPasses => new() { false, true };

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void WritesEveryFileAndHandsTheNameBackOnTheMainThread(bool manifestPass)
    {
        // A null content makes a folder entry. c/d/ has none of its own, so the pass must create
        // the folders a file needs.
        byte[] zip = ZipBytes.Of(("a/", null), ("a/b.txt", "bee"), ("c/d/e.txt", "deep"), ("top.txt", "top"));

        _s.Run(_s.Make("pack.zip", zip), manifestPass);

        Assert.Equal(["pack.zip"], _s.Finished);
        Assert.Equal(0, _s.Breaks);
        // The list holds one thread id, which shows both that a single callback ran and that it
        // ran on the host's main thread.
        Assert.Equal([_s.Test.Host.MainThread.ManagedThreadId], _s.CallbackThreads);
        Assert.Equal("bee", _s.Read("a/b.txt"));
        Assert.Equal("deep", _s.Read("c/d/e.txt"));
        Assert.Equal("top", _s.Read("top.txt"));
        // The messages are compared whole, because one is the start of the other and a looser
        // match could not tell the passes apart.
        Assert.Contains(_s.Test.Log.Entries, e => e.Message == (manifestPass ? "UnzipWithPath1" : "UnzipWithPath"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void AnArchiveOfOnlyDirectoriesWritesNothingAndFinishes(bool manifestPass)
    {
        byte[] zip = ZipBytes.Of(("empty/", null), ("empty/inner/", null));

        _s.Run(_s.Make("dirs.zip", zip), manifestPass);

        Assert.Equal(["dirs.zip"], _s.Finished);
        // Folder entries create nothing by themselves; folders appear only for the files inside
        // them.
        Assert.Empty(Directory.GetFileSystemEntries(_s.Target));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void AFileAlreadyAtTheTargetIsReplaced(bool manifestPass)
    {
        Directory.CreateDirectory(_s.Target + "a");
        // The old text is longer than the new, so writing over it without cutting the file short
        // would leave a tail behind.
        File.WriteAllText(_s.Target + "a/b.txt", "a much longer old content");

        _s.Run(_s.Make("pack.zip", ZipBytes.Of(("a/b.txt", "new"))), manifestPass);

        Assert.Equal("new", _s.Read("a/b.txt"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void AnEntryThatCannotBeWrittenStopsThePassAndKeepsWhatCameBefore(bool manifestPass)
    {
        // "block" is a file, so "block/x.txt" has no folder to go into.
        File.WriteAllText(_s.Target + "block", "file");
        byte[] zip = ZipBytes.Of(("first.txt", "1"), ("block/x.txt", "x"), ("last.txt", "3"));

        _s.Run(_s.Make("pack.zip", zip), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.Equal("1", _s.Read("first.txt"));
        Assert.False(File.Exists(_s.Target + "last.txt"));
        // The error must name the entry, as the break count alone does not tell which one failed.
        Assert.Contains(_s.Test.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("block/x.txt"));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void ADamagedArchiveBreaksWithoutWritingAnything(bool manifestPass)
    {
        byte[] zip = ZipBytes.Of(("a.txt", new string('a', 5000)));
        // Keep the directory readable but ruin the first entry's compressed data.
        for (int i = 40; i < 80; i++)
        {
            zip[i] ^= 0x5A;
        }

        _s.Run(_s.Make("bad.zip", zip), manifestPass);
        // Eight loose bytes are no archive at all. Both runs share one scene, so the count of 2
        // below is one break for each.
        _s.Run(_s.Make("noise.zip", [1, 2, 3, 4, 5, 6, 7, 8]), manifestPass);

        Assert.Equal(2, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.Empty(Directory.GetFileSystemEntries(_s.Target));
    }

    [Theory]
    [MemberData(nameof(BothPasses))]
    public void WithoutABreakCallbackAFailureQueuesNothing(bool manifestPass)
    {
        _s.Run(_s.Make("noise.zip", [9, 9, 9, 9], withBreak: false), manifestPass);
        // The extra frames give a wrongly queued callback the chance to run before the list is
        // checked.
        _s.Test.Host.RunFrames(3);

        Assert.Empty(_s.CallbackThreads);
        // With no callback, the log is the only sign of the failure, and it starts with the
        // archive's name.
        Assert.Contains(_s.Test.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("noise.zip:"));
    }

    [Fact]
    public void WithoutBytesTheConstructorReadsTheFileAndAMissingFileFailsAtOnce()
    {
        string path = Path.Combine(_s.Test.Folder, "pack.zip");
        File.WriteAllBytes(path, ZipBytes.Of(("f.txt", "from disk")));

        _s.Run(_s.Make(path, null), manifestPass: false);

        // The name handed back is the one given to the constructor, here the full path.
        Assert.Equal([path], _s.Finished);
        Assert.Equal("from disk", _s.Read("f.txt"));
        // The exception comes from construction, on the caller's thread, before any pass starts
        // and without a break callback.
        Assert.Throws<FileNotFoundException>(() => _s.Make(Path.Combine(_s.Test.Folder, "missing.zip"), null));
    }

    [Fact]
    public void OfNamesDifferingOnlyInCaseTheManifestPassWritesTheFirstEachTime()
    {
        byte[] zip = ZipBytes.Of(("Same.txt", "first"), ("same.txt", "second"));

        _s.Run(_s.Make("case.zip", zip), manifestPass: true);

        // On a file system that ignores case the two names are one file, so writing both would let
        // the second overwrite the first.
        Assert.Equal(["Same.txt"], Directory.GetFiles(_s.Target).Select(Path.GetFileName));
        Assert.Equal("first", _s.Read("Same.txt"));
    }

    [Fact]
    public void NothingArrivesBeforeAFrameAndTheFirstFrameDeliversTheCallback()
    {
        UnZipThread unzip = _s.Make("pack.zip", ZipBytes.Of(("a.txt", "a")));
        var worker = new Thread(unzip.UnzipWithPath);
        worker.Start();
        // The time limit turns a hung pass into a failed test. After the join the files are done,
        // yet the callback is still waiting for a frame.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(_s.Finished);

        int frames = 0;
        // The cap of 100 ends the loop if the callback never comes; the count is then checked to
        // be exactly one frame.
        while (_s.Finished.Count == 0 && frames < 100)
        {
            _s.Test.Host.RunFrame();
            frames++;
        }

        Assert.Equal(1, frames);
        Assert.Equal(["pack.zip"], _s.Finished);
    }
}
