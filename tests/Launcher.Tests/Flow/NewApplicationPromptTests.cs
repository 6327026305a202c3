/*
 * Checks the prompt that offers a whole new application instead of a patch: when it appears, what
 * it says, and what each answer does. Most tests build a channel record, pass it to Answer, which
 * raises the prompt through update_ver_tip and presses a button, then read the opened addresses,
 * the activity's calls and whether the prompt is still up. Only the first test reaches the prompt
 * through checkupdate. xUnit builds a new instance, and so a new scene, for each test case.
 */
using Engine.Android;

namespace Launcher.Tests.Flow;

public sealed class NewApplicationPromptTests : IDisposable
{
    private readonly FlowScene _s = new(Channel.TAPTAP);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_decision_shows_the_channels_text_when_no_target_names_the_installed_big_version()
    {
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
        _s.TakeRecords();
        _s.Data.m_current_chanel = Record();

        // Only the installed version was set, to 76.1.3, so no target carries big version 76 and
        // checkupdate ends at this prompt rather than at a patch.
        _s.Hot.checkupdate();

        Assert.True(_s.PromptShown);
        Assert.True(_s.CancelShown);
        Assert.Equal("get the new version", _s.PromptText);
    }

    /// <summary>
    /// The defaults lead to the plain browser route: an http(s) page, no package md5 and an
    /// ordinary channel id. Each test changes just the value that selects another route.
    /// </summary>
    private channel Record(string openUrl = "https://store.example/app", string channelId = "plain-channel", string md5 = "") =>
        new() { channelid = channelId, m_open_url = openUrl, m_zbopen_url = "https://live.example/?sub=", m_load_apk_md5 = md5, m_dialog_content = "get the new version" };

    /// <summary>
    /// Raises the prompt afresh on every call, so a test may call it twice on one scene. The prompt
    /// and its texts are asserted before the answer, which keeps a missing prompt from passing as
    /// "nothing was opened".
    /// </summary>
    private void Answer(channel record, bool confirm)
    {
        _s.Data.m_current_chanel = record;
        _s.Hot.update_ver_tip();
        Assert.True(_s.PromptShown);
        Assert.Equal(("get the new version", "20507", "20137"), (_s.PromptText, _s.Box.okbutton!.text, _s.Box.cancelbutton!.text));
        _s.Answer(confirm);
    }

    [Fact]
    public void Cancel_quits_the_application()
    {
        Answer(Record(), confirm: false);

        Assert.True(_s.T.Host.IsQuitting);
        Assert.Empty(_s.T.OpenedUrls);
        Assert.False(_s.PromptShown);
    }

    [Fact]
    public void Confirm_opens_the_channels_page_in_the_browser()
    {
        Answer(Record(), confirm: true);

        Assert.Equal(["https://store.example/app"], _s.T.OpenedUrls);
        Assert.False(_s.T.Host.IsQuitting);
        Assert.True(_s.PromptShown);

        // The prompt outlives a confirm that opens a page, so a second confirm must open the page
        // again, making two entries.
        _s.Answer(confirm: true);
        Assert.Equal(2, _s.T.OpenedUrls.Count);
        Assert.True(_s.PromptShown);
    }

    [Fact]
    public void With_a_package_address_and_its_md5_confirm_leaves_the_install_to_the_activity()
    {
        // The package route needs both this address and the record's md5. It closes the prompt,
        // unlike the routes that open a page.
        _s.Data.m_load_apk_url = "http://127.0.0.1:9/game.apk";
        Answer(Record(md5: "ABC"), confirm: true);

        Assert.Empty(_s.T.OpenedUrls);
        Assert.DoesNotContain(_s.Activity.Calls, c => c.Method == "tapupdate");
        Assert.False(_s.PromptShown);
    }

    [Fact]
    public void The_store_page_starts_the_in_app_update_and_falls_back_to_the_browser_when_it_fails()
    {
        Answer(Record(GameData.Settings.StoreUpdatePage), confirm: true);
        Assert.Single(_s.Activity.CallsTo("tapupdate"));
        Assert.Empty(_s.T.OpenedUrls);
        Assert.True(_s.PromptShown);

        // The first half opened no address, so the single entry expected below can come only from
        // the fallback.
        _s.Activity.FailOn("tapupdate");
        Answer(Record(GameData.Settings.StoreUpdatePage), confirm: true);
        Assert.Equal([GameData.Settings.StoreUpdatePage], _s.T.OpenedUrls);
    }

    [Fact]
    public void Without_an_android_host_the_store_page_opens_in_the_browser()
    {
        _s.T.Host.Android = new AndroidBridge();
        Answer(Record(GameData.Settings.StoreUpdatePage), confirm: true);

        Assert.Equal([GameData.Settings.StoreUpdatePage], _s.T.OpenedUrls);
    }

    [Theory]
    [InlineData("anchor7", "https://live.example/?sub=anchor7")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_streamer_channel_opens_its_address_with_the_sub_channel(string? sub, string? opened)
    {
        _s.Activity.StreamerSubChannel = sub;
        Answer(Record(channelId: GameData.Settings.GetChannel((int)Channel.ZHUBO).ChannelId), confirm: true);

        Assert.Equal(opened is null ? [] : [opened], _s.T.OpenedUrls);
        Assert.True(_s.PromptShown);
    }

    [Fact]
    public void A_failing_sub_channel_lookup_opens_nothing_and_is_logged()
    {
        _s.Activity.FailOn(FakeAndroidActivity.StreamerSubChannelMethod);
        Answer(Record(channelId: GameData.Settings.GetChannel((int)Channel.ZHUBO).ChannelId), confirm: true);

        Assert.Empty(_s.T.OpenedUrls);
        Assert.Contains(_s.T.Errors, e => e.Message.StartsWith("getznchannel(): ", StringComparison.Ordinal));
        Assert.True(_s.PromptShown);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Only_http_and_https_pages_are_opened(string url)
    {
        Answer(Record(url), confirm: true);

        Assert.Empty(_s.T.OpenedUrls);
    }

    [Fact]
    public void Without_a_channel_record_the_failure_prompt_says_the_update_information_could_not_be_read()
    {
        _s.Data.m_current_chanel = null;
        _s.Hot.update_ver_tip();

        // Nothing to offer (the configuration named no channel): the player is told instead of left on a still panel.
        Assert.True(_s.PromptShown);
        Assert.Equal(HotUpdate.UnreadableUpdateText, _s.PromptText);
        Assert.True(_s.CancelShown);
    }
}
