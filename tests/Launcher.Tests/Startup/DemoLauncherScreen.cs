using ContentBuilder.Demo;
using Engine.Display;
using Engine.Net;
using Launcher.Configuration;
using Launcher.Tests.Support;
using UpdateServer;

namespace Launcher.Tests.Startup;

/// <summary>
/// The launcher's real scene with its built content and art on the offscreen platform, a fresh install of a
/// player who has never agreed, and the demo tree with the signed sample game module on the update server at
/// 127.0.0.1: the first start as a player meets it, on the fake clock.
/// </summary>
internal sealed class DemoLauncherScreen : IDisposable
{
    public const string Screens = "main/GUI/UICamera/2dobject";
    public const string Gate = Screens + "/user_agreement";
    public const string Settings = Screens + "/fbl";
    public const string GameScene = "game_main";

    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(120);
    private static readonly string s_content = Path.Combine(BuiltContent.RepositoryRoot, "content", "demo");
    private static readonly string s_settings = Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName);

    // The tree is the same for every test; each test's server lists and settings name its own server's address.
    private static readonly Lazy<string> s_tree = new(() =>
    {
        string demo = Directory.CreateTempSubdirectory("launcher-demo-").FullName;
        DemoTree.Build(s_content, demo, s_settings, Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName));
        return demo;
    });

    private readonly UIFont _font;
    private readonly UpdateServerHost _server;
    private readonly string _demo;

    public DemoLauncherScreen(int width = 1280, int height = 720)
    {
        Screen = new ScreenHarness(width, height);
        Screen.Host.Network.Override = NetworkState.LocalArea;
        _demo = Path.Combine(Screen.Test.Folder, "demo");
        BuiltContent.CopyFolder(s_tree.Value, _demo);
        _server = UpdateServerHost.Start(Path.Combine(_demo, DemoTree.ServerFolder));
        DemoConfiguration.Write(s_content, _demo, s_settings, _server.Address);
        BuildSettings settings = BuildSettings.Load(Path.Combine(_demo, DemoConfiguration.SettingsFileName));
        _font = BuiltContent.Install(Screen, settings, textLanguage: 2, new DisplayMode(width, height, 60f), new DisplayMode(1920, 1080, 60f));
        BuiltContent.AddDocuments(Screen);

        Screen.LoadSceneFile(BuiltContent.SceneFile);
    }

    public ScreenHarness Screen { get; }

    public HotUpdate Flow => Screen.Find<HotUpdate>(LauncherScreen.Panel);

    public bool InGame => Screen.Host.Scenes.GetScene(GameScene) is not null;

    public bool Shown(string path) => Screen.Host.Scenes.FindByPath(path) is not null;

    /// <summary>Runs frames until the condition holds; the loopback server answers in real time meanwhile.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        DateTime guard = DateTime.UtcNow + s_hangGuard;
        while (!condition())
        {
            if (DateTime.UtcNow > guard)
            {
                throw new Xunit.Sdk.XunitException(what + ": not reached; the status line reads \"" + Flow.m_desc?.text + "\"");
            }

            Screen.Host.RunFrame();
        }
    }

    public void Dispose()
    {
        Screen.Dispose();
        _server.Dispose();
        _font.Dispose();
    }
}
