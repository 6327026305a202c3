using ContentBuilder.Launcher;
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
    public static void CopyStreamingTo(string target)
    {
        foreach (string file in Directory.GetFiles(Streaming, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(Streaming, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
