/*
 * Exercises the configuration fetch that activating the update panel starts, against two loopback
 * servers and a dead port. A test chooses the two base URLs with UseBases, activates the panel,
 * then runs frames until a decision, a prompt or a try count shows that the fetch got far enough.
 * What happened is read back from two sides: the URLs the flow logged and the paths the servers
 * received. Served files and bases must be in place before the panel is activated, because
 * activation already issues the first request.
 */
using System.Text.RegularExpressions;
using Engine.Diagnostics;

namespace Launcher.Tests.Flow;

/// <summary>The configuration fetch against the update server on 127.0.0.1, a dead port standing in for a host that is down.</summary>
public sealed class ConfigFetchTests : IDisposable
{
    private readonly FlowScene _s = new(Channel.TAPTAP);
    private readonly ConfigServer _primary = new();
    private readonly ConfigServer _fallback = new();

    public ConfigFetchTests()
    {
        // Installed 76.1.3 against the served big 76, middle 1 and ab_version 5: big and middle
        // agree and low 3 is below 5, so a fetch that succeeds leads to the decision "low".
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
    }

    public void Dispose()
    {
        _s.Dispose();
        _primary.Dispose();
        _fallback.Dispose();
    }

    private string Config => "<root><channellist><channel channelid=\"" + _s.Data.m_channelid + "\" name=\"taptap\"/></channellist>"
        + "<versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"1\" ab_version=\"5\"/></versionlist></root>";

    /// <summary>
    /// Filters the log anew on every read, so the count grows as frames run and a test can wait on
    /// it.
    /// </summary>
    private List<string> SentUrls => _s.Info.Where(l => l.StartsWith("http://", StringComparison.Ordinal)).ToList();

    private List<string> FailedUrls => _s.Info.Where(l => l.StartsWith("request error: ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("-->url: ", StringComparison.Ordinal) + 8)..]).ToList();

    /// <summary>
    /// Cuts the random number that differs from try to try, so that URLs can be compared. The URL
    /// must contain a "?"; without one the slice throws.
    /// </summary>
    private static string WithoutQuery(string url) => url[..url.IndexOf('?')];

    [Fact]
    public void The_first_try_brings_the_configuration_and_the_decision_runs()
    {
        _primary.AddFile("taptap/serverlist.xml", Config);
        _s.UseBases(_primary.Base, _fallback.Base);

        _s.Panel.SetActive(true);
        Assert.Equal("reading configuration", _s.Hot.m_desc!.text);
        Assert.NotNull(_s.Hot.m_velmoWebRequest);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count > 0));

        Assert.Equal(["low"], _s.Decisions);
        Assert.Equal(2, _s.Hot.numupdate);
        Assert.Equal(0, _s.Hot.m_web_connectcount);
        Assert.Null(_s.Hot.m_velmoWebRequest);
        Assert.Equal(["/taptap/serverlist.xml"], _primary.Paths);
        Assert.Empty(_fallback.Paths);
        string url = Assert.Single(SentUrls);
        // Regex.Escape keeps the dots of the address and the "?" literal; the number after it is
        // the part left open.
        Assert.Matches("^" + Regex.Escape(_primary.Base + "taptap/serverlist.xml?") + "[0-9]{1,3}$", url);
        Assert.Equal("taptap", _s.Data.m_current_chanel!.name);
        Assert.Equal(["on", "off"], _s.SpinnerLog.Changes);
    }

    [Fact]
    public void With_the_primary_host_down_the_fourth_try_goes_to_the_fallback_and_the_next_fetch_starts_there()
    {
        _fallback.AddFile("taptap/serverlist.xml", Config);
        _fallback.AddFile("taptap/gonggao.txt", "news");
        _s.UseBases(FlowScene.DeadBase, _fallback.Base);

        _s.Panel.SetActive(true);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count > 0));

        // Tries one to three are refused on the primary base; the fourth reaches the fallback and
        // succeeds, so the fallback sees a single request.
        Assert.Equal(Enumerable.Repeat(FlowScene.DeadBase + "taptap/serverlist.xml", 3), FailedUrls.Select(WithoutQuery));
        Assert.Equal(["/taptap/serverlist.xml"], _fallback.Paths);
        // The base that answered is kept in m_oss_url, which is why the fetches below begin on the
        // fallback.
        Assert.Equal(_fallback.Base + "taptap", _s.Data.m_oss_url);
        Assert.Equal(0, _s.Hot.m_web_connectcount);
        // The flow goes on to the entry, whose own announcement fetch shares the try count: let it
        // finish first, or its success would reset the count in the middle of the fetches below.
        Assert.True(_s.RunUntil(() => _s.Data.m_gonggao is not null));
        Assert.Equal(0, _s.Hot.m_web_connectcount);

        var texts = new List<string>();
        _s.Hot.get_web_data("gonggao.txt", texts.Add);
        Assert.True(_s.RunUntil(() => texts.Count > 0));
        Assert.Equal(["news"], texts);
        // Still the three failures from before: this fetch succeeded at its first try, without
        // going back to the dead primary.
        Assert.Equal(3, FailedUrls.Count);

        // A file the fallback lacks: its first try there, then two on the primary base, then three on the fallback.
        _s.Hot.get_web_data("missing.txt", texts.Add);
        Assert.True(_s.RunUntil(() => _s.Hot.m_web_connectcount == 6));
        // Skip(3) drops the failures of serverlist.xml. Removing the query and the file path
        // leaves the bare base of each try, so the order of hosts can be compared directly.
        Assert.Equal(
            [_fallback.Base, FlowScene.DeadBase, FlowScene.DeadBase, _fallback.Base, _fallback.Base, _fallback.Base],
            FailedUrls.Skip(3).Select(u => WithoutQuery(u).Replace("taptap/missing.txt", "", StringComparison.Ordinal)));
        // The callback did not run for the missing file, so the list still holds just the earlier
        // text.
        Assert.Equal(["news"], texts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Six_failures_ask_the_user_and_either_answer_starts_over_on_the_primary_base(bool confirm)
    {
        // The primary fails by status and the fallback by refused connection, so both kinds of
        // failure have to count towards the six.
        _primary.Host.Behavior.FailStatus = 503;
        _s.UseBases(_primary.Base, FlowScene.DeadBase);

        _s.Panel.SetActive(true);
        Assert.True(_s.RunUntil(() => _s.PromptShown));
        // Extra frames with the prompt open: a seventh try would show up in the counts below.
        _s.T.Host.RunFrames(30);

        Assert.Equal((6, 6, 6), (SentUrls.Count, FailedUrls.Count, _s.Hot.m_web_connectcount));
        Assert.Equal("no connection, try again?", _s.PromptText);
        Assert.True(_s.CancelShown);
        Assert.False(_s.Spinner.ActiveSelf);
        Assert.NotNull(_s.Hot.m_velmoWebRequest);
        Assert.Empty(_s.Decisions);

        // Still failing: a second series of six, the first of them on the primary base again.
        _s.Answer(confirm);
        Assert.Equal(0, _s.Hot.m_web_connectcount);
        Assert.True(_s.Spinner.ActiveSelf);
        Assert.True(_s.RunUntil(() => _s.PromptShown));
        Assert.Equal(12, FailedUrls.Count);
        // Index 6 is the seventh failure, the first one after the answer.
        Assert.StartsWith(_primary.Base, FailedUrls[6]);
        // Tries four to six of a series go to the fallback, so two series give 3 + 3 = 6 failures
        // there.
        Assert.Equal(6, FailedUrls.Count(u => u.StartsWith(FlowScene.DeadBase, StringComparison.Ordinal)));

        _primary.Host.Behavior.FailStatus = 0;
        _primary.AddFile("taptap/serverlist.xml", Config);
        // The opposite button this time, so both answers are pressed in either run of the theory.
        _s.Answer(!confirm);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count > 0));
        // Twelve failed tries and the one that now succeeds.
        Assert.Equal(13, SentUrls.Count);
        Assert.StartsWith(_primary.Base, SentUrls[^1]);
        Assert.False(_s.Spinner.ActiveSelf);
    }

    [Fact]
    public void Each_try_carries_its_own_random_number_in_plain_decimal_from_0_to_999()
    {
        _s.UseBases(FlowScene.DeadBase, FlowScene.DeadBase);

        _s.Panel.SetActive(true);
        Assert.True(_s.RunUntil(() => _s.PromptShown));
        _s.Answer(confirm: true);
        // Relies on the answer having closed the first prompt; otherwise this wait would end at
        // once and the count of 12 below would fail.
        Assert.True(_s.RunUntil(() => _s.PromptShown));

        List<string> numbers = SentUrls.Select(u => u[(u.IndexOf('?') + 1)..]).ToList();
        Assert.Equal(12, numbers.Count);
        // Accepts 0, 7 and 999, but not 007 or 1000.
        Assert.All(numbers, n => Assert.Matches("^(0|[1-9][0-9]{0,2})$", n));
        // Repeats are legal in a random series, so two different values among the twelve are
        // enough.
        Assert.True(numbers.Distinct().Count() > 1, "every try sent " + numbers[0]);
    }

    [Fact]
    public void A_configuration_that_fails_to_parse_ends_the_flow_with_the_failure_prompt_and_retry_fetches_it_again()
    {
        _primary.AddFile("taptap/serverlist.xml", "<root><versionlist><version ver=\"x\"/></versionlist></root>");
        _s.UseBases(_primary.Base, _fallback.Base);
        // A marker value: a failed parse must leave numupdate as it was.
        _s.Hot.numupdate = 42;

        _s.Panel.SetActive(true);
        // The request is released although its text could not be parsed, which marks the moment
        // the response was handled.
        Assert.True(_s.RunUntil(() => _s.Hot.m_velmoWebRequest is null));
        _s.T.Host.RunFrames(30);

        Assert.Empty(_s.Decisions);
        Assert.Single(SentUrls);
        Assert.True(_s.PromptShown);
        Assert.Equal(HotUpdate.UnreadableUpdateText, _s.PromptText);
        // The download itself succeeded, so the parse failure does not count as a failed try and
        // brings no automatic retry.
        Assert.Equal((0, 42), (_s.Hot.m_web_connectcount, _s.Hot.numupdate));
        Assert.Equal("reading configuration", _s.Hot.m_desc!.text);
        Assert.Contains(_s.T.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("not a 32-bit integer", StringComparison.Ordinal));

        _s.Answer(confirm: true);
        Assert.True(_s.RunUntil(() => SentUrls.Count() == 2));
    }
}
