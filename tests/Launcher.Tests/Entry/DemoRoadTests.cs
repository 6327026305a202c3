using ContentBuilder.Demo;
using Launcher.Configuration;
using Launcher.Tests.Steps;
using Launcher.Tests.Support;

namespace Launcher.Tests.Entry;

/// <summary>
/// The demo's whole road in one process, on the fake clock: the demo tree on the update server, the update
/// controller with its real steps, from the installed 76.0.1 into the game; the panel enabled again; and a
/// low version published while the game runs.
/// </summary>
public sealed class DemoRoadTests
{
    private static readonly string s_content = Path.GetFullPath(Path.Combine(RepositorySettings.ContentFolder, "..", "..", "..", "content", "demo"));
    private static readonly string s_settings = Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName);
    private static readonly string s_module = Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName);

    [Fact]
    public void TheDemoTreeTakesAFreshInstallIntoTheGameAndALaterLowVersionAsksForARestart()
    {
        using var s = new StepScene();
        string demo = Path.Combine(s.Server.Test.Folder, "demo");
        Publish(s, demo, low: null);
        GameData.Settings = BuildSettings.Load(Path.Combine(demo, DemoConfiguration.SettingsFileName));
        s.Texts(("20831", "entering the game"), ("20236", "preparing shaders"), ("21630", "restart to finish the update"));
        // The scene's own resource manager, which the controller's enabling takes from the start-up manager.
        ResourcesManagerL resources = s.Server.Test.Find<ResourcesManagerL>(ShippedScene.Main);
        Assert.Same(resources, GameManagerL._instance!.ResourcesManager);
        GameData data = GameData.Instance;
        data.WebUrl = s.Server.Url("");
        data.m_oss_url = data.WebUrl + data.m_chanel;
        s.Installed(0, 1);
        s.Hot.localGameConfig = data.localGameConfig;
        s.Hot.tempGameConfig = data.tempGameConfig;
        s.Hot.remoteGameConfig = data.remoteGameConfig;
        data.m_language = e_language.English;

        s.Check();
        s.RunUntil(() => s.Server.Test.Host.Scenes.GetScene("game_main") is not null);
        s.Server.Test.Host.RunFrames(3);

        Assert.Equal("76.2.5", Version(data.localGameConfig));
        Assert.Contains(s.Log, l => l == "load Assembly-Tolvex success");
        Assert.Equal(["checkupdate: installed 76.0.1, target 76.2.5: middle", "checkupdate: installed 76.2.2, target 76.2.5: low",
            "checkupdate: installed 76.2.3, target 76.2.5: low", "checkupdate: installed 76.2.4, target 76.2.5: low",
            "checkupdate: installed 76.2.5, target 76.2.5: game"], s.Log.Where(l => l.StartsWith("checkupdate: ", StringComparison.Ordinal)));
        Assert.Contains(data.localGameConfig.md5file, e => e.name == "dll/assembly-tolvex");
        Assert.Equal("Welcome to the demo server.\r\nThis update brings a new character selection screen.", data.m_gonggao);

        // The panel enabled again: nothing to fetch, and the running game's main object is told to start.
        s.Server.Behavior.Requests.Clear();
        s.Check();
        s.RunUntil(() => s.Log.Contains("game_main: start_game"));
        Assert.DoesNotContain(s.Server.Requests(), r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Single(s.Log, l => l == "load Assembly-Tolvex start");

        // 76.6 is published: one low step, whose commit asks for a restart since the game module is loaded.
        Publish(s, demo, low: 6);
        s.Server.Behavior.Requests.Clear();
        s.Check();
        s.RunUntil(() => s.Server.Dialogs.Shown.Contains("restart to finish the update"));
        Assert.Equal("76.2.6", Version(data.localGameConfig));
        Assert.Equal(["/res/76/76.6.json", "/res/76/76.6.zip"],
            s.Server.Requests("/res/").Select(r => r.Split(' ')[1]).Distinct().Order(StringComparer.Ordinal));
    }

    private static void Publish(StepScene s, string demo, int? low)
    {
        DemoTree.Build(s_content, demo, s_settings, s_module, low);
        DemoConfiguration.Write(s_content, demo, s_settings, s.Server.Server.Address, low);
        string tree = Path.Combine(demo, DemoTree.ServerFolder);
        foreach (string file in Directory.GetFiles(tree, "*", SearchOption.AllDirectories))
        {
            s.Server.Serve(Path.GetRelativePath(tree, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    private static string Version(GameConfig c) => c.bigVersion + "." + c.middleVersion + "." + c.lowVersion;
}
