/*
 * Checks time limits, retries and resumes of downloads by scripting each answer and stepping the
 * host's frames, so minutes of waiting cost little real time. The transport is built on the host's
 * own clock, and the tests count 60 frames as one second. Each test sets its answers first, posts
 * the download to the main thread, then runs frames to just before and just past a limit and looks
 * at requests, log, prompts and files.
 */
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Steps;

/// <summary>Part downloads against a scripted network on the host's clock, for limits that take real time.</summary>
public sealed class ScriptedDownloadTests : IDisposable
{
    private readonly ScriptedTransport _net;
    private readonly LauncherTestHost _test;
    /// <summary>
    /// Ends in "/" because part names are appended to it by plain concatenation.
    /// </summary>
    private readonly string _store;

    public ScriptedDownloadTests()
    {
        // Boot runs the options callback before it returns, which is what makes the null-forgiving
        // read of net below valid.
        ScriptedTransport? net = null;
        _test = LauncherTestHost.Boot(o => o.Transport = net = new ScriptedTransport(o.Clock!), ShippedScene.StartUpOff);
        _net = net!;
        _store = Path.Combine(_test.Folder, "parts") + "/";
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_text_fetch_of_a_silent_host_tries_ten_times_for_ten_seconds_each_then_asks_and_tries_ten_more()
    {
        var dialogs = new StepDialogs(_test);
        // The answer callback captures this variable and reads it at each request, so clearing it
        // later changes the replies without a new script.
        bool silent = true;
        _net.Answer(r => r.Url.AbsolutePath != "/step/version.json" ? null
            : silent ? ScriptedAnswer.NoAnswer() : ScriptedAnswer.Text("{\"lowVersion\":3}"));

        Task<string>? fetch = null;
        _test.Host.Post(() => fetch = DownLoadManager.Instance.DownloadData("http://cdn.test/step/version.json"));
        // Ten tries of ten seconds end at 100 s: at 99 s the tenth is still waiting and no prompt
        // is open, at 101 s the prompt shows and no eleventh request has gone out.
        _test.Host.RunFrames(60 * 99);
        Assert.Equal(10, _net.Requests.Count);
        Assert.False(dialogs.BoxObject.ActiveSelf);

        _test.Host.RunFrames(60 * 2);
        Assert.True(dialogs.IsShowing("20903"));
        Assert.Equal(10, _net.Requests.Count);

        // Cancelling does not end the fetch: it starts another round of ten, which brings the
        // count to 20 and the same prompt back.
        _test.Host.Post(() => dialogs.Answer(false));
        _test.Host.RunFrames(60 * 101);
        Assert.Equal(20, _net.Requests.Count);
        Assert.True(dialogs.IsShowing("20903"));
        Assert.False(fetch!.IsCompleted);

        // The host must answer before the prompt is confirmed, so that the first try of the third
        // round, request 21, succeeds.
        silent = false;
        _test.Host.Post(() => dialogs.Answer(true));
        _test.Host.RunFrames(60);
        Assert.Equal(21, _net.Requests.Count);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal("{\"lowVersion\":3}", Ended(fetch));
    }

    [Fact]
    public void A_part_transfer_that_goes_silent_fails_after_thirty_seconds_and_the_next_attempt_resumes_it()
    {
        var a = new byte[100_000];
        new Random(5).NextBytes(a);
        int asked = 0;
        // Only the first request stalls, after 40000 bytes; later ones get their whole range.
        _net.Answer(r => r.Url.AbsolutePath != "/step/a.zip" ? null
            : asked++ == 0 ? ScriptedAnswer.ForRange(a, r.Header("Range")).CutAfter(40_000).ThenStall()
            : ScriptedAnswer.ForRange(a, r.Header("Range")));
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length });

        Task? download = null;
        _test.Host.Post(() => download = DownLoadManager.Instance.DownLoad(list, "http://cdn.test/step/", _store, (_, _, _) => { }));
        _test.Host.RunFrames(60 * 29);
        Assert.Single(_net.Requests);
        Assert.False(download!.IsCompleted);

        // 35 s in all passes the 30 s limit and leaves time for the second request to finish.
        _test.Host.RunFrames(60 * 6);
        Assert.True(download.IsCompletedSuccessfully);
        // The second range starts at the 40000 bytes already on disk, and the end is the listed
        // size itself, not the last index.
        Assert.Equal(["bytes=0-100000", "bytes=40000-100000"], _net.Requests.Select(r => r.Header("Range")));
        Assert.Equal(a, File.ReadAllBytes(_store + "a.zip"));
        Assert.Contains(_test.Log.Entries, e => e.Message.StartsWith("download failed: a.zip", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("part")]
    [InlineData("low archive")]
    public void A_download_that_trickles_a_byte_a_second_ends_by_the_low_speed_rule_after_thirty_seconds(string kind)
    {
        const string Reason = "Received fewer than 1024 bytes a second over 30 seconds";
        var content = new byte[100_000];
        new Random(7).NextBytes(content);
        // A byte each second means the transfer is never silent for long, so an idle limit would
        // not end it; 30 s bring about 30 bytes where the rule wants 30720. The whole body would
        // take over 27 hours.
        _net.Answer(r => r.Url.AbsolutePath != "/step/a.zip" ? null
            : r.IsHead ? ScriptedAnswer.WithStatus(200).Header("Content-Length", "100000")
            : ScriptedAnswer.WithStatus(200).Header("Content-Length", "100000").Body(content, chunkSize: 1, secondsBetween: 1));
        _test.Host.Network.Override = Engine.Net.NetworkState.LocalArea;
        var dialogs = new StepDialogs(_test);
        Func<bool> ended;
        if (kind == "part")
        {
            var list = new StreamConfig();
            list.md5file.Add(new Md5File { name = "a.zip", size = content.Length });
            _test.Host.Post(() => _ = DownLoadManager.Instance.DownLoad(list, "http://cdn.test/step/", _store, (_, _, _) => { }));
            // The whole message is compared, reason included, so an end from any other cause does
            // not count.
            ended = () => _test.Log.Entries.Any(e => e.Message == "download failed: a.zip: " + Reason);
        }
        else
        {
            HotUpdate hot = _test.Find<HotUpdate>(ShippedScene.Panel);
            string path = Path.Combine(_test.Folder, "76.4.zip");
            _test.Host.Post(() => _test.Host.StartRoutine(hot.get_web_file("http://cdn.test/step/a.zip", path, null, null)));
            // The archive route must both log the reason and open its prompt.
            ended = () => dialogs.IsShowing("20148")
                && _test.Log.Entries.Any(e => e.Message == "download break: http://cdn.test/step/a.zip: " + Reason);
        }

        _test.Host.RunFrames(60 * 29);
        Assert.False(ended());

        _test.Host.RunFrames(60 * 3);
        Assert.True(ended());
        // A retry may already have started by 32 s, but it would need 30 s of its own to fail, so
        // a third request cannot be due.
        Assert.InRange(_net.Requests.Count(r => !r.IsHead && r.Url.AbsolutePath == "/step/a.zip"), 1, 2);
    }

    [Fact]
    public void A_part_transfer_that_stalls_fails_the_attempt_and_each_next_one_resumes_exactly_where_the_file_ends()
    {
        var a = new byte[300_000];
        new Random(1).NextBytes(a);
        var b = new byte[2000];
        new Random(2).NextBytes(b);
        // Each answer for a.zip stops after 120000 bytes and stays open; the third has only 60000 left.
        _net.Answer(r => r.Url.AbsolutePath switch
        {
            "/step/a.zip" => ScriptedAnswer.ForRange(a, r.Header("Range")).CutAfter(120_000).ThenStall(),
            "/step/b.zip" => ScriptedAnswer.ForRange(b, r.Header("Range")),
            _ => null,
        });
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length });
        list.md5file.Add(new Md5File { name = "b.zip", size = b.Length });
        // Half a second in place of the 30 s wait keeps the two stalls short; set before the
        // download is posted.
        DownLoadManager.Instance.PartIdleTimeout = TimeSpan.FromSeconds(0.5);

        Task? download = null;
        _test.Host.Post(() => download = DownLoadManager.Instance.DownLoad(list, "http://cdn.test/step/", _store, (_, _, _) => { }));
        Assert.True(_test.Host.RunUntil(() => download is { IsCompleted: true }, 60 * 60));

        Assert.True(download!.IsCompletedSuccessfully);
        // Each range starts where the previous answer stopped: 0, 120000, 240000. The last 60000
        // bytes fit below the cut, so the third attempt completes the file, which leaves two
        // logged failures.
        Assert.Equal(
            ["bytes=0-300000", "bytes=120000-300000", "bytes=240000-300000"],
            _net.Requests.Where(r => r.Url.AbsolutePath == "/step/a.zip").Select(r => r.Header("Range")));
        // The failures of a.zip must not cause b.zip to be fetched again.
        Assert.Single(_net.Requests, r => r.Url.AbsolutePath == "/step/b.zip");
        Assert.Equal(a, File.ReadAllBytes(_store + "a.zip"));
        Assert.Equal(b, File.ReadAllBytes(_store + "b.zip"));
        Assert.Equal(2, _test.Log.Entries.Count(e => e.Message.StartsWith("download failed: a.zip", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rethrows a failure as itself rather than wrapped in an AggregateException. Call it only on
    /// an ended task, since it would otherwise block the thread that runs the frames.
    /// </summary>
    private static T Ended<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
