using Engine.Assets;
using Engine.Code;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Tests.Entry;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>
/// A new player on a device of each language reads the launcher's built text tables and the sample game's tables in
/// that language: the language index a new account stores, turned into a table column as the start-up does.
/// </summary>
public sealed class DeviceLanguageTextTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Per device language: the launcher's "20149" ("A new version is available") and the game's "choose".</summary>
    public static TheoryData<DeviceLanguage, string, string> Expected()
    {
        var data = new TheoryData<DeviceLanguage, string, string>();
        foreach (DeviceLanguage device in Enum.GetValues<DeviceLanguage>())
        {
            (string launcher, string game) = device switch
            {
                DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => ("发现新版本", "选择你的角色"),
                DeviceLanguage.ChineseTraditional => ("發現新版本", "選擇你的角色"),
                DeviceLanguage.Japanese => ("新しいバージョンがあります", "キャラクターを選んでください"),
                DeviceLanguage.Korean => ("새 버전이 있습니다", "캐릭터를 선택하세요"),
                DeviceLanguage.German => ("Eine neue Version ist verfügbar", "Wähle deinen Charakter"),
                DeviceLanguage.French => ("Une nouvelle version est disponible", "Choisissez votre personnage"),
                _ => ("A new version is available", "Choose your character"),
            };
            data.Add(device, launcher, game);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void A_new_player_reads_the_built_tables_in_the_devices_language(DeviceLanguage device, string launcherText, string gameText)
    {
        ConfigData.m_sys_language = device;
        GameData data = GameData.Instance;
        data.m_save_data = new save_data();
        data.setlanguage();

        var tables = new ConfigManagerLoadr();
        foreach (string table in new[] { "t_lang_soft", "t_lang", "t_lang_prefab" })
        {
            tables.parse_t_language(BuiltTable(table));
        }

        Assert.Equal(launcherText, tables.get_t_language("20149"));

        var key = CodeImageSignature.CreateKey();
        var module = _t.Host.Code.LoadModule(ModuleImages.Sample, ModuleImages.Sign(ModuleImages.Sample, key), CodeImageSignature.ExportPublicKeyPem(key));
        Type configManager = CodeModules.FindType(module, "ConfigManager")!;
        Component game = new SceneObject("game_main").AddComponent(configManager)!;
        Assert.Equal(gameText, configManager.GetMethod("get_t_language")!.Invoke(game, ["choose"]));
    }

    /// <summary>A text table as the content build packs it into the application's streaming assets.</summary>
    private static TextAsset BuiltTable(string name)
    {
        AssetPackage package = AssetPackage.Open(Path.Combine(BuiltContent.Streaming, "config", name))
            ?? throw new Xunit.Sdk.XunitException("the built content has no package config/" + name);
        try
        {
            TextAsset asset = (TextAsset)PackageAssets.Load(package, name)!;
            return new TextAsset(new PackagedAsset(name, AssetKind.Text, asset.Bytes.ToArray()));
        }
        finally
        {
            package.Unload(false);
        }
    }
}
