using Engine.Android;
using Engine.Diagnostics;
using Engine.Storage;

namespace Launcher.Tests.Bridge;

public sealed class MtaK4vLCallTests
{
    [Fact]
    public void WakingRecordsTheBridge()
    {
        using var s = new BridgeScene(PlatformKind.WindowsPlayer);
        Assert.Same(s.Bridge, MtaK4vL._instance);
    }

    [Theory]
    [MemberData(nameof(Platforms.All), MemberType = typeof(Platforms))]
    public void CountryAndLanguageComeFromTheActivityOnlyOnAndroid(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);
        s.Activity.Country = "JP";
        s.Activity.LanguageCode = "ja";

        string? country = s.Bridge.getCountry();
        string? language = s.Bridge.getlanager();

        if (platform == PlatformKind.Android)
        {
            Assert.Equal(("JP", "ja"), (country, language));
            Assert.Equal(["getCountry", "Getlanager"], s.Activity.Calls.Select(c => c.Method));
            Assert.Equal(
                ["ExcuteAndroidMethod: getCountry", "getCountry(): JP", "ExcuteAndroidMethod: Getlanager", "Getlanager(): ja"],
                s.Lines(LogType.Log));
        }
        else
        {
            Assert.Equal(("CN", "CN"), (country, language));
            Assert.Empty(s.Activity.Calls);
            Assert.Empty(s.T.Log.Entries);
        }
    }

    [Fact]
    public void AFailingDataCallIsLoggedWithItsFailureAndYieldsNone()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        s.Activity.FailOn("getCountry", new AndroidBridgeException("activity gone"));

        Assert.Null(s.Bridge.getCountry());

        Assert.Equal(["ExcuteAndroidMethod: getCountry"], s.Lines(LogType.Log));
        string error = Assert.Single(s.Lines(LogType.Error));
        Assert.StartsWith("getCountry(): " + typeof(AndroidBridgeException).FullName + ": activity gone", error);
        Assert.Contains(" at ", error);
    }

    [Fact]
    public void ANoneAnswerLogsNothingAfterTheColon()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        s.Activity.Country = null;

        Assert.Null(s.Bridge.getCountry());
        Assert.Equal(["ExcuteAndroidMethod: getCountry", "getCountry(): "], s.Lines(LogType.Log));
    }

    [Theory]
    [MemberData(nameof(Platforms.All), MemberType = typeof(Platforms))]
    public void AnalyticsEventsLogAtErrorLevelEverywhereAndReachTheActivityOnAndroid(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);

        s.Bridge.AppsFlyerPoint("downloading");

        Assert.Equal(["AppsFlyerPoint==============downloading"], s.Lines(LogType.Error));
        if (platform == PlatformKind.Android)
        {
            AndroidCall call = Assert.Single(s.Activity.Calls);
            Assert.Equal("AppsFlyerPoint", call.Method);
            Assert.Equal(new object?[] { "downloading" }, call.Args);
            Assert.Equal(["ExcuteAndroidMethod: AppsFlyerPoint"], s.Lines(LogType.Log));
        }
        else
        {
            Assert.Empty(s.Activity.Calls);
            Assert.Single(s.T.Log.Entries);
        }
    }

    [Fact]
    public void AFailingVoidCallIsLoggedAndTheCallerGoesOn()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        s.Activity.FailOn("AppsFlyerPoint");

        s.Bridge.AppsFlyerPoint("unziping");

        Assert.Equal(2, s.Lines(LogType.Error).Count());
        Assert.StartsWith("AppsFlyerPoint(): ", s.Lines(LogType.Error).Last());
    }

    [Fact]
    public void ServerValuesReachTheActivityAsTheyAreWhenCalled()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        s.Data.localGameConfig.bigVersion = 81;
        s.Data.m_account_url = "https://account.test/";
        s.Data.m_sdk_url = "";
        s.Data.m_price = "6.00";
        s.Data.m_load_apk_url = "https://apk.test/new.apk";

        s.Bridge.onXmlData();

        AndroidCall call = Assert.Single(s.Activity.Calls);
        Assert.Equal("onXmlData", call.Method);
        Assert.Equal(new object?[] { 81, "https://account.test/", "", "6.00", "https://apk.test/new.apk" }, call.Args);
        Assert.IsType<int>(call.Args[0]);
        Assert.Equal(["ExcuteAndroidMethod: onXmlData"], s.Lines(LogType.Log));
    }

    [Theory]
    [MemberData(nameof(Platforms.NotAndroid), MemberType = typeof(Platforms))]
    public void ServerValuesGoNowhereOffAndroid(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);
        s.Bridge.onXmlData();
        Assert.Empty(s.Activity.Calls);
        Assert.Empty(s.T.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(Platforms.All), MemberType = typeof(Platforms))]
    public void TheStreamerSubChannelIsAskedOnEveryPlatformWithoutALogLine(PlatformKind platform)
    {
        using var s = new BridgeScene(platform);
        s.Activity.StreamerSubChannel = "?sub=7";

        Assert.Equal("?sub=7", s.Bridge.getznchannel());
        Assert.Equal(["getzbchannel"], s.Activity.Calls.Select(c => c.Method));
        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void StreamerSubChannelAndStoreUpdateFailToTheCaller()
    {
        using (var noHost = new BridgeScene(PlatformKind.WindowsPlayer, attachActivity: false))
        {
            Assert.Throws<AndroidBridgeException>(() => noHost.Bridge.getznchannel());
            Assert.Throws<AndroidBridgeException>(() => noHost.Bridge.tapupdate());
            Assert.Empty(noHost.T.Log.Entries);
        }

        using var s = new BridgeScene(PlatformKind.Android);
        s.Activity.FailOn("getzbchannel");
        s.Activity.FailOn("tapupdate");
        Assert.Throws<AndroidBridgeException>(() => s.Bridge.getznchannel());
        Assert.Throws<AndroidBridgeException>(() => s.Bridge.tapupdate());
        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void TheStoreUpdateCallsTheActivity()
    {
        using var s = new BridgeScene(PlatformKind.Android);
        s.Bridge.tapupdate();
        Assert.Equal(["tapupdate"], s.Activity.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData(PlatformKind.Android, Channel.INNERWEB)]
    [InlineData(PlatformKind.WindowsPlayer, Channel.TAPPC)]
    [InlineData(PlatformKind.IPhonePlayer, Channel.AppleChina)]
    [InlineData(PlatformKind.WindowsEditor, Channel.Steam)]
    public void TheFirstSceneVariantIsAlwaysTheSameOne(PlatformKind platform, Channel channel)
    {
        using var s = new BridgeScene(platform);
        s.Data.switch_channel(channel);
        Assert.True(s.Bridge.isHeXie());
        Assert.Empty(s.Activity.Calls);
    }
}
