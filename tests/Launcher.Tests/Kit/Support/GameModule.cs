using System.Reflection;
using System.Text;
using Engine.Assets;
using Engine.Hosting;

namespace Launcher.Tests.Kit.Support;

/// <summary>
/// The test-built game module ("ConfigManager" and "sys"), loaded from its file beside the tests and
/// handed to the kit through <see cref="LoadDll"/> as the game entry does. The tests reach it only by
/// name, as the kit does.
/// </summary>
internal static class GameModule
{
    private static readonly Lazy<Assembly> s_assembly = new(() =>
        Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, "SampleModule.Fixture.dll")));

    public static Assembly Assembly => s_assembly.Value;

    public static Type ConfigManager => Assembly.GetType("ConfigManager", throwOnError: true)!;

    public static Type Sys => Assembly.GetType("sys", throwOnError: true)!;

    /// <summary>Sets the three references of <see cref="LoadDll"/> and empties the module's recorded state.</summary>
    public static void Load()
    {
        LoadDll.AssemblyTolvex = Assembly;
        LoadDll.Configmanager = Assembly.GetType("ConfigManager");
        LoadDll.sys = Assembly.GetType("sys");
        Reset();
    }

    public static void Reset()
    {
        ConfigManager.GetMethod("Reset")!.Invoke(null, null);
        Sys.GetMethod("Reset")!.Invoke(null, null);
    }

    /// <summary>The game's main object with its text tables and system component.</summary>
    public static SceneObject AddGameMain(bool guide = false)
    {
        var root = new SceneObject("game_main");
        root.AddComponent(ConfigManager);
        Component sys = root.AddComponent(Sys)!;
        Sys.GetField("m_is_guide")!.SetValue(sys, guide);
        return root;
    }

    public static void AddText(string id, string text) => Texts()[id] = text;

    public static void AddTextureName(int id, string name) => TextureNames()[id] = name;

    public static List<string> Asked => (List<string>)ConfigManager.GetField("asked")!.GetValue(null)!;

    public static int SoundsPlayed => (int)Sys.GetField("soundsPlayed")!.GetValue(null)!;

    public static int ContinueCalls => (int)Sys.GetField("continueCalls")!.GetValue(null)!;

    public static bool ContinueAnswer
    {
        set => Sys.GetField("continueAnswer")!.SetValue(null, value);
    }

    /// <summary>The launcher's text tables on "main", holding one table of English texts.</summary>
    public static ConfigManagerLoadr AddLauncherMain(params (string Id, string Text)[] rows)
    {
        var main = new SceneObject("main");
        ConfigManagerLoadr tables = main.AddComponent<ConfigManagerLoadr>()!;
        GameData.Instance.m_language = e_language.English;
        var sb = new StringBuilder("id\tzh\tzht\ten\n" + "int\tstring\tstring\tstring\n");
        foreach ((string id, string text) in rows)
        {
            sb.Append(id).Append("\tzh\tzht\t").Append(text).Append('\n');
        }

        tables.parse_t_language(new TextAsset(new PackagedAsset("config/t_lang", AssetKind.Text, Encoding.UTF8.GetBytes(sb.ToString()))));
        return tables;
    }

    private static Dictionary<string, string> Texts() => (Dictionary<string, string>)ConfigManager.GetField("texts")!.GetValue(null)!;

    private static Dictionary<int, string> TextureNames() => (Dictionary<int, string>)ConfigManager.GetField("textureNames")!.GetValue(null)!;
}
