/*
 * Builds the demo tree in a temporary folder and takes the launcher from its server list to the
 * game's first screen without a web server. The built settings are installed first, then
 * serverlist.xml is parsed, the middle step's archives are unpacked into the cache, and the game
 * is started from there. The closing checks expect no errors and the announcement both in the data
 * record and on screen.
 */
using System.IO.Compression;
using ContentBuilder.Demo;
using Launcher.Configuration;

namespace Launcher.Tests.Entry;

/// <summary>The launcher's own parts reading the demo tree the content builder writes, up to the game's first screen.</summary>
public sealed class DemoContentEntryTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("demo-content-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    [Fact]
    public void TheLauncherReadsTheServerListAndEntersTheGameFromTheMiddleStepsContent()
    {
        string output = DemoContentTests.BuildInto(Path.Combine(_out, "entry"));
        string tree = Path.Combine(output, DemoTree.ServerFolder);
        using var s = new EntryScene();
        GameData.Settings = BuildSettings.Load(Path.Combine(output, DemoConfiguration.SettingsFileName));
        // Both sides must hold the same record objects: parse_config_file is called on Hot, and
        // its result is read through s.Data below.
        s.Hot.localGameConfig = s.Data.localGameConfig;
        s.Hot.tempGameConfig = s.Data.tempGameConfig;

        s.Hot.parse_config_file(File.ReadAllText(Path.Combine(tree, "taptap", "serverlist.xml")));
        // The server list names the target 76.2.5, although only the middle step 76.2 is unpacked
        // below.
        Assert.Equal((76, 2, 5), (s.Data.tempGameConfig.bigVersion, s.Data.tempGameConfig.middleVersion, s.Data.tempGameConfig.lowVersion));
        Assert.Equal(DemoContentTests.BaseUrl + "res", s.Data.m_load_assets_url);
        Assert.Equal("gonggao.txt", s.Data.m_current_chanel!.channelgonggao);

        // What the middle step would leave in the cache folder, and the announcement from the channel's folder.
        foreach (string part in Directory.GetFiles(Path.Combine(tree, "res", "76", "2"), "*.zip"))
        {
            ZipFile.ExtractToDirectory(part, s.Cache, overwriteFiles: true);
        }

        // A file URI stands where the channel's web folder would, so the announcement comes
        // straight from disk.
        s.Data.m_oss_url = new Uri(Path.Combine(tree, "taptap")).AbsoluteUri;
        s.StartGame();
        Assert.True(s.RunEntry());
        s.Host.RunFrames(2);

        Assert.Empty(s.T.Errors);
        Assert.All(s.Info.Where(l => l.StartsWith("metadata image ", StringComparison.Ordinal)), l => Assert.EndsWith("status 0 (Accepted)", l));
        Assert.Equal("Welcome to the demo server.\r\nThis update brings a new character selection screen.", s.Data.m_gonggao);
        Assert.Equal(s.Data.m_gonggao, s.Host.Scenes.FindByPath("game_main/screen/panel/announcement")!.GetComponent<UILabel>()!.text);
    }
}
