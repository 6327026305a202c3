/*
 * Checks which server the fetches reach once is_Apple is set, with three local servers standing
 * for the apple row's primary base, its fallback and the ordinary bases. A test sets up answers,
 * shows the panel to start the flow, runs frames, and then reads the paths each server was asked
 * for.
 */
namespace Launcher.Tests.Flow;

/// <summary>On the Apple channels every try goes to the primary base of the region's row.</summary>
public sealed class AppleFetchTests : IDisposable
{
    private readonly ConfigServer _apple = new();
    private readonly ConfigServer _appleFallback = new();
    private readonly ConfigServer _other = new();
    private readonly FlowScene _s;

    public AppleFetchTests()
    {
        _s = new FlowScene(Channel.TAPTAP);
        // The settings are static and are replaced once the scene exists, before a test shows the
        // panel and fetching begins.
        GameData.Settings = FlowScene.SettingsWithAppleRows(_apple.Base, _appleFallback.Base);
        _s.UseBases(_other.Base, _other.Base);
        // The same version that the second test's server list offers: 76, 1 and 3.
        FlowScene.SetVersion(_s.Data.localGameConfig, "76.1.3");
    }

    public void Dispose()
    {
        // The scene goes first, so nothing is still fetching when the servers close.
        _s.Dispose();
        _apple.Dispose();
        _appleFallback.Dispose();
        _other.Dispose();
    }

    [Theory]
    [InlineData(0, Channel.AppleChina)]
    [InlineData(1, Channel.AppleGlobal)]
    public void All_six_tries_go_to_the_primary_base_of_the_regions_row(int bigServer, Channel row)
    {
        _s.Data.is_Apple = true;
        _s.Data.which_big_server = bigServer;
        // With 503 as the answer the tries keep failing, so all six are used up.
        _apple.Host.Behavior.FailStatus = 503;
        string word = GameData.Settings.GetChannel((int)row).PathWord;

        _s.Panel.SetActive(true);
        Assert.True(_s.RunUntil(() => _s.Hot.m_web_connectcount == 6));

        Assert.Equal(Enumerable.Repeat("/" + word + "/serverlist.xml", 6), _apple.Paths);
        Assert.Empty(_appleFallback.Paths);
        Assert.Empty(_other.Paths);
    }

    [Fact]
    public void A_configuration_that_names_an_apple_channel_moves_later_fetches_to_the_apple_row()
    {
        // Served by the ordinary server, since is_Apple is not set yet; the name "apple_cs" in the
        // reply is what sets it.
        _other.AddFile(_s.Data.m_chanel + "/serverlist.xml", "<root><channellist><channel channelid=\"" + _s.Data.m_channelid
            + "\" name=\"apple_cs\"/></channellist><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"1\" ab_version=\"3\"/></versionlist></root>");
        string word = GameData.Settings.GetChannel((int)Channel.AppleChina).PathWord;
        _apple.AddFile(word + "/gonggao.txt", "apple news");

        _s.Panel.SetActive(true);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count > 0));
        Assert.True(_s.Data.is_Apple);
        var texts = new List<string>();
        _s.Hot.get_web_data("gonggao.txt", texts.Add);
        Assert.True(_s.RunUntil(() => texts.Count > 0));

        Assert.Equal(["apple news"], texts);
        // The game entry that follows the decision fetches the announcement too; every fetch goes to the apple row.
        Assert.NotEmpty(_apple.Paths);
        // The server list came from the ordinary server before the switch, so the apple server
        // sees requests for the announcement alone.
        Assert.All(_apple.Paths, p => Assert.Equal("/" + word + "/gonggao.txt", p));
    }
}
