using System.Text;
using System.Text.Json.Nodes;
using Launcher.Configuration;
using Engine.Android;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Tests.Kit;
using Launcher.Tests.Support;
using static Launcher.Tests.Support.TestObjects;

namespace Launcher.Tests.Flow;

/// <summary>
/// The launcher started on its shipped scene: the channel selection, "main" with the bridge, the start-up manager
/// (its sequence off) and text tables holding this fixture's texts, the dialog service with its spinner, and the
/// inactive update panel with its labels, bar and "Bottom" child.
/// Every base URL points at 127.0.0.1, so no step that runs later can leave the machine.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public const string PanelPath = "GUI/UICamera/2dobject/ExtractUpdatePanel";

    /// <summary>A loopback port with nothing listening: connections are refused at once.</summary>
    public const string DeadBase = "http://127.0.0.1:9/";

    private static readonly (string Id, string Text)[] s_texts =
    [
        ("20823", "checking version"),
        ("20830", "reading configuration"),
        ("20903", "no connection, try again?"),
        ("20149", "default title"),
        ("20150", "new version {0}"),
        ("20151", "no version for big version "),
        ("21364", "downloading {1}MB of {0}MB"),
        ("21630", "restart to finish the update"),
    ];

    /// <param name="scene">What a test changes further in the shipped scene document.</param>
    public FlowScene(Channel channel = Channel.TAPTAP, PlatformKind platform = PlatformKind.LinuxPlayer, Action<HostOptions>? configure = null,
        Action<Engine.Scenes.SceneDocument>? scene = null)
    {
        // The shipped scene, with the build's channel as stated, the start-up sequence off (the flow starts from the
        // panel here, and the start-up would re-select the channel first) and the start screens closed.
        T = LauncherTestHost.Boot(
            o =>
            {
                o.Platform = platform;
                configure?.Invoke(o);
            },
            document =>
            {
                ShippedScene.StartUpOff(document);
                ShippedScene.StartScreensOff(document);
                ShippedScene.Channel(document, channel);
                scene?.Invoke(document);
            },
            hostMade: host => host.Android = new AndroidBridge(Activity));
        Main = T.Find(ShippedScene.Main);
        Select = T.Find<Channelselect>(nameof(Channelselect));
        Bridge = T.Find<MtaK4vL>(ShippedScene.Main);
        Manager = T.Find<GameManagerL>(ShippedScene.Main);
        Texts = T.Find<ConfigManagerLoadr>(ShippedScene.Main);
        Data.m_language = e_language.English;
        Texts.parse_t_language(Table(s_texts));

        var rig = new DialogRig(T);
        UiRoot = rig.Root;
        BoxObject = rig.BoxObject;
        Box = rig.Box;
        Confirm = rig.Confirm;
        Cancel = rig.Cancel;
        Spinner = rig.Spinner!;
        SpinnerLog = Spinner.AddComponent<ActivityProbe>()!;
        Dialogs = rig.Dialogs;

        Data.switch_channel(channel);
        // Fields 0, 2, 4 and 5 of the activity's channel data: primary base, channel id, path word, fallback base.
        Activity.ChannelData = DeadBase + " - " + Data.m_channelid + " - " + Data.m_chanel + " " + DeadBase;
        UseBases(DeadBase, DeadBase);
        Data.m_load_res_url = DeadBase;
        Data.m_load_assets_url = DeadBase;
        Data.m_oss_url = DeadBase + Data.m_chanel;

        Panel = T.Find(ShippedScene.Panel);
        Hot = T.Find<HotUpdate>(ShippedScene.Panel);
        Bottom = T.Find(ShippedScene.Panel + "/Bottom");
        Thumb = T.Find(ShippedScene.Panel + "/Bottom/m_slider/thumb");
        Icon3 = T.Find(ShippedScene.Panel + "/Bottom/m_slider/icon/sprite3");
        Icon4 = T.Find(ShippedScene.Panel + "/Bottom/m_slider/icon/sprite4");
    }

    public LauncherTestHost T { get; }

    public FakeAndroidActivity Activity { get; } = new();

    public SceneObject Main { get; }

    public Channelselect Select { get; }

    public MtaK4vL Bridge { get; }

    public GameManagerL Manager { get; }

    public ConfigManagerLoadr Texts { get; }

    public SceneObject Panel { get; }

    public SceneObject UiRoot { get; }

    public root_guil Dialogs { get; }

    public SceneObject BoxObject { get; }

    public tishi_box Box { get; }

    public SceneObject Confirm { get; }

    public SceneObject Cancel { get; }

    public SceneObject Spinner { get; }

    /// <summary>Each show ("on") and hide ("off") of the spinner, in order.</summary>
    public ActivityProbe SpinnerLog { get; }

    public bool PromptShown => BoxObject.ActiveSelf;

    public string PromptText => Box.text!.text;

    public bool CancelShown => Cancel.ActiveSelf;

    /// <summary>Presses the prompt's confirm or cancel button.</summary>
    public void Answer(bool confirm) => Box.click(confirm ? Confirm : Cancel);

    public HotUpdate Hot { get; }

    public SceneObject Bottom { get; }

    public SceneObject Thumb { get; }

    public SceneObject Icon3 { get; }

    public SceneObject Icon4 { get; }

    public GameData Data => GameData.Instance;

    public IEnumerable<string> Lines(LogType type) => T.Log.Entries.Where(e => e.Type == type).Select(e => e.Message);

    public IEnumerable<string> Info => Lines(LogType.Log);

    /// <summary>The decisions taken so far, as the controller logs them ("middle", "low", "game", "new application").</summary>
    public List<string> Decisions => Info.Where(l => l.StartsWith("checkupdate: ", StringComparison.Ordinal))
        .Select(l => l[(l.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();

    /// <summary>Text tables in which <paramref name="rows"/> replace the scene's own texts of those ids.</summary>
    public void UseTexts(params (string Id, string Text)[] rows)
    {
        ConfigManagerLoadr texts = new SceneObject("texts").AddComponent<ConfigManagerLoadr>()!;
        texts.parse_t_language(Table(rows.Concat(s_texts).ToArray()));
        Manager.ConfigManager = texts;
    }

    public void UseBases(string primary, string fallback)
    {
        Data.WebUrl = primary;
        Data.WebUrl2 = fallback;
    }

    public static void SetVersion(GameConfig config, string version)
    {
        int[] parts = version.Split('.').Select(int.Parse).ToArray();
        config.bigVersion = parts[0];
        config.middleVersion = parts[1];
        config.lowVersion = parts[2];
    }

    public static string VersionOf(GameConfig config) => config.bigVersion + "." + config.middleVersion + "." + config.lowVersion;

    /// <summary>Runs frames until <paramref name="condition"/> holds; a generous frame count guards against a hang.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3_000_000) => T.Host.RunUntil(condition, maxFrames);

    /// <summary>Takes the shared records as <c>CheckVersion</c> does, without starting a fetch.</summary>
    public void TakeRecords()
    {
        Hot.localGameConfig = Data.localGameConfig;
        Hot.tempGameConfig = Data.tempGameConfig;
        Hot.remoteGameConfig = Data.remoteGameConfig;
    }

    public void Dispose() => T.Dispose();

    /// <summary>The repository's settings with both Apple rows pointing at the given bases.</summary>
    public static BuildSettings SettingsWithAppleRows(string primary, string fallback)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName)))!;
        foreach (JsonNode? row in root["channels"]!.AsArray())
        {
            int channel = row!["channel"]!.GetValue<int>();
            if (channel is (int)Channel.AppleChina or (int)Channel.AppleGlobal)
            {
                row["baseUrl"] = primary;
                row["fallbackBaseUrl"] = fallback;
            }
        }

        string path = Path.Combine(Path.GetTempPath(), "apple-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, root.ToJsonString());
        try
        {
            return BuildSettings.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }


    private static TextAsset Table(params (string Id, string Text)[] rows)
    {
        var text = new StringBuilder("id\tzh\tzht\ten\tja\tko\tfr\tde\nint\tstring\tstring\tstring\tstring\tstring\tstring\tstring\n");
        foreach ((string id, string t) in rows)
        {
            text.Append(id).Append("\tzh\tzht\t").Append(t).Append("\tja\tko\tfr\tde\n");
        }

        return new TextAsset(new PackagedAsset("t_lang", AssetKind.Text, Encoding.UTF8.GetBytes(text.ToString())));
    }
}

/// <summary>Records the enabling and disabling of its object.</summary>
public sealed class ActivityProbe : Behaviour
{
    public List<string> Changes { get; } = new();

    protected override void OnEnabled() => Changes.Add("on");

    protected override void OnDisabled() => Changes.Add("off");
}
