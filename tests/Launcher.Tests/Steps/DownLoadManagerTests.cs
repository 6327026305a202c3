/*
 * Runs DownLoadManager's multi-part download against a live PartServer and judges it from outside:
 * the GET lines the server received, the bytes stored, the log texts, the dialogs and the progress
 * reports. A test serves contents under step/, may put bytes on disk or set a fault through
 * ServerBehavior, and then starts the download. Start builds a StreamConfig with names and sizes,
 * launches the call on the host's main thread and returns its task; RunUntil and Complete then
 * drive it. Tests of the hash check build their list themselves, because Start sets no md5.
 * Progress lands in _reports, and the manager is reached through its static Instance.
 */
using UpdateServer;

namespace Launcher.Tests.Steps;

/// <summary>The multi-part download against the real update server on 127.0.0.1.</summary>
public sealed class DownLoadManagerTests : IDisposable
{
    private readonly PartServer _server = new();
    /// <summary>
    /// Filled by Report in call order, so the first entry is the first poll pass and the last one
    /// the final state. Tests that run two phases clear it in between.
    /// </summary>
    private readonly List<(long Sum, long Total, float Speed)> _reports = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Each_part_resumes_from_its_bytes_on_disk_and_complete_parts_are_never_asked_for()
    {
        byte[] a = _server.Serve("step/a.zip", 5000, 1);
        byte[] b = _server.Serve("step/b.zip", 5000, 2);
        byte[] c = _server.Serve("step/c.zip", 3000, 3);
        byte[] d = _server.Serve("step/d.zip", 2000, 4);
        _server.OnDisk("a.zip", a.AsSpan(0, 1000));
        _server.OnDisk("c.zip", c);
        // d.zip is 500 bytes longer than its listed 2000. A part at or beyond its size counts as
        // complete, so it is not requested and not cut back.
        _server.OnDisk("d.zip", [.. d, .. new byte[500]]);

        Download(("a.zip", 5000), ("b.zip", 5000), ("c.zip", 3000), ("d.zip", 2000));

        // The end of the range is the listed size itself, 5000, although the last byte has index
        // 4999. The lines are sorted because both requests run at once and may arrive in either
        // order.
        Assert.Equal(["GET /step/a.zip bytes=1000-5000", "GET /step/b.zip bytes=0-5000"], _server.Requests("/step/").Order());
        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.Equal(b, _server.Stored("b.zip"));
        Assert.Equal(0f, _reports[0].Speed);
        // The sum counts bytes on disk, not listed sizes: d.zip adds 2500, so 15500 of 15000 is
        // reported at the end.
        Assert.Equal((5000L + 5000 + 3000 + 2500, 15000L), (_reports[^1].Sum, _reports[^1].Total));
        // Released in a pass, or, when its file filled up before its end arrived, by the close of the attempt.
        Assert.Contains(_server.LogTexts, t => t is "dispose:a.zip" or "dispose1111:a.zip");
    }

    [Fact]
    public void Nothing_left_to_fetch_ends_at_the_first_poll_pass()
    {
        byte[] a = _server.Serve("step/a.zip", 4000, 1);
        _server.OnDisk("a.zip", a);

        Download(("a.zip", 4000));
        Assert.Empty(_server.Requests("/step/"));
        // Comparing the whole list also proves that there was exactly one report, with speed 0
        // because nothing had been measured yet.
        Assert.Equal([(4000L, 4000L, 0f)], _reports);

        _reports.Clear();
        // An empty list takes the same path: one pass, zero bytes of zero, and the task ends.
        Download();
        Assert.Equal([(0L, 0L, 0f)], _reports);
    }

    [Fact]
    public void On_carrier_data_a_download_with_nothing_left_still_asks_showing_0_and_then_requests_nothing()
    {
        // Text 21365 is a format; {0} receives the megabytes still to fetch.
        _server.Texts(("21365", "{0} MB over mobile data?"));
        _server.Test.Host.Network.Override = Engine.Net.NetworkState.CarrierData;
        byte[] a = _server.Serve("step/a.zip", 4000, 1);
        _server.OnDisk("a.zip", a);

        Task download = Start(("a.zip", 4000));
        _server.RunUntil(() => _server.Dialogs.IsShowing("0 MB over mobile data?"));
        // No report before the answer shows that polling starts after the question is settled,
        // even with nothing to fetch.
        Assert.Empty(_reports);
        _server.Answer(true);
        _server.Complete(download);

        Assert.Empty(_server.Requests("/step/"));
        Assert.Equal([(4000L, 4000L, 0f)], _reports);
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending_a_second_copy()
    {
        byte[] a = _server.Serve("step/a.zip", 300_000, 1);
        _server.OnDisk("a.zip", a.AsSpan(0, 1000));
        // The server now answers the request from byte 1000 with the whole file. Appending that
        // would leave 301000 bytes, so the part has to be rewritten from its start.
        _server.Behavior.IgnoreRange = true;

        Download(("a.zip", 300_000));

        Assert.Equal(["GET /step/a.zip bytes=1000-300000"], _server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void An_answer_that_starts_past_the_bytes_on_disk_is_refused_and_the_next_attempt_asks_from_them_again()
    {
        byte[] a = _server.Serve("step/a.zip", 300_000, 1);
        _server.OnDisk("a.zip", a.AsSpan(0, 1000));
        ServerBehavior lying = _server.Server.ForPath("/step/a.zip");
        // The request asks from byte 1000, but the answer claims to start 500 bytes later. Writing
        // it would put bytes at the wrong offset.
        lying.ContentRangeShift = 500;

        Task download = Start(("a.zip", 300_000));
        // A second request means the first answer has been dealt with, so the 1000 bytes checked
        // next have survived a refused answer. The shift is taken away only after that check.
        _server.RunUntil(() => _server.Requests("/step/").Length >= 2);
        Assert.Equal(a[..1000], _server.Stored("a.zip"));
        lying.ContentRangeShift = 0;
        _server.Complete(download);

        // How many attempts met the shifted answer depends on timing, so the test compares the
        // requests and not their number: they must all start at 1000.
        Assert.All(_server.Requests("/step/"), r => Assert.Equal("GET /step/a.zip bytes=1000-300000", r));
        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.Contains(_server.LogTexts, t => t.StartsWith("download failed: a.zip", StringComparison.Ordinal));
    }

    public static TheoryData<string> BrokenTransfers => new() { "stall", "close" };

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void A_transfer_that_stalls_or_is_cut_fails_the_attempt_and_the_next_one_resumes_where_the_file_ends(string fault)
    {
        byte[] a = _server.Serve("step/a.zip", 300_000, 1);
        byte[] b = _server.Serve("step/b.zip", 2000, 2);
        ServerBehavior broken = _server.Server.ForPath("/step/a.zip");
        // A stall leaves the connection open, and only the idle limit can end it; a close ends the
        // transfer by itself. Both leave at most 120000 new bytes per answer.
        if (fault == "stall")
        {
            broken.StallAfterBytes = 120_000;
        }
        else
        {
            broken.CloseAfterBytes = 120_000;
        }

        // Half a second keeps the stall case short, since at least two answers have to run into
        // this limit.
        DownLoadManager.Instance.PartIdleTimeout = TimeSpan.FromSeconds(0.5);
        Download(("a.zip", 300_000), ("b.zip", 2000));

        // A reset connection may lose what was in flight, and on a busy machine the real 0.5 s limit may end
        // a try before the server's stall: each try starts where the file ended, never earlier. The exact
        // starts of a stall (120000, 240000) are checked on the host's clock in ScriptedDownloadTests.
        string[] asked = _server.Requests("/step/a.zip");
        // From "GET /step/a.zip bytes=120000-300000" the part after '=' is "120000-300000", and
        // the piece before '-' gives the start, 120000.
        long[] starts = asked.Select(r => long.Parse(r.Split('=')[1].Split('-')[0])).ToArray();
        // One answer brings at most 120000 bytes, so 300000 bytes need at least three: 120000,
        // 120000 and 60000.
        Assert.True(starts.Length >= 3);
        Assert.Equal(0, starts[0]);
        Assert.Equal(starts.Order(), starts);
        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 120_000));

        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.Equal(b, _server.Stored("b.zip"));
        // b.zip was complete after its first request, so the failed attempts around a.zip must not
        // fetch it again.
        Assert.Single(_server.Requests("/step/b.zip"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_ends_the_attempt_aborts_the_others_and_never_reaches_a_part_file(int status)
    {
        _server.Serve("step/a.zip", 3000, 1);
        _server.Serve("step/slow.zip", 3000, 2);
        _server.Server.ForPath("/step/a.zip").FailStatus = status;
        // Held until the test ends: only the failure can end it.
        _server.Server.ForPath("/step/slow.zip").HoldUntil = new TaskCompletionSource().Task;

        // The task is left running: a.zip fails in each attempt, so there is no completion to wait
        // for.
        Start(("slow.zip", 3000), ("a.zip", 3000));
        // The second request for a.zip proves that the first attempt has ended, and with it the
        // release of slow.zip that is checked next.
        _server.RunUntil(() => _server.Requests("/step/a.zip").Length >= 2);

        Assert.Contains("dispose1111:slow.zip", _server.LogTexts);
        Assert.Contains(_server.LogTexts, t => t.StartsWith("download failed: a.zip: HTTP/1.1 " + status, StringComparison.Ordinal));
        // The body of an error answer must not be stored: a single byte of it would be taken for
        // progress and shift the next resume point.
        Assert.Equal(0, new FileInfo(_server.Store + "a.zip").Length);
    }

    [Fact]
    public void A_range_the_server_cannot_satisfy_fails_the_attempt()
    {
        byte[] a = _server.Serve("step/a.zip", 4000, 1);
        _server.OnDisk("a.zip", a);

        // The list says 5000 while the server has 4000, all of them already on disk. The request
        // therefore starts at 4000, just past the last byte, which HTTP answers with status 416.
        Start(("a.zip", 5000));
        _server.RunUntil(() => _server.Requests("/step/a.zip").Length >= 2);

        Assert.Contains(_server.LogTexts, t => t.StartsWith("download failed: a.zip: HTTP/1.1 416", StringComparison.Ordinal));
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void Six_requests_are_in_flight_and_each_further_part_starts_in_the_pass_that_frees_a_slot()
    {
        var parts = new List<(string, long)>();
        for (int i = 1; i <= 8; i++)
        {
            string name = "p" + i + ".zip";
            _server.Serve("step/" + name, 2000, i);
            parts.Add((name, 2000));
            // Just p1 and p7 may finish. p1 frees the slot for p7, and p7 frees the one for p8;
            // the other six then stay in flight until the end.
            if (i is not (1 or 7))
            {
                // Held until the test ends, so they keep their slots.
                _server.Server.ForPath("/step/" + name).HoldUntil = new TaskCompletionSource().Task;
            }
        }

        var passes = new List<(string[] Requested, string[] InFlight)>();
        Start(passes, parts.ToArray());
        // Waiting for p8 is enough, because its request needs both earlier releases to have
        // happened.
        _server.RunUntil(() => passes.Count > 0 && passes[^1].Requested.Contains("p8.zip"));

        Assert.Equal(["p1.zip", "p2.zip", "p3.zip", "p4.zip", "p5.zip", "p6.zip"], passes[0].Requested);
        Assert.All(passes, pass => Assert.True(pass.InFlight.Length <= 6));
        // One finished part frees one slot: in the pass that first requests p7, p1 is out of
        // flight and p8 still has to wait.
        var seventh = passes.First(p => p.Requested.Contains("p7.zip"));
        Assert.DoesNotContain("p1.zip", seventh.InFlight);
        Assert.DoesNotContain("p8.zip", seventh.Requested);
        var eighth = passes.First(p => p.Requested.Contains("p8.zip"));
        Assert.DoesNotContain("p7.zip", eighth.InFlight);
        Assert.Equal(["p2.zip", "p3.zip", "p4.zip", "p5.zip", "p6.zip", "p8.zip"], eighth.InFlight);
    }

    [Fact]
    public void A_listed_md5_is_checked_and_a_damaged_part_is_fetched_again()
    {
        byte[] a = _server.Serve("step/a.zip", 200_000, 1);
        byte[] damaged = (byte[])a.Clone();
        // One flipped byte keeps the length at 200000, so by size the part looks complete and only
        // its md5 gives it away.
        damaged[150_000] ^= 0xFF;
        _server.OnDisk("a.zip", damaged);
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length, md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(a)) });

        _server.Complete(_server.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, _server.Url("step/"), _server.Store, Report)));

        // The sole request starts at 0: the check ran before any request, and the damaged part was
        // emptied instead of resumed.
        Assert.Equal(["GET /step/a.zip bytes=0-200000"], _server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.Contains(_server.LogTexts, t => t.StartsWith("part md5 mismatch: a.zip", StringComparison.Ordinal));

        // The emptied part lowers the sum on disk; the speed line never goes below 0 for it.
        Assert.All(_reports, r => Assert.True(r.Speed >= 0, "speed " + r.Speed));
    }

    /// <summary>
    /// The start decides what the hash must cover: only received bytes, or also the 150000 already
    /// on disk, which may be wrong.
    /// </summary>
    public static TheoryData<string> HashedParts => new() { "fetched whole", "resumed", "resumed over damaged bytes" };

    [Theory]
    [MemberData(nameof(HashedParts))]
    public void A_part_is_hashed_as_it_arrives_and_the_download_ends_in_the_pass_that_releases_it(string start)
    {
        byte[] a = _server.Serve("step/a.zip", 400_000, 1);
        if (start != "fetched whole")
        {
            byte[] head = a[..150_000];
            if (start == "resumed over damaged bytes")
            {
                // The damage lies before the resume point. The bytes that arrive are right, yet
                // the hash of the whole part is wrong, which shows that the bytes on disk are
                // hashed too.
                head[100] ^= 0xFF;
            }

            _server.OnDisk("a.zip", head);
        }

        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length, md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(a)) });
        // Host times of the part's release and of the end of the download. A damaged part is
        // released twice, and the later release overwrites the earlier, so the last one is
        // compared.
        float released = -1;
        float ended = -1;
        _server.Test.Host.Log.Received += (message, _, _) =>
        {
            if (message == "dispose:a.zip")
            {
                released = _server.Test.Host.Time.TimeSinceStart;
            }
        };

        // The scheduler is taken inside the main-thread call, so the continuation runs there and
        // reads the same host clock as the log handler.
        Task download = _server.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, _server.Url("step/"), _server.Store, Report)
            .ContinueWith(_ => ended = _server.Test.Host.Time.TimeSinceStart, TaskScheduler.FromCurrentSynchronizationContext()));
        _server.Complete(download);

        Assert.Equal(a, _server.Stored("a.zip"));
        bool damaged = start == "resumed over damaged bytes";
        Assert.Equal(damaged, _server.LogTexts.Any(t => t.StartsWith("part md5 mismatch: a.zip", StringComparison.Ordinal)));
        // A damaged head costs two requests, one from byte 150000 and, after the mismatch, one for
        // the whole part.
        Assert.Equal(damaged ? 2 : 1, _server.Requests("/step/").Length);

        // No second reading of the part and no wait for the next poll: the end follows the release at once.
        Assert.InRange(ended - released, 0f, 0.1f);
    }

    /// <summary>
    /// The number of times a.zip arrives damaged before an intact copy is sent.
    /// </summary>
    public static TheoryData<int> DamagedCopies => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_part_damaged_once_is_fetched_again_in_the_same_attempt_and_twice_fails_it(int damaged)
    {
        byte[] a = _server.Serve("step/a.zip", 200_000, 1);
        // At the 600000 bytes per second set below, b.zip takes about a second, long enough to
        // outlast the check of the unthrottled a.zip.
        byte[] b = _server.Serve("step/b.zip", 600_000, 2);
        byte[] bad = (byte[])a.Clone();
        bad[1000] ^= 0xFF;
        _server.Serve("bad/a.zip", bad);
        string badPath = Path.Combine(_server.Root, "bad/a.zip");
        UpdateServer.ServerBehavior aPath = _server.Server.ForPath("/step/a.zip");
        aPath.SubstituteOnce = badPath;
        // The first damaged copy is armed directly, so the handler owes one less. With 1, the
        // counter goes from 0 to -1 and nothing is armed again; with 2, it goes from 1 to 0, which
        // arms one more copy, and then to -1.
        int copiesLeft = damaged - 1;
        _server.Server.Behavior.TransferStarted += t =>
        {
            // Damaged again when fetched again, as often as asked.
            if (t.Substitute && Interlocked.Decrement(ref copiesLeft) >= 0)
            {
                Volatile.Write(ref aPath.SubstituteOnce, badPath);
            }
        };

        // b is still arriving while a is checked: a failure of a alone must not cost b anything.
        _server.Server.ForPath("/step/b.zip").ThrottleBytesPerSecond = 600_000;
        var list = new StreamConfig();
        foreach ((string name, byte[] content) in new[] { ("a.zip", a), ("b.zip", b) })
        {
            // Upper-case digits here and lower-case ones in the other tests: the comparison must
            // accept both.
            list.md5file.Add(new Md5File { name = name, size = content.Length, md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(content)) });
        }

        _server.Complete(_server.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, _server.Url("step/"), _server.Store, Report)));

        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.Equal(b, _server.Stored("b.zip"));
        // One bad copy gives a.zip two requests, bad and good. Two bad copies fail the attempt, so
        // the good one is the third request.
        Assert.Equal(damaged == 1 ? 2 : 3, _server.Requests("/step/a.zip").Length);
        // b.zip is disturbed only when the attempt fails: its transfer is then cut off and resumed
        // by a second request.
        Assert.Equal(damaged == 1 ? 1 : 2, _server.Requests("/step/b.zip").Length);
    }

    [Fact]
    public void A_part_whose_md5_cannot_be_read_fails_the_attempt_and_keeps_its_bytes()
    {
        byte[] a = _server.Serve("step/a.zip", 200_000, 1);
        _server.OnDisk("a.zip", a);
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length, md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(a)) });

        // An exclusive lock makes the check's read fail, as a read error of the disk would.
        var locked = new FileStream(_server.Store + "a.zip", FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Task download = _server.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, _server.Url("step/"), _server.Store, Report));
        _server.RunUntil(() => _server.LogTexts.Any(t => t.StartsWith("part md5 not read: a.zip", StringComparison.Ordinal)));
        // The lock is held until the failed read has been logged. Released earlier, the check
        // might succeed and the test would prove nothing; held longer, the later attempts would
        // fail too.
        locked.Dispose();
        _server.Complete(download);

        // A hash that could not be computed says nothing about the bytes, so the part is neither
        // emptied nor requested again, and the next attempt accepts it as it is.
        Assert.Empty(_server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
        Assert.DoesNotContain(_server.LogTexts, t => t.StartsWith("part md5 mismatch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_without_end_writes_no_byte_past_the_listed_size_and_cannot_starve_the_md5_check()
    {
        byte[] a = _server.Serve("step/a.zip", 300_000, 1);
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length, md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(a)) });
        _server.Behavior.EndlessBody = true;

        // The greatest length seen between frames, so that an overrun is caught even if the file
        // is cut back later.
        long most = 0;
        Task download = _server.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, _server.Url("step/"), _server.Store, Report));
        _server.RunUntil(() =>
        {
            // FileInfo.Length throws for a missing file, so the part has to exist by the first
            // check.
            most = Math.Max(most, new FileInfo(_server.Store + "a.zip").Length);
            // Stops at the first byte too many, or once the md5 check has had its turn in spite of
            // a body that does not end.
            return most > a.Length || _server.LogTexts.Any(t => t.StartsWith("part md5 mismatch: a.zip", StringComparison.Ordinal));
        });
        // Equality checks both sides: the part was filled up to its 300000 bytes, and not one more
        // was written.
        Assert.Equal(a.Length, most);
        Assert.Contains(_server.LogTexts, t => t.StartsWith("download failed: a.zip: Receiver failed: InvalidDataException: the answer goes on past the 300000 bytes expected", StringComparison.Ordinal));

        _server.Behavior.EndlessBody = false;
        _server.Complete(download);
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void Only_parts_with_a_request_in_flight_hold_an_open_file()
    {
        // Far more parts than request slots, so opening a file for every listed part would stand
        // out clearly.
        const int count = 1100;
        var parts = new (string Name, long Size)[count];
        for (int i = 0; i < count; i++)
        {
            parts[i] = ("p" + i + ".bin", _server.Serve("step/p" + i + ".bin", 64, i).Length);
        }

        // The lower bound of 1 asserted on this value guards the test itself: had no open file
        // been seen, the other checks would pass emptily.
        int mostOpen = 0;
        int beyondRequests = 0;
        Task download = Start(null, parts);
        _server.RunUntil(() =>
        {
            // Between frames: files open and close on the main thread only.
            int open = OpenFilesUnder(_server.Store);
            int requests = DownLoadManager.Instance._downLoads.Count(d => d.webRequest != null);
            mostOpen = Math.Max(mostOpen, open);
            // Starts at 0 and keeps the largest excess, so a final 0 means that no sample found
            // more open files than requests.
            beyondRequests = Math.Max(beyondRequests, open - requests);
            return download.IsCompleted;
        });
        _server.Complete(download);

        // Six slots, and a request that has filled its part keeps its file until the pass that releases it.
        Assert.InRange(mostOpen, 1, 12);
        Assert.Equal(0, beyondRequests);
        Assert.All(parts, p => Assert.Equal(64, new FileInfo(_server.Store + p.Name).Length));
        Assert.Equal(count, _server.Requests("/step/").Length);
    }

    // The process's open files whose path lies under the folder (Linux names them in /proc/self/fd).
    private static int OpenFilesUnder(string folder)
    {
        string prefix = Path.GetFullPath(folder);
        int open = 0;
        foreach (string fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                // Descriptors of sockets and pipes link to names such as socket:[123], which
                // cannot begin with a full folder path, so they drop out here.
                if (new FileInfo(fd).LinkTarget is string target && target.StartsWith(prefix, StringComparison.Ordinal))
                {
                    open++;
                }
            }
            catch (IOException)
            {
                // Closed between the listing and the look.
            }
        }

        return open;
    }

    [Fact]
    public void A_part_name_that_leaves_the_folder_ends_the_download_with_an_error()
    {
        Task download = Start(("../outside.zip", 10));
        _server.RunUntil(() => download.IsCompleted);

        // The task wraps its error in an AggregateException; GetBaseException digs out the one
        // that was thrown. The test waits on IsCompleted so that the error stays in the task to be
        // examined.
        Assert.IsType<InvalidDataException>(download.Exception?.GetBaseException());
        Assert.False(File.Exists(Path.Combine(_server.Test.Folder, "outside.zip")));
    }

    [Fact]
    public void A_text_fetch_yields_the_whole_body()
    {
        _server.Serve("step/version.json", "{\"lowVersion\":3}"u8.ToArray());

        // This fetch returns the body as a string and involves neither a part list nor a file in
        // the store.
        Task<string> fetch = _server.OnMainThread(() => DownLoadManager.Instance.DownloadData(_server.Url("step/version.json")));
        Assert.Equal("{\"lowVersion\":3}", _server.Result(fetch));
    }

    [Fact]
    public void Ten_failed_attempts_bring_the_retry_prompt_and_either_answer_starts_a_fresh_series()
    {
        byte[] a = _server.Serve("step/a.zip", 3000, 1);
        ServerBehavior failing = _server.Server.ForPath("/step/a.zip");
        failing.FailStatus = 500;

        Task download = Start(("a.zip", 3000));
        // No texts are set up in this test, so the dialog shows the bare id 20903.
        _server.RunUntil(() => _server.Dialogs.IsShowing("20903"));
        // The prompt comes after the tenth failure, not before an eleventh request: one request
        // per attempt makes ten.
        Assert.Equal(10, _server.Requests("/step/a.zip").Length);

        failing.FailStatus = 0;
        _reports.Clear();
        // The refusing answer does not stop the download either. With the fault removed, a single
        // further request completes it.
        _server.Answer(false);
        _server.Complete(download);

        Assert.Equal(11, _server.Requests("/step/a.zip").Length);
        Assert.Equal(a, _server.Stored("a.zip"));
        // The new series must count the list afresh; adding it to the old total would report 6000.
        Assert.All(_reports, r => Assert.Equal(3000, r.Total));
    }

    [Fact]
    public void On_carrier_data_the_download_asks_with_the_size_left_until_accepted_and_never_again_in_the_process()
    {
        _server.Texts(("21365", "{0} MB over mobile data?"));
        _server.Test.Host.Network.Override = Engine.Net.NetworkState.CarrierData;
        byte[] a = _server.Serve("step/a.zip", 3 * 1048576, 1);
        byte[] b = _server.Serve("step/b.zip", 5000, 2);
        // One of three megabytes is on disk, so the question has to name the remaining 2 MB and
        // not the full size.
        _server.OnDisk("a.zip", a.AsSpan(0, 1048576));

        Task download = Start(("a.zip", a.Length));
        _server.RunUntil(() => _server.Dialogs.IsShowing("2 MB over mobile data?"));
        _server.Answer(false);
        // A refusal leads to the same question again, while no request goes out.
        _server.RunUntil(() => _server.Dialogs.Shown.Count == 2);
        Assert.Equal(["2 MB over mobile data?", "2 MB over mobile data?"], _server.Dialogs.Shown);
        Assert.Empty(_server.Requests("/step/"));

        _server.Answer(true);
        _server.Complete(download);
        Assert.Equal(a, _server.Stored("a.zip"));

        // The device is still on carrier data, but the earlier consent holds for this second
        // download, so the dialog count stays at 2.
        _server.Complete(Start(("b.zip", b.Length)));
        Assert.Equal(b, _server.Stored("b.zip"));
        Assert.Equal(2, _server.Dialogs.Shown.Count);
    }

    [Fact]
    public void A_refusal_after_the_device_moved_to_a_local_network_goes_on_without_asking_again()
    {
        _server.Test.Host.Network.Override = Engine.Net.NetworkState.CarrierData;
        byte[] a = _server.Serve("step/a.zip", 5000, 1);

        Task download = Start(("a.zip", a.Length));
        _server.RunUntil(() => _server.Dialogs.IsShowing("21365"));
        // The network changes while the question is open, so the refusal is judged by the state at
        // the time of the answer.
        _server.Test.Host.Network.Override = Engine.Net.NetworkState.LocalArea;
        _server.Answer(false);
        _server.Complete(download);

        Assert.Single(_server.Dialogs.Shown);
        // The consent flag stays unset: the download went on because of the local network, not
        // because the refusal was taken for a yes.
        Assert.False(DownLoadManager.Instance.canliuliangdownload);
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void A_move_to_carrier_data_during_a_download_is_asked_about_before_the_next_attempt()
    {
        _server.Texts(("21365", "{0} MB over mobile data?"));
        byte[] a = _server.Serve("step/a.zip", 3 * 1048576, 1);
        ServerBehavior stalling = _server.Server.ForPath("/step/a.zip");
        stalling.StallAfterBytes = 1048576;

        Task download = Start(("a.zip", a.Length));
        // Waiting for exactly 1048576 bytes fixes both the 2 MB in the question and the start of
        // the second request.
        _server.RunUntil(() => File.Exists(_server.Store + "a.zip") && new FileInfo(_server.Store + "a.zip").Length == 1048576);
        _server.Test.Host.Network.Override = Engine.Net.NetworkState.CarrierData;
        stalling.StallAfterBytes = -1;
        // The server drops the stalled answer once its bytes are on disk, so no time limit (which a busy machine
        // could trip early) decides when the attempt ends.
        _server.Behavior.Transfers.Single(t => t.Path == "/step/a.zip").Cut();
        _server.RunUntil(() => _server.Dialogs.Shown.Count == 1);

        Assert.Equal(["2 MB over mobile data?"], _server.Dialogs.Shown);
        // Still one request: the question came between the failed attempt and the next one.
        Assert.Single(_server.Requests("/step/"));
        _server.Answer(true);
        _server.Complete(download);
        Assert.Equal(["GET /step/a.zip bytes=0-3145728", "GET /step/a.zip bytes=1048576-3145728"], _server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void Bytes_on_their_way_cost_the_host_no_time_so_a_busy_machine_sees_the_same_passes()
    {
        byte[] a = _server.Serve("step/a.zip", 3 * 1048576, 1);
        // The stall keeps the transfer open after two megabytes, so the state can be examined
        // before anything ends the attempt.
        _server.Server.ForPath("/step/a.zip").StallAfterBytes = 2 * 1048576;

        Task download = Start(("a.zip", a.Length));
        double sent = _server.Test.Clock.ElapsedSeconds;
        _server.RunUntil(() => File.Exists(_server.Store + "a.zip") && new FileInfo(_server.Store + "a.zip").Length == 2 * 1048576);

        // However many frames the two megabytes took, the host's clock stood still: no second pass yet.
        Assert.Equal(sent, _server.Test.Clock.ElapsedSeconds);
        // The single report is from the first pass, before any byte had arrived. A second one
        // would mean that host time had passed during the transfer.
        Assert.Equal([(0L, (long)a.Length, 0f)], _reports);

        _server.Behavior.Transfers.Single().Cut();
        _server.Complete(download);
        // The cut lost nothing: the second request starts at 2 * 1048576 = 2097152.
        Assert.Equal(["GET /step/a.zip bytes=0-3145728", "GET /step/a.zip bytes=2097152-3145728"], _server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
    }

    [Fact]
    public void A_part_listed_twice_is_fetched_once_into_one_file_and_counted_twice()
    {
        byte[] a = _server.Serve("step/a.zip", 200_000, 1);

        Download(("a.zip", a.Length), ("a.zip", a.Length));

        Assert.Single(_server.Requests("/step/"));
        Assert.Equal(a, _server.Stored("a.zip"));
        // Both list entries look at the same file, so its 200000 bytes count twice in the sum as
        // well as in the total, and the two still meet at 400000.
        Assert.Equal((2L * a.Length, 2L * a.Length), (_reports[^1].Sum, _reports[^1].Total));
    }

    private void Report(long sum, long total, float speed) => _reports.Add((sum, total, speed));

    private void Download(params (string Name, long Size)[] parts) => _server.Complete(Start(parts));

    private Task Start(params (string Name, long Size)[] parts) => Start(null, parts);

    /// <summary>
    /// With a passes list, each progress report also records which parts have a request and which
    /// of those are still short of their size. A part that is full but not yet released appears in
    /// the first list only. The snapshot relies on a part with a request having its file open.
    /// </summary>
    private Task Start(List<(string[] Requested, string[] InFlight)>? passes, params (string Name, long Size)[] parts)
    {
        var list = new StreamConfig();
        foreach ((string name, long size) in parts)
        {
            list.md5file.Add(new Md5File { name = name, size = size });
        }

        DownLoadManager manager = DownLoadManager.Instance;
        return _server.OnMainThread(() => manager.DownLoad(list, _server.Url("step/"), _server.Store, (sum, total, speed) =>
        {
            Report(sum, total, speed);
            // In flight as the slots count them: a request on a part still short of its size.
            passes?.Add((
                manager._downLoads.Where(d => d.webRequest != null).Select(d => d.name).ToArray(),
                manager._downLoads.Where(d => d.webRequest != null && Engine.Net.RangedFileReceiver.LengthOnDisk(d.fs!) < d.size).Select(d => d.name).ToArray()));
        }));
    }
}
