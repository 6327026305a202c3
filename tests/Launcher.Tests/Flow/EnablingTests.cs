/*
 * Checks what activating the update panel does: the display is reset, the shared records are taken
 * and the configuration request is sent, on the inner channel by way of the Android activity. Each
 * test builds its own scene, in which the panel starts inactive, prepares state and then activates
 * the panel. What is asserted straight after SetActive happened inside that call; the later steps
 * need frames.
 */
using Engine.Net;
using Engine.Storage;

namespace Launcher.Tests.Flow;

public sealed class EnablingTests
{
    [Fact]
    public void Enabling_resets_the_display_takes_the_records_and_starts_the_fetch_on_the_primary_base()
    {
        using var s = new FlowScene(Channel.TAPTAP);
        s.T.Host.Network.Override = NetworkState.CarrierData;
        // Leftover values from an earlier run, so that the reset of the count, the speed label and
        // the bar can be seen.
        s.Hot.m_web_connectcount = 4;
        s.Hot.m_speed!.Object.SetActive(true);
        s.Hot.m_slider!.value = 0.7f;

        s.Panel.SetActive(true);

        Assert.Equal(("0%", false, 0f), (s.Hot.m_value!.text, s.Hot.m_speed.Object.ActiveSelf, s.Hot.m_slider.value));
        Assert.Equal(1, s.Hot.Networknum);
        Assert.Same(s.Manager.ResourcesManager, s.Hot.ResourcesManager);
        Assert.Same(s.Data.localGameConfig, s.Hot.localGameConfig);
        Assert.Same(s.Data.tempGameConfig, s.Hot.tempGameConfig);
        Assert.Same(s.Data.remoteGameConfig, s.Hot.remoteGameConfig);
        Assert.Equal(FlowScene.DeadBase + "taptap", s.Data.m_oss_url);
        Assert.Equal("reading configuration", s.Hot.m_desc!.text);
        Assert.Equal(0, s.Hot.m_web_connectcount);
        Assert.StartsWith(FlowScene.DeadBase + "taptap/serverlist.xml?", s.Hot.m_velmoWebRequest!.Url);
    }

    [Fact]
    public void On_the_inner_channel_off_android_the_bridge_hands_the_check_back_at_once()
    {
        using var s = new FlowScene(Channel.INNERWEB);

        s.Panel.SetActive(true);

        Assert.NotNull(s.Hot.m_velmoWebRequest);
        // The request exists although the activity was never called, so off Android the check does
        // not depend on an answer.
        Assert.Empty(s.Activity.CallsTo("ToAndroidCheckVersion"));
    }

    [Fact]
    public void On_the_inner_channel_on_android_the_fetch_waits_for_the_activitys_answer()
    {
        using var s = new FlowScene(Channel.INNERWEB, PlatformKind.Android);
        // The handler answers with a message to "main" on a later frame and not from within the
        // call, so the waiting state can be observed in between.
        s.Activity.SetHandler("ToAndroidCheckVersion", _ =>
        {
            s.Activity.SendLater("main", "re_char_ge_android_CheckVersion", "");
            return null;
        });

        s.Panel.SetActive(true);
        Assert.Single(s.Activity.CallsTo("ToAndroidCheckVersion"));
        Assert.Null(s.Hot.m_velmoWebRequest);

        s.T.Host.RunFrames(2);
        Assert.NotNull(s.Hot.m_velmoWebRequest);
        Assert.Equal("reading configuration", s.Hot.m_desc!.text);
    }

    [Theory]
    [InlineData(0, Channel.AppleChina)]
    [InlineData(1, Channel.AppleGlobal)]
    public void An_apple_configuration_applies_the_regions_row_when_the_panel_is_enabled(int bigServer, Channel row)
    {
        using var s = new FlowScene(Channel.TAPTAP);
        // The rows must be in place before the panel is activated, as that is when the region's
        // row is applied. The scene was built for another channel, so the path word below shows
        // the switch: server 0 takes AppleChina, 1 takes AppleGlobal.
        GameData.Settings = FlowScene.SettingsWithAppleRows(FlowScene.DeadBase, FlowScene.DeadBase);
        s.Data.is_Apple = true;
        s.Data.which_big_server = bigServer;

        s.Panel.SetActive(true);

        Assert.Equal(GameData.Settings.GetChannel((int)row).PathWord, s.Data.m_chanel);
        Assert.Equal(FlowScene.DeadBase + GameData.Settings.GetChannel((int)row).PathWord, s.Data.m_oss_url);
    }

    [Fact]
    public void Enabling_the_panel_again_starts_the_flow_from_the_beginning()
    {
        using var s = new FlowScene(Channel.TAPTAP);
        s.Panel.SetActive(true);
        // Both bases are dead, so the first flow uses up its six tries and stops there.
        Assert.True(s.RunUntil(() => s.Hot.m_web_connectcount == 6));

        s.Panel.SetActive(false);
        s.Panel.SetActive(true);

        Assert.Equal(0, s.Hot.m_web_connectcount);
        // The count starts again from 0 and reaches six once more, so a complete second series ran
        // without an answer to the prompt.
        Assert.True(s.RunUntil(() => s.Hot.m_web_connectcount == 6));
    }
}
