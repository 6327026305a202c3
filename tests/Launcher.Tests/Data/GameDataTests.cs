/*
 * Tests GameData, the single record of version numbers, channel values, language and server list
 * that the launcher shares through GameData.Instance. The first read of Instance creates the
 * record, so what happened before that read, such as a Channelselect waking or the settings being
 * forgotten, decides what it holds. Most tests therefore take Instance at a chosen moment, act on
 * it and compare its fields with the rows of the repository's settings. A new LauncherTestHost
 * surrounds each test, since the record is static and would otherwise carry over.
 */
using System.Numerics;
using Launcher.Configuration;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Data;

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so this initializer runs before each one and
    /// Dispose after it.
    /// </summary>
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static BuildSettings Settings => RepositorySettings.Value;

    /// <summary>
    /// Gives the six fields a channel row fills, in the order base URL, fallback URL, application
    /// id, channel id, key, path word. The array is a snapshot, so a later switch_channel does not
    /// alter it.
    /// </summary>
    private static string[] RowFields(GameData d) => [d.WebUrl, d.WebUrl2, d.m_appid, d.m_channelid, d.m_appkey, d.m_chanel];

    [Fact]
    public void ARecordMadeBeforeTheSelectionWakesKeepsTheDefaultVersion()
    {
        // This read creates the record, so the version 90 set below comes too late and 76 stays.
        GameData data = GameData.Instance;
        var obj = new SceneObject("select");
        // The object is inactive while the component is added, so mResVer is set before activation
        // wakes it.
        obj.SetActive(false);
        obj.AddComponent<Channelselect>()!.mResVer = 90;
        obj.SetActive(true);

        Assert.Same(data, GameData.Instance);
        Assert.Equal(76, data.AppVersion);
        foreach (GameConfig config in new[] { data.localGameConfig, data.remoteGameConfig, data.remoteResConfig })
        {
            Assert.Equal((76, 0, 1, null), (config.bigVersion, config.middleVersion, config.lowVersion, config.themd5));
            Assert.Empty(config.md5file);
        }

        // Only the temporary record starts at 0.0.0; the other three start at 76.0.1.
        Assert.Equal((0, 0, 0), (data.tempGameConfig.bigVersion, data.tempGameConfig.middleVersion, data.tempGameConfig.lowVersion));
        Assert.NotSame(data.localGameConfig, data.remoteGameConfig);
    }

    [Fact]
    public void ARecordMadeAfterTheSelectionWakesTakesItsVersion()
    {
        var obj = new SceneObject("select");
        obj.SetActive(false);
        obj.AddComponent<Channelselect>()!.mResVer = 90;
        obj.SetActive(true);

        // First read of Instance in this test, after the component has woken, so 90 becomes the
        // big version of the records that start from AppVersion.
        GameData data = GameData.Instance;

        Assert.Equal(90, data.AppVersion);
        Assert.Equal(90, data.localGameConfig.bigVersion);
        Assert.Equal(90, data.remoteResConfig.bigVersion);
        Assert.Equal(0, data.tempGameConfig.bigVersion);
    }

    [Fact]
    public void DefaultsAreRowZeroExceptTheBaseUrls()
    {
        GameData data = GameData.Instance;
        ChannelSettings row0 = Settings.GetChannel(0);

        Assert.Equal(
            [Settings.DefaultBaseUrl, Settings.DefaultBaseUrl, row0.ApplicationId, row0.ChannelId, row0.ApplicationKey, "test"],
            RowFields(data));
        // Row 0 has a different base URL, which proves that the comparison above really tells the
        // default URL from the row's.
        Assert.NotEqual(row0.BaseUrl, data.WebUrl);
        Assert.Equal(Settings.PresentKey, data.m_present_key);
        Assert.Equal(Settings.DefaultAccountUrl, data.m_account_url);
        Assert.Equal(e_language.Simplified, data.m_language);
        Assert.Equal("Android", data.m_platform);
        Assert.Equal("no", data.isChannelChangeAccountData);
        Assert.Equal("CN", data.the_const_region);
        Assert.Equal((1111, 60), (data.m_re_char_ge, data.vistorTimeWarning));
        Assert.Null(data.m_gonggao);
        Assert.Null(data.m_oss_url);
        Assert.Null(data.m_current_chanel);
        Assert.Null(data.m_doc);
        Assert.Empty(data.m_save_datas);
        Assert.NotNull(data.m_save_data);
        Assert.Equal("/kolt.sav", GameData.m_save_name);
    }

    public static TheoryData<Channel> AllChannels()
    {
        var data = new TheoryData<Channel>();
        // Taking the cases from the enum gives a newly added channel its own case without a change
        // here.
        foreach (Channel c in Enum.GetValues<Channel>())
        {
            data.Add(c);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllChannels))]
    public void EveryRowIsAppliedAndNothingElseChanges(Channel channel)
    {
        GameData data = GameData.Instance;
        // These two are set before the switch so that a switch which reset them would be noticed.
        data.is_Apple = true;
        data.which_big_server = 1;
        // The numeric value of the enum member is the row number in the settings.
        ChannelSettings row = Settings.GetChannel((int)channel);

        data.switch_channel(channel);

        Assert.Equal([row.BaseUrl, row.FallbackBaseUrl, row.ApplicationId, row.ChannelId, row.ApplicationKey, row.PathWord], RowFields(data));
        Assert.Equal(Settings.PresentKey, data.m_present_key);
        Assert.True(data.is_Apple);
        Assert.Equal(1, data.which_big_server);
    }

    [Theory]
    [InlineData(19)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1000)]
    public void OutOfRangeChangesNothing(int value)
    {
        GameData data = GameData.Instance;
        // A real row is selected first, so a switch that fell back to the defaults would be seen
        // as well as one that wrote wrong values.
        data.switch_channel(Channel.Steam);
        string[] before = RowFields(data);

        data.switch_channel((Channel)value);

        Assert.Equal(before, RowFields(data));
    }

    [Theory]
    [InlineData(Channel.ONESTORE, Channel.Google, "hongkong")]
    [InlineData(Channel.INNERWEB, Channel.INNERWEBNEW, "test")]
    public void RowsShareTheirPathWord(Channel a, Channel b, string word)
    {
        GameData data = GameData.Instance;
        data.switch_channel(a);
        // Kept before the second switch overwrites m_chanel; otherwise the second word would be
        // compared with itself.
        string first = data.m_chanel;
        data.switch_channel(b);

        Assert.Equal((word, word), (first, data.m_chanel));
    }

    [Fact]
    public void AppleChinaThenAppleGlobalChangesAllSixFields()
    {
        GameData data = GameData.Instance;
        data.switch_channel(Channel.AppleChina);
        string[] china = RowFields(data);
        data.switch_channel(Channel.AppleGlobal);
        string[] global = RowFields(data);

        Assert.All(Enumerable.Range(0, 6), i => Assert.NotEqual(china[i], global[i]));
    }

    [Fact]
    public void WithoutSettingsTheFirstUseSaysWhatIsMissing()
    {
        GameData.ForgetSettings();

        var e = Assert.Throws<InvalidOperationException>(() => GameData.Instance);

        Assert.Contains("settings.json", e.Message);
        // The failed creation leaves no record behind, so a later use can try again once settings
        // are supplied.
        Assert.Null(GameData._instance);
    }

    /// <summary>
    /// The account's number is not always the enum value: 8 ends as 9. No member of e_language has
    /// that value, so it is logged as the number.
    /// </summary>
    [Theory]
    [InlineData(0, e_language.Simplified, "Simplified")]
    [InlineData(2, e_language.English, "English")]
    [InlineData(6, e_language.German, "German")]
    [InlineData(8, (e_language)9, "9")]
    public void SetlanguageTakesTheAccountsTextLanguage(int text, e_language expected, string logged)
    {
        GameData data = GameData.Instance;
        data.m_save_data.m_text_language = text;

        data.setlanguage();

        Assert.Equal(expected, data.m_language);
        // Only the last two entries count, because creating the record may log too. In all four
        // cases "English" comes before the chosen language.
        Assert.Equal(["English", logged], _t.Log.Entries.Select(e => e.Message).TakeLast(2));
    }

    [Fact]
    public void GetServerlistFindsTheFirstEntryWithTheId()
    {
        GameData data = GameData.Instance;
        Assert.Null(data.get_serverlist(1));

        var first = new server_list { m_id = 7, m_name = "a" };
        // Id 7 occurs twice; the lookup must return the entry added earlier, and null for 8, which
        // is absent.
        data.m_server_list.AddRange([new server_list { m_id = 3 }, first, new server_list { m_id = 7, m_name = "b" }]);

        Assert.Same(first, data.get_serverlist(7));
        Assert.Null(data.get_serverlist(8));
    }

    [Fact]
    public void GyroscopeIsIdentityUntilTheDeviceReports()
    {
        GameData data = GameData.Instance;
        Assert.Equal(Quaternion.Identity, data.get_gyroscope());

        var attitude = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        _t.Host.Gyroscope.Attitude = attitude;

        // The same record now returns the new attitude, so the value is read from the host at each
        // call and not kept from the first.
        Assert.Equal(attitude, data.get_gyroscope());
    }
}
