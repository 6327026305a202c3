using Launcher.Configuration;
using Engine.Diagnostics;
using Engine.Storage;

namespace Launcher.Tests.Bridge;

public sealed class AddressTests
{
    private const string A = "https://primary.test/";
    private const string B = "https://fallback.test/";

    // TAPTAP's row has WebUrl2 unlike WebUrl, so a fallback to the wrong one shows.
    private static BridgeScene Android(string? channelData, Channel row = Channel.TAPTAP)
    {
        var s = new BridgeScene(PlatformKind.Android);
        s.Data.switch_channel(row);
        s.Activity.ChannelData = channelData;
        return s;
    }

    [Theory]
    // url, url2, channel, channelid; "*" stands for the applied row's value.
    [InlineData(A + " x id7 y word " + B, A + "word", B + "word", "word", "id7")]
    [InlineData(A + " x id7 y word " + B + " extra more", A + "word", B + "word", "word", "id7")]
    [InlineData(" x  y  " + B, "*url*chanel", B + "*chanel", "*chanel", "*channelid")]
    [InlineData(A + " x id7 y  " + B, A + "*chanel", B + "*chanel", "*chanel", "id7")]
    [InlineData(A + " x id7 y word ", A + "word", "*url" + "word", "word", "id7")]
    [InlineData("  id7 y word ", "*url" + "word", "*url" + "word", "word", "id7")]
    public void OnAndroidFilledFieldsOverrideTheRowAndEmptyOnesKeepIt(string data, string url, string url2, string channel, string channelid)
    {
        using BridgeScene s = Android(data);
        string Expand(string v) => v.Replace("*url", s.Data.WebUrl).Replace("*chanel", s.Data.m_chanel).Replace("*channelid", s.Data.m_channelid);
        Assert.NotEqual(s.Data.WebUrl, s.Data.WebUrl2);

        Assert.Equal(Expand(url), s.Bridge.get_url());
        Assert.Equal(Expand(url2), s.Bridge.get_url2());
        Assert.Equal(Expand(channel), s.Bridge.get_channel());
        Assert.Equal(Expand(channelid), s.Bridge.get_channelid());
        Assert.Empty(s.T.Errors);
    }

    [Theory]
    // Field 5 needs six fields, field 4 five, field 2 three; the path word is asked by both URLs.
    [InlineData(null, false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData(A + " x", false, false, false)]
    [InlineData(A + " x id7", false, false, true)]
    [InlineData(A + " x id7 y", false, false, true)]
    [InlineData(A + " x id7 y word", true, true, true)]
    public void OnAndroidNoDataOrTooFewFieldsFailToTheCaller(string? data, bool urlWorks, bool channelWorks, bool channelidWorks)
    {
        using BridgeScene s = Android(data);
        Func<string>[] getters = [s.Bridge.get_url, s.Bridge.get_url2, s.Bridge.get_channel, s.Bridge.get_channelid];
        bool[] works = [urlWorks, false, channelWorks, channelidWorks];

        for (int i = 0; i < getters.Length; i++)
        {
            if (works[i])
            {
                getters[i]();
            }
            else
            {
                Assert.Throws<InvalidDataException>(() => getters[i]());
            }
        }

        // The failure is the caller's to report; the bridge logs only its own call lines.
        Assert.Empty(s.T.Errors);
    }

    [Fact]
    public void OnAndroidTheChannelDataIsReadAnewForEveryGetterAndTwiceForAURL()
    {
        using BridgeScene s = Android(A + " x id1 y one " + B);
        Assert.Equal(A + "one", s.Bridge.get_url());
        Assert.Equal(2, s.Activity.CallsTo("switch_channel").Count());

        s.Activity.ChannelData = B + " x id2 y two " + A;
        Assert.Equal(A + "two", s.Bridge.get_url2());
        Assert.Equal("two", s.Bridge.get_channel());
        Assert.Equal("id2", s.Bridge.get_channelid());
        Assert.Equal(6, s.Activity.CallsTo("switch_channel").Count());
    }

    [Fact]
    public void OnAndroidEachGetterLogsTheFieldItRead()
    {
        string data = A + " x id7 y word " + B;
        using BridgeScene s = Android(data);
        string[] read = ["ExcuteAndroidMethod: switch_channel", "switch_channel(): " + data, "data Length: 6"];

        s.Bridge.get_url2();
        Assert.Equal([.. read, "get_url(): " + B, .. read, "get_chanel(): word"], s.Lines(LogType.Log));

        s.T.Log.Clear();
        s.Bridge.get_channelid();
        Assert.Equal([.. read, "get_channelid(): id7"], s.Lines(LogType.Log));
    }

    [Theory]
    [InlineData(0, Channel.AppleChina, Channel.AppleChina)]
    [InlineData(1, Channel.AppleChina, Channel.AppleGlobal)]
    [InlineData(2, Channel.AppleChina, Channel.AppleGlobal)]
    [InlineData(0, Channel.AppleGlobal, Channel.AppleChina)]
    [InlineData(1, Channel.INNERWEB, Channel.AppleGlobal)]
    public void OnIPhoneTheRegionPicksTheAppleRowButThePathWordIsTheAppliedRows(int region, Channel applied, Channel regionRow)
    {
        using var s = new BridgeScene(PlatformKind.IPhonePlayer);
        s.Data.switch_channel(applied);
        s.Data.which_big_server = region;
        ChannelSettings row = GameData.Settings.GetChannel((int)regionRow);
        string path = GameData.Settings.GetChannel((int)applied).PathWord;

        Assert.Equal(row.BaseUrl + path, s.Bridge.get_url());
        Assert.Equal(row.FallbackBaseUrl, s.Bridge.get_url2());
        Assert.EndsWith("/", s.Bridge.get_url2());
        Assert.Equal(path, s.Bridge.get_channel());
        Assert.Equal(row.ChannelId, s.Bridge.get_channelid());
        Assert.Empty(s.Activity.Calls);
        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void OnIPhoneWithTheGlobalRegionAndTheChinaRowAppliedThePathWordIsStillTheChinaOne()
    {
        using var s = new BridgeScene(PlatformKind.IPhonePlayer);
        s.Data.switch_channel(Channel.AppleChina);
        s.Data.which_big_server = 1;

        Assert.Equal(GameData.Settings.GetChannel((int)Channel.AppleGlobal).BaseUrl + "apple_cs", s.Bridge.get_url());

        // Re-applying the region's row, as the configuration fetch does, brings them together.
        s.Data.switch_channel(Channel.AppleGlobal);
        Assert.EndsWith("/apple/apple", s.Bridge.get_url());
    }

    public static TheoryData<PlatformKind, Channel> DesktopOnChannels()
    {
        var data = new TheoryData<PlatformKind, Channel>();
        Channel[] channels = [Channel.INNERWEB, Channel.TAPTAP, Channel.AppleGlobal, Channel.Steam, Channel.STOVE];
        for (int i = 0; i < Platforms.Desktop.Length; i++)
        {
            data.Add(Platforms.Desktop[i], channels[i % channels.Length]);
        }
        data.Add(PlatformKind.WindowsEditor, Channel.HUNFU);
        return data;
    }

    [Theory]
    [MemberData(nameof(DesktopOnChannels))]
    public void ElsewhereTheAppliedRowAnswersWithoutAskingTheActivity(PlatformKind platform, Channel channel)
    {
        using var s = new BridgeScene(platform);
        s.Activity.ChannelData = A + " x id7 y word " + B;
        s.Data.switch_channel(channel);
        ChannelSettings row = GameData.Settings.GetChannel((int)channel);

        Assert.Equal(row.BaseUrl + row.PathWord, s.Bridge.get_url());
        Assert.Equal(row.FallbackBaseUrl + row.PathWord, s.Bridge.get_url2());
        Assert.Equal(row.PathWord, s.Bridge.get_channel());
        Assert.Equal(row.ChannelId, s.Bridge.get_channelid());
        Assert.Empty(s.Activity.Calls);
        Assert.Empty(s.T.Log.Entries);
    }

    [Fact]
    public void ElsewhereNoActivityIsNeeded()
    {
        using var s = new BridgeScene(PlatformKind.LinuxPlayer, attachActivity: false);
        Assert.Equal(s.Data.WebUrl + "test", s.Bridge.get_url());
        Assert.Equal(s.Data.m_channelid, s.Bridge.get_channelid());
    }
}
