using Engine.Hosting;
using Engine.Scenes;
using Launcher.Boot;

namespace Launcher.Tests.Support;

/// <summary>
/// The launcher's content as its build makes it (copied beside the tests into LauncherApp/), and the overrides of
/// the shipped scene the fixtures state, each by object path and component.
/// </summary>
public static class ShippedScene
{
    public const string Main = "main";
    public const string Gui = "main/GUI";
    public const string Objects = "main/GUI/UICamera/2dobject";
    public const string Panel = "main/GUI/UICamera/2dobject/ExtractUpdatePanel";
    public const string Box = "main/GUI/UICamera/2dobject/tishi";

    /// <summary>Content/ of the built launcher: Scenes, Docs, Art, settings.json.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "LauncherApp", "Content");

    /// <summary>StreamingAssets/ of the built launcher: its packages and packaged manifest.</summary>
    public static string StreamingFolder => Path.Combine(AppContext.BaseDirectory, "LauncherApp", "StreamingAssets");

    /// <summary>The shipped scene document, read as the boot reads it.</summary>
    public static SceneDocument Document() =>
        new FolderSceneSource(LauncherBoot.SceneFolder(ContentFolder)).FindScene(LauncherBoot.SceneName)
            ?? throw new FileNotFoundException("no launcher scene in " + ContentFolder);

    /// <summary>The start-up manager wakes (its instance, tables and resources are there) but its start-up sequence does not run.</summary>
    public static void StartUpOff(SceneDocument document) => SceneOverrides.Disable(document, Main, nameof(GameManagerL));

    /// <summary>
    /// The agreement gate and the display settings, which open with the update panel and hold the game entry until the
    /// player has answered them, stay closed: they have tests of their own (Screens), and no one answers them here.
    /// </summary>
    public static void StartScreensOff(SceneDocument document) => SceneOverrides.Disable(document, Objects + "/screens", nameof(StartScreens));

    /// <summary>The build's channel, as the scene's channel selection states it.</summary>
    public static void Channel(SceneDocument document, Channel channel) =>
        SceneOverrides.SetField(document, nameof(Channelselect), nameof(Channelselect), nameof(Channelselect.channel), "\"" + channel + "\"");

    /// <summary>Copies one package of the built launcher into the installed application's folder of the running host.</summary>
    public static void InstallPackage(string package)
    {
        string from = Path.Combine(StreamingFolder, package);
        string to = Util.StreamingAssets() + package;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
