/*
 * Runs the client's middle-version update, from reading the server configuration through part
 * download and extraction to commit and part deletion, and checks versions, files, logs and server
 * requests afterwards. Tests share one pattern on the scene: set the installed and target
 * versions, publish the middle step with its parts, call Check, then pump with RunUntil until a
 * prompt, log line, analytics event or commit appears. The scenario must be published before
 * Check, and assertions must come after the wait, because the update only advances while RunUntil
 * runs. Version text such as 76.2.4 ends in the middle and low versions, here 2 and 4.
 */
namespace Launcher.Tests.Steps;

/// <summary>The middle step from the server configuration to the commit, against the real update server.</summary>
public sealed class MiddleStepTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's cache, log
    /// or served files, and Dispose ends the scene after each one.
    /// </summary>
    private readonly StepScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_part_that_fails_to_extract_is_fetched_again_and_extracted_first_then_the_earlier_ones_again()
    {
        // Every part also writes shared.txt, so that file's final content reveals which part was
        // extracted last. The long filler makes the entries more than a few bytes.
        var parts = Enumerable.Range(1, 5)
            .Select(i => ("p" + i + ".zip", StepScene.Zip(("data/f" + i + ".txt", "part " + i + new string('x', 5000)), ("shared.txt", "from " + i))))
            .ToList();
        byte[] good3 = parts[2].Item2;
        parts[2] = ("p3.zip", StepScene.Damaged(good3));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, parts);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21494"));

        // Cache already ends in a separator, as the paths joined directly to it show, so this path
        // holds a doubled slash. That is harmless for file access.
        string partFolder = _scene.Cache + "/download/2/";
        // Only the part that failed is removed. The parts already extracted stay on disk, which
        // lets the next round use them without another download.
        Assert.False(File.Exists(partFolder + "p3.zip"));
        Assert.True(File.Exists(partFolder + "p1.zip"));
        // The queue keeps the failed part and those after it. p1 and p2 have left it because they
        // were extracted, and this remainder decides the order of the second round.
        Assert.Equal(["p3.zip", "p4.zip", "p5.zip"], _scene.Hot.zips);
        Assert.Equal("part 1", File.ReadAllText(_scene.Cache + "data/f1.txt")[..6]);
        // The local versions must not move before all parts are extracted, otherwise the next
        // check would not repeat the step.
        Assert.Equal((1, 3), (_scene.Local.middleVersion, _scene.Local.lowVersion));

        // Either answer checks again from the server configuration.
        _scene.Server.Serve("res/76/2/p3.zip", good3);
        // The good archive has to be served before this answer, because the answer starts the new
        // check that fetches p3 again.
        _scene.Answer(false);
        _scene.RunUntil(() => _scene.Committed("76.2.4"));
        Assert.Equal(2, _scene.Server.Requests("/cfg/test/serverlist.xml").Length);

        // Each successful extraction logs this five-character prefix followed by the part name, so
        // cutting five characters leaves the name. The log spans both rounds.
        string[] done = _scene.Log.Where(l => l.StartsWith("20826", StringComparison.Ordinal)).Select(l => l[5..]).ToArray();
        // The first two names come from the first round, where p3 failed without such a line. The
        // second round takes the leftover p3, p4 and p5, then p1 and p2 again.
        Assert.Equal(["p1.zip", "p2.zip", "p3.zip", "p4.zip", "p5.zip", "p1.zip", "p2.zip"], done);
        // Deletion follows the commit, so the commit alone does not mean that the folder is empty
        // yet.
        _scene.RunUntil(() => Directory.GetFiles(partFolder).Length == 0);
        // p2 is extracted last in the second round, so its copy of shared.txt overwrites the one
        // from p5.
        Assert.Equal("from 2", File.ReadAllText(_scene.Cache + "shared.txt"));
        Assert.All(Enumerable.Range(1, 5), i => Assert.StartsWith("part " + i, File.ReadAllText(_scene.Cache + "data/f" + i + ".txt")));
        Assert.Equal(2, _scene.Server.Requests("/res/76/2/p3.zip").Length);
        Assert.Single(_scene.Server.Requests("/res/76/2/p1.zip"));
        Assert.Equal(["Ready to download", "downloading", "unziping", "Ready to download", "downloading", "unziping", "update sucess:76.2.4", "unzip down"],
            UpToUnzipDown());
    }

    [Fact]
    public void A_part_whose_entry_would_replace_a_checked_part_is_refused_and_the_checked_part_stays()
    {
        byte[] second = StepScene.Zip(("b.txt", "the real part 2"));
        byte[] first = StepScene.Zip(("a.txt", "a"), ("download/2/p2.zip", "not a part"));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", first), ("p2.zip", second)]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21494"));

        Assert.Equal(second, File.ReadAllBytes(_scene.Cache + "/download/2/p2.zip"));
        // a.txt precedes the offending entry in the archive, so its absence shows that the part
        // was refused before any entry was written.
        Assert.False(File.Exists(_scene.Cache + "a.txt"));
        Assert.Equal((1, 3), (_scene.Local.middleVersion, _scene.Local.lowVersion));
    }

    [Fact]
    public void Two_parts_are_extracted_in_list_order_then_committed_and_deleted()
    {
        byte[] a = StepScene.Zip(("a.txt", new string('a', 3000)));
        byte[] b = StepScene.Zip(("b/b.txt", new string('b', 7000)), ("b/c.txt", "c"));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("a.zip", a), ("b.zip", b)]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Analytics.Contains("unzip down"));

        Assert.Equal(["a.zip", "b.zip"], _scene.Log.Where(l => l.StartsWith("20826", StringComparison.Ordinal)).Select(l => l[5..]));
        Assert.Equal(["unziping", "update sucess:76.2.4", "unzip down"], UpToUnzipDown().SkipWhile(x => x != "unziping"));
        // After extraction the counters hold unpacked bytes, not archive bytes: 3000 + 7000 + 1 =
        // 10001.
        Assert.Equal(3000 + 7000 + 1, _scene.Hot.tempsize);
        Assert.Equal(_scene.Hot.size, _scene.Hot.tempsize);
        _scene.RunUntil(() => !File.Exists(_scene.Cache + "/download/2/a.zip") && !File.Exists(_scene.Cache + "/download/2/b.zip"));
        Assert.Equal((2, 4), (_scene.Local.middleVersion, _scene.Local.lowVersion));
        Assert.Equal(new string('b', 7000), File.ReadAllText(_scene.Cache + "b/b.txt"));
    }

    [Fact]
    public void Each_part_is_deleted_once_after_the_commit_also_when_a_low_step_follows()
    {
        string[] names = ["a.zip", "b.zip", "c.zip", "d.zip"];
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 5);
        _scene.MiddleStep(2, lowAfter: 4, names.Select(n => (n, StepScene.Zip((n + ".txt", new string('p', 2000))))).ToList());
        _scene.LowStep(5, StepScene.Zip(("low5.txt", "five")));
        string[] parts = names.Select(n => _scene.Cache + "/download/2/" + n).ToArray();
        // Matches the whole logged line, so the part path must be built exactly as the client
        // builds it, doubled slash included.
        int Deletes(string part) => _scene.Log.Count(l => l == "deleteFile(): " + part);

        _scene.Check();
        // Waits for both the log line and the missing file of each part, so the exact count below
        // is not taken before the deletions have happened.
        _scene.RunUntil(() => _scene.Committed("76.2.5") && parts.All(p => Deletes(p) > 0 && !File.Exists(p)));

        // The low step starts inside the middle step's commit, before the middle step deletes its parts.
        Assert.All(parts, p => Assert.Equal(1, Deletes(p)));
    }

    [Fact]
    public void A_part_listed_twice_is_extracted_once_and_counts_twice_in_the_download_size()
    {
        byte[] a = StepScene.Zip(("a.txt", new string('a', 3000)));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("a.zip", a), ("a.zip", a)]);
        // The part's answer waits until the download size has been read, before the extraction replaces it.
        var sizeRead = new TaskCompletionSource();
        _scene.Server.Server.ForPath("/res/76/2/a.zip").HoldUntil = sizeRead.Task;

        long downloadSize = 0;
        _scene.Check();
        _scene.RunUntil(() =>
        {
            // A filled queue with uncompress still false marks the download phase, the only time
            // size holds the download total.
            if (_scene.Hot.zips.Count > 0 && !_scene.Hot.uncompress)
            {
                downloadSize = _scene.Hot.size;
                // The condition can hold on several polls, and TrySetResult tolerates repeated
                // calls where SetResult would throw.
                sizeRead.TrySetResult();
            }

            return _scene.Analytics.Contains("unzip down");
        });

        Assert.Equal(2L * a.Length, downloadSize);
        Assert.Equal(["a.zip"], _scene.Log.Where(l => l.StartsWith("20826", StringComparison.Ordinal)).Select(l => l[5..]));
        Assert.Single(_scene.Server.Requests("/res/76/2/a.zip"));
        Assert.True(_scene.Committed("76.2.4"));
    }

    /// <summary>
    /// The cases are a null entry, an absolute path and a name with a backslash. The last is
    /// escaped for both C# and JSON, so the client reads a\b.zip.
    /// </summary>
    [Theory]
    [InlineData("{\"md5file\":[null]}")]
    [InlineData("{\"md5file\":[{\"name\":\"/etc/p1.zip\",\"size\":10}]}")]
    [InlineData("{\"md5file\":[{\"name\":\"a\\\\b.zip\",\"size\":10}]}")]
    public void A_part_list_with_an_empty_or_unsafe_entry_ends_the_step_with_a_logged_error(string partList)
    {
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, []);
        // Comes after MiddleStep so that this raw text is the part list the client receives.
        _scene.Server.Serve("res/76/2/zipfile.json", System.Text.Encoding.UTF8.GetBytes(partList));

        _scene.Check();
        _scene.RunUntil(() => _scene.Log.Any(l => l.StartsWith("middle step download ended", StringComparison.Ordinal)));

        Assert.Empty(_scene.Hot.zips);
        Assert.False(_scene.Committed("76.2.4"));
        Assert.Equal((1, 3), (_scene.Local.middleVersion, _scene.Local.lowVersion));
    }

    /// <summary>
    /// Drops the events starting with "update:" and everything after the first "unzip down". If
    /// that event is missing, IndexOf gives -1 and the result is empty, so the caller's comparison
    /// fails instead of the slice throwing.
    /// </summary>
    private string[] UpToUnzipDown()
    {
        string[] all = _scene.Analytics.Where(a => !a.StartsWith("update:", StringComparison.Ordinal)).ToArray();
        return all[..(Array.IndexOf(all, "unzip down") + 1)];
    }

    [Fact]
    public void A_description_without_a_newer_low_version_commits_at_once_without_downloading()
    {
        // The installed low version already equals the 4 that the step brings, so only the middle
        // version has to change and the listed part is not needed.
        _scene.Installed(middle: 1, low: 4);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", StepScene.Zip(("a.txt", "a")))]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.2.4"));

        Assert.Contains("Ready to download", _scene.Analytics);
        Assert.DoesNotContain("downloading", _scene.Analytics);
        Assert.Empty(_scene.Server.Requests("/res/76/2/p1.zip"));
    }

    [Fact]
    public void An_empty_part_list_with_a_newer_low_version_commits_without_extracting()
    {
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, []);

        _scene.Check();
        _scene.RunUntil(() => _scene.Analytics.Contains("unzip down"));

        Assert.True(_scene.Committed("76.2.4"));
        // The extraction stage is still reported with nothing to extract, since low version 4 is
        // newer than the installed 3.
        Assert.Equal(["unziping", "update sucess:76.2.4", "unzip down"], UpToUnzipDown().SkipWhile(a => a != "unziping"));
        Assert.DoesNotContain(_scene.Log, l => l.StartsWith("decompress result", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_that_leaves_the_cache_folder_fails_the_part_and_writes_nothing_outside()
    {
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", StepScene.Zip(("ok.txt", "fine"), ("../x", "escaped")))]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21494"));

        Assert.False(File.Exists(Path.Combine(_scene.Cache, "..", "x")));
        // Searches the whole test folder as well, in case the entry landed somewhere other than
        // directly above the cache.
        Assert.Empty(Directory.GetFiles(_scene.Server.Test.Folder, "x", SearchOption.AllDirectories));
        Assert.False(_scene.Committed("76.2.4"));
    }

    [Fact]
    public void A_part_name_that_leaves_the_part_folder_ends_the_step_before_anything_is_fetched()
    {
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 2, low: 4);
        _scene.MiddleStep(2, lowAfter: 4, [("../../evil.zip", StepScene.Zip(("a.txt", "a")))]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Log.Any(l => l.StartsWith("middle step download ended", StringComparison.Ordinal)));

        Assert.Empty(_scene.Hot.zips);
        // Looks through all requests by substring, because the path requested for such a name
        // could be normalised.
        Assert.DoesNotContain(_scene.Server.Requests(), r => r.Contains("evil", StringComparison.Ordinal));
        Assert.False(_scene.Committed("76.2.4"));
    }
}
