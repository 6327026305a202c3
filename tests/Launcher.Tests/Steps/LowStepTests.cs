/*
 * Runs the low step against a real update server and checks its requests, files, prompts and
 * statuses. A test sets the installed and target versions, puts archives and descriptions on the
 * server, starts the step with Check and polls with RunUntil until a commit, a prompt or another
 * visible sign. StepToFour is the usual setup of one step from 76.1.3 to 76.1.4, OnDisk plants a
 * download left by an earlier run, and InterruptDownload changes the network mid-transfer. Server
 * faults have to be lifted before a prompt is answered, since the answer sets the step going
 * again.
 */
using System.IO.Compression;
using System.Text;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Serialization.Json;

namespace Launcher.Tests.Steps;

/// <summary>The low step from the server configuration to the commit, against the real update server.</summary>
public sealed class LowStepTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no server, folder or log is
    /// shared between them.
    /// </summary>
    private readonly StepScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The download lies in the persistent folder itself, while its extracted files go below the
    /// cache folder.
    /// </summary>
    private string Archive(int low) => _scene.Persistent + "/76." + low + ".zip";

    [Fact]
    public void Each_low_version_is_read_downloaded_checked_extracted_from_memory_and_committed_in_turn()
    {
        _scene.Texts(("20832", "Updating"));
        // Both archives hold a.txt, so its final text tells which was extracted last; dir/b.txt is
        // in the first alone and shows that the second step adds to the cache instead of replacing
        // it.
        byte[] four = StepScene.Zip(("a.txt", "four"), ("dir/b.txt", "only in four"));
        byte[] five = StepScene.Zip(("a.txt", "five"));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 1, low: 5);
        _scene.LowStep(4, four);
        _scene.LowStep(5, five);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.5"));

        Assert.True(_scene.Committed("76.1.4"));
        // The list is compared in order: the second description is read after the first archive
        // has been fetched. Two HEAD requests come before each GET, one from the step and one from
        // the download routine, and even a fresh download names a range, starting at 0.
        Assert.Equal(
            ["GET /res/76/76.4.json", "HEAD /res/76/76.4.zip", "HEAD /res/76/76.4.zip", "GET /res/76/76.4.zip bytes=0-" + four.Length,
             "GET /res/76/76.5.json", "HEAD /res/76/76.5.zip", "HEAD /res/76/76.5.zip", "GET /res/76/76.5.zip bytes=0-" + five.Length],
            _scene.Server.Requests("/res/"));
        Assert.Equal("five", File.ReadAllText(_scene.Cache + "a.txt"));
        Assert.Equal("only in four", File.ReadAllText(_scene.Cache + "dir/b.txt"));
        Assert.False(File.Exists(Archive(4)));
        Assert.False(File.Exists(Archive(5)));
        // The counter is the step's place among those still to do: from low version 3 to 5 there
        // are two.
        Assert.Contains("Updating (1/2)", _scene.Statuses);
        Assert.Contains("Updating (2/2)", _scene.Statuses);
        Assert.Equal(["update:76.1.4", "update sucess:76.1.4", "update:76.1.5", "update sucess:76.1.5"],
            _scene.Analytics.Where(a => a.StartsWith("update", StringComparison.Ordinal)));
        Assert.Null(_scene.Hot.bytes);
    }

    [Fact]
    public void Parts_left_behind_by_an_installed_middle_version_are_deleted_when_the_next_step_starts()
    {
        StepToFour();
        Directory.CreateDirectory(_scene.Cache + "/download/1");
        // Version 1 is the installed middle version, so its parts are done with; version 2 is not
        // installed yet, and its parts could still serve a later download.
        Directory.CreateDirectory(_scene.Cache + "/download/2");
        File.WriteAllBytes(_scene.Cache + "/download/1/p1.zip", [1, 2, 3]);
        File.WriteAllBytes(_scene.Cache + "/download/2/p1.zip", [1, 2, 3]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        // The clean-up is waited for on its own, as the commit does not show that it has already
        // happened. Once folder 1 is empty, the check on folder 2 means something.
        _scene.RunUntil(() => !File.Exists(_scene.Cache + "/download/1/p1.zip"));
        Assert.True(File.Exists(_scene.Cache + "/download/2/p1.zip"));
    }

    [Fact]
    public void The_archive_stays_until_the_commit_has_written_the_manifest()
    {
        byte[] four = StepToFour();

        // A folder where the manifest goes fails the commit's write, as a crash at that moment would end it.
        Directory.CreateDirectory(_scene.Cache + "version.json");

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted(HotUpdate.CannotSaveText));

        // Extraction comes before the manifest, so the new file is already in the cache while the
        // version is not committed. The whole archive must still be there for the step to be
        // repeated without a download.
        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
        Assert.Equal(four, File.ReadAllBytes(Archive(4)));
        Assert.False(_scene.Committed("76.1.4"));
    }

    [Theory]
    [InlineData("low")]
    [InlineData("middle")]
    public void An_empty_entry_in_the_description_file_list_is_skipped_by_the_commit(string step)
    {
        // The list starts with a null, which has to pass through the description's JSON and the
        // commit. The digest "m4" is a plain marker: it is expected back unchanged in the written
        // manifest.
        Md5File[] files = [null!, new Md5File { name = "a.txt", md5 = "m4", size = 4 }];
        byte[] zip = StepScene.Zip(("a.txt", "four"));
        _scene.Installed(middle: 1, low: 3);
        if (step == "low")
        {
            _scene.Target(middle: 1, low: 4);
            _scene.LowStep(4, zip, files: files);
        }
        else
        {
            _scene.Target(middle: 2, low: 4);
            _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", zip)], files);
        }

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed(step == "low" ? "76.1.4" : "76.2.4"));

        GameConfig written = JsonRecordMapper.ReadFile<GameConfig>(_scene.Cache + "version.json")!;
        // A null left in the written list would make this projection throw, so the comparison also
        // proves that the entry is gone.
        Assert.Equal(["a.txt:m4"], written.md5file.Select(e => e.name + ":" + e.md5));
        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void An_archive_served_without_end_stops_at_its_length_and_fails_the_request()
    {
        byte[] four = ArchiveOfExactly(1_048_576);
        StepToFour(four);
        _scene.Server.Server.ForPath("/res/76/76.4.zip").EndlessBody = true;

        long most = 0;
        _scene.Check();
        _scene.RunUntil(() =>
        {
            // Keeps the greatest length seen, but drops to 0 if the file disappears, so the
            // equality below also requires the archive to be on disk at the last poll.
            most = File.Exists(Archive(4)) ? Math.Max(most, new FileInfo(Archive(4)).Length) : 0;
            // A single byte too many ends the wait at once and fails the equality below; otherwise
            // the wait goes on until the prompt.
            return most > four.Length || _scene.Prompted("20148");
        });

        Assert.Equal(four.Length, most);
        Assert.Contains(_scene.Log, l => l.Contains("the answer goes on past the " + four.Length + " bytes expected", StringComparison.Ordinal));
        Assert.False(_scene.Committed("76.1.4"));
    }

    [Fact]
    public void The_archive_is_extracted_from_its_file_and_a_failed_extraction_holds_none_of_it_in_memory()
    {
        // Checked by its MD5, yet it fails to extract: its first entry's data is damaged.
        byte[] damaged = StepScene.Damaged(StepScene.Zip(("a.txt", new string('x', 4000))));
        StepToFour(damaged);

        bool held = false;
        _scene.Check();
        _scene.RunUntil(() =>
        {
            // Sampled at each poll and kept once true, so a buffer that was filled and released
            // again between the start and the prompt still counts if a poll saw it.
            held |= _scene.Hot.bytes is not null;
            return _scene.Prompted("21494");
        });

        Assert.False(held);
        Assert.Equal(damaged, File.ReadAllBytes(Archive(4)));
        Assert.Contains(damaged.Length + ":" + Archive(4), _scene.Log);
    }

    public static TheoryData<string> ResumedArchives => new() { "sound", "damaged on disk" };

    [Theory]
    [MemberData(nameof(ResumedArchives))]
    public void A_resumed_archive_is_checked_over_the_bytes_on_disk_and_those_received(string onDisk)
    {
        // Of 2,097,152 bytes, 1,500,000 are on disk and 597,152 are still to come, so a digest
        // over either portion alone could not match that of the whole archive.
        byte[] archive = ArchiveOfExactly(2 * 1_048_576);
        byte[] head = archive[..1_500_000];
        if (onDisk == "damaged on disk")
        {
            // Flips one byte and leaves the length alone, so the resume asks for the same range as
            // with a sound file, and the damage shows up in the digest alone.
            head[1000] ^= 0xFF;
        }

        StepToFour(archive);
        OnDisk(head);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4") || _scene.Prompted("20907"));

        // In the damaged case the wait must have ended with the checksum prompt instead of the
        // commit.
        Assert.Equal(onDisk == "sound", _scene.Committed("76.1.4"));
        Assert.Contains("GET /res/76/76.4.zip bytes=1500000-" + archive.Length, _scene.Server.Requests("/res/76/76.4.zip"));
    }

    [Fact]
    public void An_archive_already_complete_on_disk_is_not_asked_for_again()
    {
        _scene.Texts(("20832", "Updating"), ("20904", "already here"), ("20833", "checked"));
        byte[] four = StepToFour();
        OnDisk(four);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        // HEAD requests are still expected, since the length on the server is what tells that the
        // file is complete.
        Assert.DoesNotContain(_scene.Server.Requests("/res/76/76.4.zip"), r => r.StartsWith("GET", StringComparison.Ordinal));
        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
        // Skips to the first status that reports the complete archive and takes the one after it,
        // so the two have to follow each other directly.
        Assert.Equal(["Updating (1/1), already here", "checked"], _scene.Statuses.SkipWhile(t => t != "Updating (1/1), already here").Take(2));
    }

    /// <summary>
    /// Bytes on disk out of an archive of 4,194,304: 1,048,576 is 25 percent and 3,145,728 is 75
    /// percent. One byte below the first mebibyte, no share is shown, though the download still
    /// resumes from there.
    /// </summary>
    public static TheoryData<int, string?> PartialFiles => new()
    {
        { 1_048_575, null },
        { 1_048_576, "25" },
        { 3 * 1_048_576, "75" },
    };

    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void A_partial_archive_resumes_from_its_length_and_shows_its_share_from_one_mebibyte_on(int onDisk, string? shown)
    {
        _scene.Texts(("20832", "Updating"), ("20905", "{0}% here"));
        byte[] archive = ArchiveOfExactly(4 * 1_048_576);
        StepToFour(archive);
        OnDisk(archive[..onDisk]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        Assert.Contains("GET /res/76/76.4.zip bytes=" + onDisk + "-" + archive.Length, _scene.Server.Requests("/res/76/76.4.zip"));
        string expected = shown is null ? "Updating (1/1)" : "Updating (1/1), " + shown + "% here";
        Assert.Contains(expected, _scene.Statuses);
        Assert.DoesNotContain(_scene.Statuses, s => s.Contains("% here", StringComparison.Ordinal) && shown is null);
        // The server sent just the missing bytes: with 3,145,728 on disk that is 1,048,576, so
        // nothing was fetched twice.
        Assert.Equal(archive.Length - onDisk, _scene.Server.Behavior.BytesServed["/res/76/76.4.zip"]);
    }

    [Fact]
    public void A_damaged_archive_is_caught_by_its_md5_and_prompted_about()
    {
        byte[] four = StepScene.Zip(("a.txt", "four"));
        // The archive's bytes are sound; the mismatch comes from listing its digest in lower case,
        // as the comparison distinguishes case.
        StepToFour(four, themd5: StepScene.Md5Upper(four).ToLowerInvariant());

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("20907"));

        // The archive is still there while the prompt is open; it is deleted when the prompt is
        // answered.
        Assert.True(File.Exists(Archive(4)));
        Assert.False(File.Exists(_scene.Cache + "a.txt"));
        Assert.False(_scene.Committed("76.1.4"));
    }

    [Fact]
    public void Four_failed_description_fetches_enter_the_game_after_three_waits()
    {
        _scene.Installed(middle: 1, low: 3);
        // No low step is put on the server, so the description 76.4.json cannot be fetched.
        _scene.Target(middle: 1, low: 4);
        float started = 0;
        _scene.Server.OnMainThread(() => started = _scene.Server.Test.Host.Time.TimeSinceStart);

        _scene.Check();
        // The message is logged five times for four requests, so the wait counts log lines and the
        // requests are counted separately below.
        _scene.RunUntil(() => _scene.Log.Count(l => l == "http error: Dont worry, you also can access to game") == 5);

        Assert.Equal(4, _scene.Server.Requests("/res/76/76.4.json").Length);
        Assert.Equal(4, _scene.Analytics.Count(a => a == "update:76.1.4"));
        Assert.Equal(0, _scene.Hot.numFileLoad);
        // Four fetches have three pauses between them, which together must take at least three
        // seconds of the host's clock.
        Assert.True(_scene.Server.Test.Host.Time.TimeSinceStart - started >= 3f);
        Assert.Empty(_scene.Server.Requests("/res/76/76.4.zip"));
    }

    [Fact]
    public void A_head_answer_without_a_length_is_asked_again_a_second_later()
    {
        byte[] four = StepToFour();
        UpdateServer.ServerBehavior head = _scene.Server.Server.ForPath("/res/76/76.4.zip");
        head.OmitContentLengthOnHead = true;

        _scene.Check();
        // Three requests show that the question is repeated. All must be HEAD, because the
        // download may not start while the length is unknown.
        _scene.RunUntil(() => _scene.Server.Requests("/res/76/76.4.zip").Length >= 3);
        Assert.All(_scene.Server.Requests("/res/76/76.4.zip"), r => Assert.StartsWith("HEAD", r));
        head.OmitContentLengthOnHead = false;
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void Ten_refused_head_requests_bring_the_prompt_and_its_answer_starts_a_new_series()
    {
        byte[] four = StepToFour();
        UpdateServer.ServerBehavior archive = _scene.Server.Server.ForPath("/res/76/76.4.zip");
        // Refuses whatever is asked of this path, so the step gets no further than its HEAD
        // requests.
        archive.FailStatus = 405;

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("20148"));
        Assert.Equal(10, _scene.Server.Requests("/res/76/76.4.zip").Length);

        // Either answer asks again, ten times at most before the next prompt.
        _scene.Answer(false);
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count == 2);
        Assert.Equal(["20148", "20148"], _scene.Dialogs.Shown);
        // Ten from the first series and ten from the second: answering no starts a full new series
        // just as yes does.
        Assert.Equal(20, _scene.Server.Requests("/res/76/76.4.zip").Length);
        archive.FailStatus = 0;
        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Committed("76.1.4"));
        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_archive_from_its_first_byte()
    {
        byte[] four = StepScene.Zip(("a.txt", new string('q', 100_000)));
        StepToFour(four);
        // The first 100 bytes are right, so the step asks for the rest; the server then sends the
        // whole body. Appending that to the file would leave 100 bytes too many in front and spoil
        // the archive.
        OnDisk(four[..100]);
        _scene.Server.Behavior.IgnoreRange = true;

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        Assert.Equal(new string('q', 100_000), File.ReadAllText(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void A_transfer_cut_short_keeps_its_bytes_and_prompts()
    {
        byte[] archive = ArchiveOfExactly(600_000);
        StepToFour(archive);
        _scene.Server.Server.ForPath("/res/76/76.4.zip").CloseAfterBytes = 200_000;

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("20148"));

        Assert.True(_scene.Hot.download_break);
        // The finished download leaves no routine behind, so the answer to the prompt can start a
        // new one.
        Assert.Null(_scene.Hot._get_web_file);
        // What reached the file before the reset stays, and is exactly the archive's beginning.
        byte[] kept = File.ReadAllBytes(Archive(4));
        // Zero is allowed, because a broken connection may lose bytes that were sent but not yet
        // written to the file.
        Assert.InRange(kept.Length, 0, 200_000);
        Assert.Equal(archive[..kept.Length], kept);

        _scene.Server.Server.ForPath("/res/76/76.4.zip").CloseAfterBytes = -1;
        _scene.Answer(false);
        _scene.RunUntil(() => _scene.Committed("76.1.4"));
        // The last request resumes at what was kept: with 131,072 bytes on disk it would ask for
        // bytes=131072-600000.
        Assert.Equal("GET /res/76/76.4.zip bytes=" + kept.Length + "-" + archive.Length, _scene.Server.Requests("/res/76/76.4.zip")[^1]);
    }

    public static TheoryData<string, bool> Checksums => new()
    {
        { "", true },
        { "upper", true },
        { "lower", false },
    };

    [Theory]
    [MemberData(nameof(Checksums))]
    public void An_empty_checksum_skips_the_check_and_only_the_upper_case_digest_passes(string themd5, bool passes)
    {
        byte[] four = StepScene.Zip(("a.txt", "four"));
        string upper = StepScene.Md5Upper(four);
        StepToFour(four, themd5: themd5 switch { "upper" => upper, "lower" => upper.ToLowerInvariant(), _ => "" });

        _scene.Check();
        _scene.RunUntil(() => _scene.Committed("76.1.4") || _scene.Prompted("20907"));

        Assert.Equal(passes, _scene.Committed("76.1.4"));
        // Extraction waits for the checksum, so a refused archive must leave no file in the cache.
        Assert.Equal(passes, File.Exists(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void A_file_longer_than_the_archive_goes_to_the_check_and_yes_fetches_it_whole()
    {
        byte[] four = StepToFour();
        // With 500 bytes too many there is no range left to ask for, so the file goes straight to
        // the checksum, which covers the surplus too and fails.
        OnDisk([.. four, .. new byte[500]]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("20907"));
        Assert.DoesNotContain(_scene.Server.Requests("/res/76/76.4.zip"), r => r.StartsWith("GET", StringComparison.Ordinal));

        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Committed("76.1.4"));
        // One GET from byte 0 shows that the overlong file was dropped before the new download and
        // not continued.
        Assert.Equal(["GET /res/76/76.4.zip bytes=0-" + four.Length],
            _scene.Server.Requests("/res/76/76.4.zip").Where(r => r.StartsWith("GET", StringComparison.Ordinal)));
        Assert.Equal("four", File.ReadAllText(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void An_archive_that_fails_to_extract_stays_and_the_next_pass_verifies_it_again_without_fetching_it()
    {
        // The archive matches its listed digest, so the refusal comes from the extraction, where
        // the second entry's path leads out of the cache folder.
        byte[] four = StepScene.Zip(("ok.txt", "fine"), ("../x", "escaped"));
        StepToFour(four);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21494"));
        Assert.Equal(four, File.ReadAllBytes(Archive(4)));
        // Searches the whole test folder, since an escaped entry would land outside the cache.
        Assert.Empty(Directory.GetFiles(_scene.Server.Test.Folder, "x", SearchOption.AllDirectories));

        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count == 2);

        Assert.Equal(["21494", "21494"], _scene.Dialogs.Shown);
        // Answering yes runs the pass again from the server list, yet the single GET and the two
        // digest lines below show that the archive on disk was checked anew and not fetched anew.
        Assert.Equal(2, _scene.Server.Requests("/cfg/test/serverlist.xml").Length);
        Assert.Single(_scene.Server.Requests("/res/76/76.4.zip"), r => r.StartsWith("GET", StringComparison.Ordinal));
        Assert.Equal(2, _scene.Log.Count(l => l.StartsWith("download down file md5_str: " + StepScene.Md5Upper(four), StringComparison.Ordinal)));
        Assert.True(File.Exists(Archive(4)));
        Assert.False(_scene.Committed("76.1.4"));
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("Log/Log.txt")]
    [InlineData("Log/")]
    [InlineData("download/2/p2.zip")]
    [InlineData("./download/x")]
    public void An_archive_entry_on_the_launchers_own_files_refuses_the_archive_and_writes_nothing(string entry)
    {
        string manifest = _scene.Cache + "version.json";
        // The manifest is written beforehand with known text, so that any write to it by the
        // archive would show.
        File.WriteAllText(manifest, "{\"bigVersion\":76}");
        // A name ending in a slash is a folder entry and gets no content. The others carry JSON
        // that could pass for a manifest.
        byte[] four = StepScene.Zip(("ok.txt", "fine"), (entry, entry.EndsWith('/') ? "" : "{\"md5file\":null}"));
        StepToFour(four);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21494"));

        Assert.Equal("{\"bigVersion\":76}", File.ReadAllText(manifest));
        // The harmless entry comes first in the archive and is still missing, so the names have to
        // be checked before anything is written.
        Assert.False(File.Exists(_scene.Cache + "ok.txt"));
        Assert.True(entry == "version.json" || !File.Exists(_scene.Cache + entry));
        Assert.False(_scene.Committed("76.1.4"));
    }

    [Fact]
    public void Going_offline_once_the_archive_is_down_shows_no_prompt()
    {
        // A large archive makes the check and the extraction take longer, which gives the switch
        // to offline time to fall between the download and the commit.
        byte[] archive = ArchiveOfExactly(16 * 1_048_576);
        StepToFour(archive);

        _scene.Check();
        _scene.RunUntil(() => _scene.Log.Any(l => l.StartsWith("load file done :", StringComparison.Ordinal)) || _scene.Committed("76.1.4"));
        _scene.Server.Test.Host.Network.Override = NetworkState.Offline;
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        Assert.Empty(_scene.Dialogs.Shown);
    }

    [Fact]
    public void The_carrier_data_prompt_names_the_megabytes_still_to_fetch()
    {
        _scene.Texts(("21365", "{0} MB over mobile data?"));
        _scene.Server.Test.Host.Network.Override = NetworkState.CarrierData;
        byte[] archive = ArchiveOfExactly(3 * 1_048_576);
        StepToFour(archive);
        // Of 3,145,728 bytes, 1,048,576 are already here; the prompt must name the remaining
        // 2,097,152 as 2 MB and not the full 3.
        OnDisk(archive[..1_048_576]);

        _scene.Check();
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count == 1);
        Assert.Equal(["2 MB over mobile data?"], _scene.Dialogs.Shown);
    }

    [Fact]
    public void Going_offline_during_the_download_prompts_and_an_answer_once_back_online_resumes_from_the_bytes_on_disk()
    {
        byte[] archive = ArchiveOfExactly(2_000_000);
        StepToFour(archive);
        // The first answer stops half-way and stays open, so the switch always finds the download running.
        UpdateServer.ServerBehavior stalling = _scene.Server.Server.ForPath("/res/76/76.4.zip");
        stalling.StallAfterBytes = 1_000_000;

        long kept = InterruptDownload(archive, NetworkState.Offline, "20148");
        // Losing the network stops at the download: the description is not read a second time
        // before the prompt.
        Assert.Single(_scene.Server.Requests("/res/76/76.4.json"));

        stalling.StallAfterBytes = -1;
        // The network has to be back before the answer, because the answer starts the next
        // attempt.
        _scene.Server.Test.Host.Network.Override = NetworkState.LocalArea;
        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Committed("76.1.4"));

        Assert.Equal("GET /res/76/76.4.zip bytes=" + kept + "-" + archive.Length, _scene.Server.Requests("/res/76/76.4.zip")[^1]);
    }

    [Fact]
    public void Moving_to_carrier_data_during_the_download_asks_for_consent_then_resumes_and_no_later_step_asks_again()
    {
        byte[] archive = ArchiveOfExactly(2_000_000);
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 1, low: 5);
        _scene.LowStep(4, archive);
        _scene.LowStep(5, StepScene.Zip(("five.txt", "5")));
        // The first answer stops half-way and stays open, so the switch always finds the download running.
        UpdateServer.ServerBehavior stalling = _scene.Server.Server.ForPath("/res/76/76.4.zip");
        stalling.StallAfterBytes = 1_000_000;

        long kept = InterruptDownload(archive, NetworkState.CarrierData, "21365");
        // Unlike going offline, moving to carrier data starts the step over from its description,
        // and the question comes up on that second pass.
        Assert.Equal(2, _scene.Server.Requests("/res/76/76.4.json").Length);

        stalling.StallAfterBytes = -1;
        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Committed("76.1.5"));

        Assert.Contains("GET /res/76/76.4.zip bytes=" + kept + "-" + archive.Length, _scene.Server.Requests("/res/76/76.4.zip"));
        // The network stays on carrier data to the end, so the second step also downloads over it;
        // one dialog in all means that the first consent covers it.
        Assert.Single(_scene.Dialogs.Shown);
        Assert.Equal("5", File.ReadAllText(_scene.Cache + "five.txt"));
    }

    [Fact]
    public void Refusing_carrier_data_asks_again_after_another_head_request()
    {
        _scene.Server.Test.Host.Network.Override = NetworkState.CarrierData;
        StepToFour();

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("21365"));
        _scene.Answer(false);
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count == 2);

        // One HEAD comes before each prompt and no GET has been sent, so nothing is downloaded
        // without consent.
        Assert.Equal(["HEAD /res/76/76.4.zip", "HEAD /res/76/76.4.zip"], _scene.Server.Requests("/res/76/76.4.zip"));
        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Committed("76.1.4"));
    }

    [Fact]
    public void A_checksum_mismatch_deletes_the_archive_on_either_answer_and_yes_fetches_it_again_from_its_first_byte()
    {
        byte[] four = StepScene.Zip(("a.txt", "four"));
        // The lower-case digest makes the check fail for whatever is fetched, so the new download
        // leads to a second prompt, which is then answered with no.
        StepToFour(four, themd5: StepScene.Md5Upper(four).ToLowerInvariant());
        OnDisk(four[..100]);
        _scene.Texts(("20836", "{0} MB"), ("20908", "once more"));

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted("20907"));
        _scene.Answer(true);
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count == 2);
        Assert.Contains("0 MB, once more", _scene.Statuses);
        // The first GET continues the 100 bytes on disk; the second starts at 0, which shows that
        // yes deleted the archive before fetching it again.
        Assert.Equal(
            ["GET /res/76/76.4.zip bytes=100-" + four.Length, "GET /res/76/76.4.zip bytes=0-" + four.Length],
            _scene.Server.Requests("/res/76/76.4.zip").Where(r => r.StartsWith("GET", StringComparison.Ordinal)));

        _scene.Answer(false);
        // After a no, neither a commit nor another prompt follows, so the closing of the dialog is
        // what the test waits for.
        _scene.RunUntil(() => !_scene.Dialogs.BoxObject.ActiveSelf);
        Assert.False(File.Exists(Archive(4)));
        Assert.False(_scene.Committed("76.1.4"));
        Assert.False(File.Exists(_scene.Cache + "a.txt"));
    }

    [Fact]
    public void The_download_routine_prompts_on_a_head_answer_without_a_length_and_the_answer_starts_it_again_with_the_same_callbacks()
    {
        byte[] archive = ArchiveOfExactly(300_000);
        _scene.Server.Serve("files/big.zip", archive);
        UpdateServer.ServerBehavior head = _scene.Server.Server.ForPath("/files/big.zip");
        head.OmitContentLengthOnHead = true;
        string path = _scene.Persistent + "/big.zip";
        // The routine is called directly here, without the step around it, so the test provides
        // the target folder itself.
        Directory.CreateDirectory(_scene.Persistent);
        var progress = new List<(long, long)>();
        // No total can be negative, so a value of 0 or more means that the completion callback has
        // run.
        long done = -1;

        _scene.Server.OnMainThread(() => _scene.Hot.StartRoutine(
            _scene.Hot.get_web_file(_scene.Server.Url("files/big.zip"), path, (a, b) => progress.Add((a, b)), total => done = total)));
        _scene.RunUntil(() => _scene.Prompted("20148"));
        // Without a length the routine stops before it creates the file or reports progress.
        Assert.False(File.Exists(path));
        Assert.Empty(progress);

        head.OmitContentLengthOnHead = false;
        _scene.Answer(false);
        _scene.RunUntil(() => done >= 0);

        Assert.Equal(archive.Length, done);
        Assert.Equal(archive, File.ReadAllBytes(path));
        // The first report comes before any byte has arrived and already gives the full length.
        // That it reaches this list after the prompt shows that the callbacks were handed on to
        // the new start.
        Assert.Equal((0L, (long)archive.Length), progress[0]);
        Assert.Equal(["HEAD /files/big.zip", "HEAD /files/big.zip", "GET /files/big.zip bytes=0-" + archive.Length], _scene.Server.Requests("/files/"));
    }

    public static TheoryData<string> PromptIds => new() { "20148", "20907", "21494" };

    [Theory]
    [MemberData(nameof(PromptIds))]
    public void A_step_prompt_shows_its_text_as_the_table_holds_it_braces_included(string id)
    {
        // Passed through string.Format, this text would throw, as its last brace has no partner,
        // and the doubled braces would otherwise shrink to single ones. It has to reach the dialog
        // untouched.
        const string text = "{0} went wrong {{retry}}? 100%}";
        _scene.Texts((id, text));
        // Each id needs its own failure: an entry that leaves the cache for 21494, a digest that
        // cannot match for 20907, and a connection closed after 100 bytes for 20148.
        byte[] four = id == "21494" ? StepScene.Zip(("../x", "escaped")) : StepScene.Zip(("a.txt", new string('q', 300_000)));
        StepToFour(four, themd5: id == "20907" ? "0123" : null);
        if (id == "20148")
        {
            _scene.Server.Server.ForPath("/res/76/76.4.zip").CloseAfterBytes = 100;
        }

        _scene.Check();
        // A logged FormatException ends the wait too, so a text that was formatted fails the
        // comparison below instead of waiting for a dialog that does not come.
        _scene.RunUntil(() => _scene.Dialogs.Shown.Count > 0 || _scene.Log.Any(l => l.Contains("FormatException", StringComparison.Ordinal)));

        Assert.Equal([text], _scene.Dialogs.Shown);
    }

    /// <summary>76.1.3 installed and 76.1.4 the target, its one low archive (by default a.txt "four") on the server.</summary>
    private byte[] StepToFour(byte[]? archive = null, string? themd5 = null)
    {
        archive ??= StepScene.Zip(("a.txt", "four"));
        _scene.Installed(middle: 1, low: 3);
        _scene.Target(middle: 1, low: 4);
        _scene.LowStep(4, archive, themd5);
        return archive;
    }

    /// <summary>The low archive's download file as an earlier run left it.</summary>
    private void OnDisk(byte[] bytes)
    {
        // The step has not run yet, so the folder may not exist.
        Directory.CreateDirectory(_scene.Persistent);
        File.WriteAllBytes(Archive(4), bytes);
    }

    /// <summary>Starts the step, changes the network once part of the archive is on disk, and waits for the prompt.</summary>
    private long InterruptDownload(byte[] archive, NetworkState change, string prompt)
    {
        _scene.Check();
        // The caller must keep the download from finishing first, as the stall at 1,000,000 bytes
        // does; otherwise the network change could come too late.
        _scene.RunUntil(() => File.Exists(Archive(4)) && new FileInfo(Archive(4)).Length > 100_000);
        _scene.Server.Test.Host.Network.Override = change;
        _scene.RunUntil(() => _scene.Prompted(prompt));

        // Routine and file stream must both be gone, so that the length read below is final and
        // the next attempt can open the file.
        Assert.Null(_scene.Hot._get_web_file);
        Assert.Null(_scene.Hot.fs);
        long kept = new FileInfo(Archive(4)).Length;
        // The lower bound follows from the wait above, which needed more than 100,000 bytes; the
        // upper one shows that the transfer really was interrupted.
        Assert.InRange(kept, 100_001, archive.Length - 1);
        Assert.Equal(archive[..(int)kept], File.ReadAllBytes(Archive(4)));
        return kept;
    }

    /// <summary>A zip of one stored random entry, padded with an archive comment to exactly <paramref name="length"/> bytes.</summary>
    private static byte[] ArchiveOfExactly(int length)
    {
        // The data is 300 bytes shorter than the goal to leave room for the zip's headers, so
        // length must be at least 300. The fixed seed gives both calls the same data, and the
        // comment alone changes the size.
        byte[] Build(string comment)
        {
            var data = new byte[length - 300];
            new Random(7).NextBytes(data);
            using var memory = new MemoryStream();
            // The archive writes its directory and comment when it is disposed, so the memory is
            // read after this block; leaveOpen keeps the stream usable until then.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
            {
                zip.Comment = comment;
                using Stream entry = zip.CreateEntry("big.bin", CompressionLevel.NoCompression).Open();
                entry.Write(data);
            }

            return memory.ToArray();
        }

        // The first build measures the size without a comment. If the headers take 112 bytes, it
        // is 188 short of length, and a comment of 188 one-byte characters fills the gap exactly.
        int bare = Build("").Length;
        byte[] archive = Build(new string('c', length - bare));
        Assert.Equal(length, archive.Length);
        return archive;
    }
}
