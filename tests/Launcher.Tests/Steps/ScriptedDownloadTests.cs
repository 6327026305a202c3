using Launcher.Tests.Support;

namespace Launcher.Tests.Steps;

/// <summary>Part downloads against a scripted network on the host's clock, for limits that take real time.</summary>
public sealed class ScriptedDownloadTests : IDisposable
{
    private readonly ScriptedTransport _net;
    private readonly LauncherTestHost _test;
    private readonly string _store;

    public ScriptedDownloadTests()
    {
        ScriptedTransport? net = null;
        _test = new LauncherTestHost(o => o.Transport = net = new ScriptedTransport(o.Clock!));
        _net = net!;
        _store = Path.Combine(_test.Folder, "parts") + "/";
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_part_transfer_that_goes_silent_fails_after_thirty_seconds_and_the_next_attempt_resumes_it()
    {
        var a = new byte[100_000];
        new Random(5).NextBytes(a);
        int asked = 0;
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

        _test.Host.RunFrames(60 * 6);
        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(["bytes=0-100000", "bytes=40000-100000"], _net.Requests.Select(r => r.Header("Range")));
        Assert.Equal(a, File.ReadAllBytes(_store + "a.zip"));
        Assert.Contains(_test.Log.Entries, e => e.Message.StartsWith("download failed: a.zip", StringComparison.Ordinal));
    }
}
