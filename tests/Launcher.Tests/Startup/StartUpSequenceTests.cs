/*
 * Checks what one start-up leaves in the game data, the display, the camera and the log. Each test
 * builds its own StartupScene, sets up the saved account, device or scene references, and only
 * then calls Start, which runs frames until the start-up routine has stopped. SaveAccount also
 * drops the current GameData instance, so the start-up has to load the account again, and values
 * put on Data beforehand would be lost.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Storage;

namespace Launcher.Tests.Startup;

/// <summary>What the start-up manager does before and around the reconciliation.</summary>
public sealed class StartUpSequenceTests
{
    /// <summary>
    /// No account is saved here, so the text language can come only from the device: Japanese gives
    /// the stored number 3 and the matching e_language value.
    /// </summary>
    [Fact]
    public void TheDeviceLanguageIsTakenBeforeTheFreshAccountAndTheTextLanguageFollowIt()
    {
        using var s = new StartupScene(configure: o => o.Language = DeviceLanguage.Japanese);

        s.Start();

        Assert.Equal(DeviceLanguage.Japanese, ConfigData.m_sys_language);
        Assert.Equal(3, s.Data.m_save_data.m_text_language);
        Assert.Equal(e_language.Japanese, s.Data.m_language);
    }

    /// <summary>
    /// The device says English while the account holds 1, so the traditional setting can come only
    /// from the saved account.
    /// </summary>
    [Fact]
    public void TheSavedAccountSetsTheTextLanguageAndTheScreenNeverSleeps()
    {
        using var s = new StartupScene(configure: o => o.Language = DeviceLanguage.English);
        s.SaveAccount(a => a.m_text_language = 1);

        s.Start();

        Assert.Equal(e_language.Tranditional, s.Data.m_language);
        Assert.Equal("player", s.Data.m_save_data.m_name);
        Assert.Equal(-1, s.Display.SleepTimeout);
    }

    /// <summary>
    /// Only the upper end is limited: 5 and 2 are both kept as 1, while -3 stays -3. Of the values
    /// tried, 0 alone gives 30 frames per second, and the negative one runs at 60 like 1 does.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 60)]
    [InlineData(2, 1, 60)]
    [InlineData(1, 1, 60)]
    [InlineData(0, 0, 30)]
    [InlineData(-3, -3, 60)]
    public void TheSavedFrameRateIsClampedBeforeItIsApplied(int saved, int kept, int framesPerSecond)
    {
        using var s = new StartupScene();
        s.SaveAccount(a => a.m_fps = saved);

        s.Start();

        Assert.Equal(kept, s.Data.m_save_data.m_fps);
        Assert.Equal(framesPerSecond, s.Display.TargetFrameRate);
    }

    [Fact]
    public void TheSavedResolutionAndQualityAreApplied()
    {
        using var s = new StartupScene();
        s.Display.ScreenWidth = 1920;
        s.Display.ScreenHeight = 1080;
        s.SaveAccount(a =>
        {
            a.m_resoultion = 1;
            a.m_quality = 2;
        });

        s.Start();

        // Saved resolution 1 gives a height of 800 and a width that keeps the screen's shape: 800
        // * 1920 / 1080 = 1422.2, cut to 1422.
        Assert.Equal((1422, 800, true), (s.Display.ScreenWidth, s.Display.ScreenHeight, s.Display.FullScreen));
        Assert.Equal(2, s.Display.QualityLevel);
        Assert.True(s.Display.LastQualityChangeWasCostly);
    }

    /// <summary>
    /// A null region means that no account is saved, and then the country decides: CN gives 0 and
    /// US gives 1. An empty saved region falls back to the country in the same way. Otherwise the
    /// saved text decides, and its case matters: "china" gives 0, but "China" gives 1 even in CN.
    /// </summary>
    [Theory]
    [InlineData(Channel.AppleChina, "CN", null, 0)]
    [InlineData(Channel.AppleGlobal, "US", null, 1)]
    [InlineData(Channel.AppleChina, "US", "china", 0)]
    [InlineData(Channel.AppleGlobal, "CN", "global", 1)]
    [InlineData(Channel.AppleChina, "CN", "China", 1)]
    [InlineData(Channel.AppleChina, "US", "", 1)]
    [InlineData(Channel.AppleGlobal, "CN", "", 0)]
    public void OnTheAppleChannelsTheSavedRegionWinsOverTheCountry(Channel channel, string country, string? region, int server)
    {
        // The platform is Android even for these channels, because the country is supplied through
        // the fake Android activity.
        using var s = new StartupScene(PlatformKind.Android, channel);
        s.Activity.Country = country;
        if (region != null)
        {
            s.SaveAccount(a => a.region = region);
        }

        s.Start();

        Assert.True(s.Data.is_Apple);
        Assert.Equal(server, s.Data.which_big_server);
        // The region is logged once whenever an account was saved, even if it is empty; without an
        // account the bare "bigregion" line must be absent.
        Assert.Equal(region == null ? 0 : 1, s.Lines(LogType.Log).Count(l => l == "bigregion" + region));
    }

    [Theory]
    [InlineData(Channel.Google)]
    [InlineData(Channel.INNERWEB)]
    public void OtherChannelsLeaveTheRegionAloneButTakeTheirEndpointRow(Channel channel)
    {
        using var s = new StartupScene(PlatformKind.Android, channel);
        s.Activity.Country = "US";
        s.SaveAccount(a => a.region = "china");
        // Seven is neither of the values a region choice gives, so finding it afterwards shows
        // that nothing wrote here. It must be set after SaveAccount, which discards the GameData
        // instance.
        s.Data.which_big_server = 7;

        s.Start();

        Assert.False(s.Data.is_Apple);
        Assert.Equal(7, s.Data.which_big_server);
        Assert.Equal(GameData.Settings.GetChannel((int)channel).PathWord, s.Data.m_chanel);
        Assert.DoesNotContain(s.Lines(LogType.Log), l => l.StartsWith("bigregion", StringComparison.Ordinal));
    }

    /// <summary>
    /// The tall iPhone size counts in both orientations and turns the mask on. The shorter iPhone
    /// size leaves the mask as it was, hence its two rows, while the other platforms switch it off
    /// even at the tall size.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.IPhonePlayer, 2436, 1125, true, 0.04f, 0.96f, true)]
    [InlineData(PlatformKind.IPhonePlayer, 1125, 2436, false, 0.04f, 0.96f, true)]
    [InlineData(PlatformKind.IPhonePlayer, 1334, 750, false, 0f, 1f, false)]
    [InlineData(PlatformKind.IPhonePlayer, 1334, 750, true, 0f, 1f, true)]
    [InlineData(PlatformKind.Android, 2436, 1125, true, 0f, 1f, false)]
    [InlineData(PlatformKind.LinuxPlayer, 2436, 1125, true, 0f, 1f, false)]
    public void TheNotchInsetNarrowsTheCameraOnlyOnTallIphoneScreens(PlatformKind platform, int width, int height, bool maskBefore, float x, float w, bool maskAfter)
    {
        using var s = new StartupScene(platform);
        s.Display.ScreenWidth = width;
        s.Display.ScreenHeight = height;
        s.Display.CurrentResolution = new DisplayMode(width, height, 60f);
        s.Mask.SetActive(maskBefore);
        // The vertical values differ from a full-screen rectangle so that the check also catches a
        // change to y or height.
        s.Camera.rect = new Vector4(0f, 0.1f, 1f, 0.8f);

        s.Start();

        Assert.Equal(new Vector4(x, 0.1f, w, 0.8f), s.Camera.rect);
        Assert.Equal(maskAfter, s.Mask.ActiveSelf);
    }

    [Fact]
    public void ThePanelOpensOnceAfterThePackagesTheTablesAndTheSpinnerAreReady()
    {
        using var s = new StartupScene();

        s.Start();
        // A further version check after the start-up must not open the panel again, so the count
        // below has to stay at 1.
        s.Manager.checkVersion();
        s.T.Host.RunFrames(2);

        Assert.Equal(1, s.Opened.Count);
        Assert.True(s.Opened.PackagesReady);
        Assert.True(s.Opened.TablesLoaded);
        Assert.True(s.Opened.SpinnerMade);
        Assert.Equal("ui/wait", s.Ui.m_wait!.Name);
        Assert.Empty(s.T.Errors);
    }

    /// <summary>
    /// The rows follow the order of the steps: packages, tables, spinner, panel. Whatever comes
    /// before the missing piece is done and nothing after it is; without updatego, for example, all
    /// three are ready but the panel stays closed.
    /// </summary>
    [Theory]
    [InlineData("ResourcesManager", false, false, false)]
    [InlineData("ConfigManager", true, false, false)]
    [InlineData("root_guil", true, true, false)]
    [InlineData("updatego", true, true, true)]
    [InlineData("ui/wait", true, true, false)]
    public void AMissingSceneReferenceOrSpinnerTemplateEndsTheStartUpAtTheStepThatNeedsIt(string missing, bool packages, bool tables, bool spinner)
    {
        using var s = new StartupScene();
        switch (missing)
        {
            case "ResourcesManager":
                s.Manager.ResourcesManager = null;
                break;
            case "ConfigManager":
                s.Manager.ConfigManager = null;
                break;
            case "root_guil":
                root_guil._instance = null;
                break;
            case "ui/wait":
                File.Delete(s.Packaged + "ui/wait");
                break;
            default:
                s.Manager.updatego = null;
                break;
        }

        s.Start();

        Assert.Equal(0, s.Opened.Count);
        Assert.Equal(packages, s.Resources.Manifests != null);
        // A lookup returns the key itself while the tables are not loaded, so any other text means
        // that they are.
        Assert.Equal(tables, s.Tables.get_t_language("20507") != "20507");
        Assert.Equal(spinner, s.Ui.m_wait != null);
        Assert.Single(s.T.Errors);
    }
}
