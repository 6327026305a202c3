using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Code;
using Launcher.Boot;
using Launcher.Configuration;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Tests.Kit;
using Launcher.Tests.Support;

namespace Launcher.Tests.Entry;

/// <summary>
/// The launcher started on its shipped scene: "main" with its bridge, start-up manager (sequence off), text tables
/// and resource manager, the update panel shown with its controller disabled so it does not start the flow by
/// itself, and a cache folder the test fills with the game's packages. The announcement is fetched from a
/// configuration folder on disk.
/// </summary>
internal sealed class EntryScene : IDisposable
{
    public const string Announcement = "{language}{en}\r\nServers open at noon.{language}{sim}\r\n中午开服。";

    private readonly ECDsa _key = CodeImageSignature.CreateKey();

    /// <param name="editor">Runs as in the editor.</param>
    /// <param name="entering">The English text of "20831".</param>
    /// <param name="preparing">The English text of "20236".</param>
    public EntryScene(bool editor = false, string entering = "entering the game", string preparing = "preparing shaders")
    {
        // The shipped scene with the TAPTAP channel, the start-up off (only the registry of the tables and the
        // panel here; the start-up sequence has tests of its own) and the panel's controller disabled: only the game
        // entry runs here, and enabling it would start the whole flow.
        T = LauncherTestHost.Boot(
            o =>
            {
                o.Platform = PlatformKind.LinuxPlayer;
                o.IsEditor = editor;
            },
            document =>
            {
                ShippedScene.StartUpOff(document);
                ShippedScene.Channel(document, Channel.TAPTAP);
                SceneOverrides.Disable(document, ShippedScene.Panel, nameof(HotUpdate));
                ShippedScene.StartScreensOff(document);
            },
            SettingsWithKey(CodeImageSignature.ExportPublicKeyPem(_key)));
        // The announcement fetch shows the spinner through the dialog service.
        Dialogs = new Steps.StepDialogs(T);
        Main = T.Find(ShippedScene.Main);
        Manager = T.Find<GameManagerL>(ShippedScene.Main);
        Texts = T.Find<ConfigManagerLoadr>(ShippedScene.Main);
        Resources = T.Find<ResourcesManagerL>(ShippedScene.Main);
        Data.m_language = e_language.English;
        Texts.parse_t_language(new TextAsset(new PackagedAsset("t_lang", AssetKind.Text, Encoding.UTF8.GetBytes(
            "id\tzh\tzht\ten\tja\tko\tfr\tde\nint\tstring\tstring\tstring\tstring\tstring\tstring\tstring\n"
            + "20831\tzh\tzht\t" + entering + "\tja\tko\tfr\tde\n"
            + "20236\tzh\tzht\t" + preparing + "\tja\tko\tfr\tde\n"))));

        ConfigFolder = Path.Combine(T.Folder, "config", "taptap");
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(Path.Combine(ConfigFolder, "gonggao.txt"), Announcement);
        Data.switch_channel(Channel.TAPTAP);
        Data.m_oss_url = new Uri(ConfigFolder).AbsoluteUri;

        Panel = T.Find(ShippedScene.Panel);
        Hot = T.Find<HotUpdate>(ShippedScene.Panel);
        Panel.SetActive(true);
        // What the controller's own enabling would have taken.
        Hot.ResourcesManager = Resources;
        Cache = Util.DataPath;
    }

    public LauncherTestHost T { get; }

    public EngineHost Host => T.Host;

    public SceneObject Main { get; }

    public Steps.StepDialogs Dialogs { get; }

    public GameManagerL Manager { get; }

    public ConfigManagerLoadr Texts { get; }

    public ResourcesManagerL Resources { get; }

    public SceneObject Panel { get; }

    public HotUpdate Hot { get; }

    public string Cache { get; }

    public string ConfigFolder { get; }

    public GameData Data => GameData.Instance;

    public ECDsa Key => _key;

    public IEnumerable<string> Info => T.Log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message);

    /// <summary>The metadata images, the signed sample module, its main scene and a few shader variants, in the cache folder.</summary>
    public void WriteGamePackages(byte[]? module = null, byte[]? signature = null, string? scene = null, int variants = 12)
    {
        foreach (string library in ModuleImages.MetadataLibraries)
        {
            WriteBytes("dll/" + library, library, ModuleImages.Metadata(library));
        }

        module ??= ModuleImages.Sample;
        WriteBytes("dll/Assembly-Tolvex", "Assembly-Tolvex", module);
        WriteBytes("dll/Assembly-Tolvex.sig", "Assembly-Tolvex.sig", signature ?? ModuleImages.Sign(module, _key));
        new PackageBuilder("scene/game_main")
            .Add("game_main", AssetKind.Scene, Encoding.UTF8.GetBytes(scene ?? MainScene("ConfigManager", "sys", "GameMain")))
            .WriteUnder(Cache);
        var collection = new ShaderVariantCollection(Enumerable.Range(0, variants).Select(i => new ShaderVariant("ui", "p" + i, [])));
        new PackageBuilder("autovar").Add("autovar", AssetKind.ShaderVariantCollection, collection.ToBytes()).WriteUnder(Cache);
    }

    public void WriteBytes(string package, string asset, byte[] bytes) =>
        new PackageBuilder(package).Add(asset, AssetKind.Text, bytes).WriteUnder(Cache);

    public static string MainScene(params string[] components) =>
        new JsonObject
        {
            ["name"] = "game_main",
            ["objects"] = new JsonArray(new JsonObject
            {
                ["name"] = "game_main",
                ["components"] = new JsonArray(components.Select(c => (JsonNode)new JsonObject { ["type"] = c }).ToArray()),
            }),
        }.ToJsonString();

    /// <summary>Calls the controller's own game entry, as the decision does.</summary>
    public void StartGame()
    {
        Hot.startgame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the frame count only guards against a hang.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrame();
        }

        return condition();
    }

    /// <summary>The entry is over: the main scene is there, or a failure was logged.</summary>
    public bool RunEntry() =>
        RunUntil(() => Host.Scenes.GetScene("game_main") is not null || T.Errors.Any() || Info.Contains("game_main: start_game"));

    public void Dispose()
    {
        _key.Dispose();
        T.Dispose();
    }

    internal static BuildSettings SettingsWithKey(string publicKey)
    {
        JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName)))!;
        settings["gameModulePublicKey"] = publicKey;
        return BuildSettings.Parse(settings.ToJsonString(), "test settings");
    }
}
