using ContentBuilder.Launcher;
using Engine.Assets;
using Engine.Display;
using Launcher.Configuration;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>The launcher's own content as the content build makes it, built once into a temporary application folder.</summary>
internal static class BuiltContent
{
    private static readonly Lazy<string> s_app = new(() =>
    {
        string app = Directory.CreateTempSubdirectory("launcher-content-").FullName;
        LauncherContent.Build(Sources, SceneFile, app);
        return app;
    });

    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(RepositorySettings.ContentFolder, "..", "..", ".."));

    public static string Sources => Path.Combine(RepositoryRoot, "content", "launcher");

    public static string SceneFile => Path.Combine(RepositoryRoot, "src", "Launcher.App", "Content", "Scenes", "launcher.scene.json");

    /// <summary>The application folder: Content/Art and StreamingAssets.</summary>
    public static string App => s_app.Value;

    public static string Art => Path.Combine(App, "Content", "Art");

    public static string Streaming => Path.Combine(App, "StreamingAssets");

    public static UIAtlas Atlas(string name) => UIAtlas.Load(Path.Combine(Art, name + ".png"), Path.Combine(Art, name + ".json"));

    /// <summary>Copies the packages and the packaged manifest into another application's streaming assets.</summary>
    public static void CopyStreamingTo(string target) => CopyFolder(Streaming, target);

    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Readies a harness as the installed launcher is before its scene loads: the settings, the built packages, one
    /// saved account on resolution preset 3 (the display's first mode), and the font and atlases. The caller disposes
    /// the font.
    /// </summary>
    public static UIFont Install(ScreenHarness screen, BuildSettings settings, int textLanguage, params DisplayMode[] modes)
    {
        GameData.Settings = settings;
        CopyStreamingTo(Util.StreamingAssets());
        screen.Platform.Display.SupportedResolutions = modes;
        GameData.Instance.m_save_datas = [new save_data { m_name = "player", m_text_language = textLanguage, m_resoultion = 3 }];
        GameData.Instance.save();
        GameData._instance = null;
        UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("font/main", font);
        screen.AddAsset("atlas/launcher", Atlas("launcher"));
        screen.AddAsset("atlas/background", Atlas("background"));
        return font;
    }

    /// <summary>The agreement and privacy documents the start screens show, in both languages.</summary>
    public static void AddDocuments(ScreenHarness screen)
    {
        foreach (string doc in new[] { "user_agreement_sim", "privacy_sim", "user_agreement_en", "privacy_en" })
        {
            string path = Path.Combine(RepositoryRoot, "src", "Launcher.App", "Content", "Docs", doc + ".txt");
            screen.AddAsset("doc/" + doc, new TextAsset(new PackagedAsset("doc/" + doc, AssetKind.Text, File.ReadAllBytes(path))));
        }
    }
}
