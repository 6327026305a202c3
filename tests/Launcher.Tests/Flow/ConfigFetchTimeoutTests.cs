/*
 * Checks the time limit of a single try by running the fetch on a scripted transport and a fake
 * clock, so ten seconds pass as frames, not as real waiting. The constructor scripts the primary
 * port as silent and the fallback as answering; the test then advances frames to either side of
 * the limit and counts requests and logged failures.
 */
namespace Launcher.Tests.Flow;

/// <summary>The fetch's 10-second limit, played on the host's fake clock by the scripted network.</summary>
public sealed class ConfigFetchTimeoutTests : IDisposable
{
    private const string Fallback = "http://127.0.0.1:8/";

    private readonly ScriptedTransport _net;
    private readonly FlowScene _s;

    public ConfigFetchTimeoutTests()
    {
        // The transport needs the clock from the host options, so it is created inside the
        // callback while FlowScene is being built. A lambda cannot assign a readonly field, hence
        // the local.
        ScriptedTransport? net = null;
        _s = new FlowScene(Channel.TAPTAP, configure: o => o.Transport = net = new ScriptedTransport(o.Clock!));
        _net = net!;
        _s.UseBases(FlowScene.DeadBase, Fallback);
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
        // The served version equals the installed 76.1.3, so the decision after the fallback
        // answers is "game".
        string config = "<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"1\" ab_version=\"3\"/></versionlist></root>";
        _net.Answer(r => r.Url.AbsolutePath != "/taptap/serverlist.xml" ? null
            : r.Url.Port == 9 ? ScriptedAnswer.NoAnswer() : ScriptedAnswer.Text(config));
    }

    public void Dispose() => _s.Dispose();

    // The fetch's own tries: once it succeeds the flow goes on to other requests, which are not counted here.
    private int Failures => _s.Info.Count(l => l.StartsWith("request error: ", StringComparison.Ordinal) && l.Contains("/serverlist.xml", StringComparison.Ordinal));

    private List<Engine.Net.WebExchangeRequest> Fetches => _net.Requests.Where(r => r.Url.AbsolutePath.EndsWith("/serverlist.xml", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_host_that_never_answers_fails_each_try_after_ten_seconds_and_the_fallback_takes_over()
    {
        _s.Panel.SetActive(true);

        // The limit lies between 594 and 606 frames, which fits 60 frames a second: 9.9 and 10.1
        // seconds.
        _s.T.Host.RunFrames(594);
        Assert.Equal((1, 0), (Fetches.Count, Failures));
        // The bar follows the silent request, which has received nothing.
        Assert.Equal("0.00%", _s.Hot.m_value!.text);

        _s.T.Host.RunFrames(12);
        Assert.Equal((2, 1), (Fetches.Count, Failures));
        Assert.Contains(_s.Info, l => l.StartsWith("request error: Request timeout-->url: " + FlowScene.DeadBase, StringComparison.Ordinal));

        // Two more limits pass: 1806 frames are about 30.1 seconds, so three tries have failed and
        // the fourth has gone to the fallback.
        _s.T.Host.RunFrames(1200);
        Assert.Equal(3, Failures);
        Assert.Equal(4, Fetches.Count);
        Assert.Equal(8, Fetches[^1].Url.Port);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count > 0, 10), string.Join("\n", _s.T.Log.Entries.Select(e => e.Type + " " + e.Message)));
        Assert.Equal(["game"], _s.Decisions);
    }
}
