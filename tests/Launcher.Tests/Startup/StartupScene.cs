using Engine.Android;
using Engine.Assets;
using Engine.Display;
using Engine.Hosting;
using Engine.Serialization.Json;
using Engine.Storage;
using Launcher.Boot;
using Launcher.Tests.Resources;
using Launcher.Tests.Support;
using static Launcher.Tests.Support.TestObjects;

namespace Launcher.Tests.Startup;

/// <summary>
/// The launcher started on its shipped scene, with "main"'s start-up manager and its scene references, over real
/// folders: the installed application's packaged manifest, spinner package and text tables, and the cache folder.
/// Nothing starts until <see cref="Start"/> runs the first frames.
/// </summary>
internal sealed class StartupScene : IDisposable
{
    public const string PanelPath = "GUI/UICamera/2dobject/ExtractUpdatePanel";
    public const string MaskPath = "GUI/UICamera/2dobject/mask_cam";

    public StartupScene(PlatformKind platform = PlatformKind.LinuxPlayer, Channel channel = Channel.INNERWEB, Action<HostOptions>? configure = null)
    {
        // The shipped scene with the build's channel as stated and a recorder on the update panel; the panel's
        // controller is disabled, since opening the panel ends the start-up and the flow has tests of its own.
        // The packaged content is written before the first frame, where the start-up reads it.
        T = LauncherTestHost.Boot(
            o =>
            {
                o.Platform = platform;
                configure?.Invoke(o);
            },
            document =>
            {
                ShippedScene.Channel(document, channel);
                SceneOverrides.Disable(document, ShippedScene.Panel, nameof(HotUpdate));
                SceneOverrides.Add(document, ShippedScene.Panel, nameof(PanelOpening));
            },
            hostMade: host => host.Android = new AndroidBridge(Activity));
        Selection = T.Find<Channelselect>(nameof(Channelselect));
        Cache = Util.DataPath;
        Packaged = Util.StreamingAssets();
        WritePackagedContent();

        Main = T.Find(ShippedScene.Main);
        Manager = T.Find<GameManagerL>(ShippedScene.Main);
        Tables = T.Find<ConfigManagerLoadr>(ShippedScene.Main);
        Resources = T.Find<ResourcesManagerL>(ShippedScene.Main);
        Ui = T.Find<root_guil>(ShippedScene.Gui);
        Camera = T.Find<UICamera>(ShippedScene.Main + "/GUI/UICamera");
        Mask = T.Find(ShippedScene.Main + "/" + MaskPath);
        Panel = T.Find(ShippedScene.Panel);
        Opened = T.Find<PanelOpening>(ShippedScene.Panel);
    }

    public LauncherTestHost T { get; }

    public HeadlessDisplay Display => (HeadlessDisplay)T.Host.Display;

    public FakeAndroidActivity Activity { get; } = new();

    public Channelselect Selection { get; }

    public string Cache { get; }

    public string Packaged { get; }

    public SceneObject Main { get; }

    public GameManagerL Manager { get; }

    public ConfigManagerLoadr Tables { get; }

    public ResourcesManagerL Resources { get; }

    public root_guil Ui { get; }

    public UICamera Camera { get; }

    public SceneObject Mask { get; }

    public SceneObject Panel { get; }

    public PanelOpening Opened { get; }

    public GameData Data => GameData.Instance;

    public string CacheManifest => Cache + "version.json";

    public static GameConfig Manifest(int big, int middle, int low, string? themd5, params (string Name, string Md5)[] entries)
    {
        var config = new GameConfig { bigVersion = big, middleVersion = middle, lowVersion = low, themd5 = themd5 };
        foreach ((string name, string md5) in entries)
        {
            config.md5file.Add(new Md5File { name = name, md5 = md5, size = 1, highver = big, lowver = low });
        }

        return config;
    }

    /// <summary>"big.middle.low themd5 [name:md5, ...]", to compare manifests at a glance.</summary>
    public static string Shape(GameConfig c) =>
        $"{c.bigVersion}.{c.middleVersion}.{c.lowVersion} {c.themd5 ?? "-"} [{string.Join(", ", c.md5file.Select(e => e.name + ":" + e.md5))}]";

    public void WritePackagedManifest(GameConfig manifest) => JsonRecordMapper.WriteFile(Packaged + "version.json", manifest);

    public void WriteCacheManifest(string text)
    {
        Directory.CreateDirectory(Cache);
        File.WriteAllText(CacheManifest, text);
    }

    public void WriteCacheManifest(GameConfig manifest) => WriteCacheManifest(JsonRecordMapper.ToJson(manifest));

    /// <summary>Writes cached files with their own names as their contents.</summary>
    public void WriteCachedFiles(params string[] names)
    {
        foreach (string name in names)
        {
            string path = Cache + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }
    }

    public bool CachedFileExists(string name) => File.Exists(Cache + name);

    /// <summary>Saves one account as a previous run would have left it.</summary>
    public void SaveAccount(Action<save_data> change)
    {
        var account = new save_data { m_name = "player" };
        change(account);
        GameData.Instance.m_save_datas = [account];
        GameData.Instance.save();
        GameData._instance = null;
    }

    /// <summary>Runs frames until the reconciliation routine has stopped, however it ended.</summary>
    public void Start()
    {
        // Frames only: the file request completes on the thread pool and resumes the routine in a later frame.
        const int hangGuard = 500_000;
        T.Host.RunFrame();
        for (int i = 0; i < hangGuard && Manager.ReconcileRoutine?.IsRunning == true; i++)
        {
            T.Host.RunFrame();
        }

        Assert.False(Manager.ReconcileRoutine?.IsRunning ?? false, "the reconciliation never ended");
    }

    public IEnumerable<string> Lines(Engine.Diagnostics.LogType type) => T.Log.Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Dispose() => T.Dispose();

    private void WritePackagedContent()
    {
        var folders = new PackageFolders();
        folders.Write(Packaged, "ui/wait", ("wait", AssetKind.ObjectTemplate, DialogScene.SpinnerTemplate));
        folders.WriteText(Packaged, "config/t_lang_soft", "t_lang_soft", PackageFolders.Table());
        folders.WriteText(Packaged, "config/t_lang", "t_lang", PackageFolders.Table("20507\t确定\t確定\tOK\tOK\t확인\tOK\tOK"));
        folders.WriteText(Packaged, "config/t_lang_prefab", "t_lang_prefab", PackageFolders.Table());
        folders.WriteManifest(Packaged, Channelselect.Instance.mResVer, ("ui/wait", []), ("config/t_lang", []));
        WritePackagedManifest(Manifest(Channelselect.Instance.mResVer, 0, 1, "packaged-md5"));
    }
}

/// <summary>Records what the start-up had prepared when the update panel opened.</summary>
internal sealed class PanelOpening : Behaviour
{
    public int Count { get; private set; }

    public bool TablesLoaded { get; private set; }

    public bool SpinnerMade { get; private set; }

    public bool PackagesReady { get; private set; }

    protected override void OnEnabled()
    {
        Count++;
        GameManagerL manager = GameManagerL._instance!;
        TablesLoaded = manager.ConfigManager!.get_t_language("20507") != "20507";
        SpinnerMade = root_guil._instance?.m_wait != null;
        PackagesReady = manager.ResourcesManager!.Manifests != null;
    }
}
