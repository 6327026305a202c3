using Engine.Android;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Boot;
using Launcher.Tests.Support;

namespace Launcher.Tests.Bridge;

/// <summary>
/// The launcher started on its shipped scene (start-up off), with the bridge on "main", on the given platform. A scriptable activity
/// is attached on every platform, so a platform that must not call the activity shows it in
/// <see cref="Activity"/>'s calls.
/// </summary>
internal sealed class BridgeScene : IDisposable
{
    public const string PanelPath = "GUI/UICamera/2dobject/ExtractUpdatePanel";

    public BridgeScene(PlatformKind platform, bool attachActivity = true)
    {
        // The shipped scene with its start-up off; the panel's controller gives way to a recorder of what reaches
        // the panel, so no update flow starts here.
        T = LauncherTestHost.Boot(
            o => o.Platform = platform,
            document =>
            {
                ShippedScene.StartUpOff(document);
                SceneOverrides.Remove(document, ShippedScene.Panel, nameof(HotUpdate));
                SceneOverrides.Add(document, ShippedScene.Panel, nameof(PanelProbe));
                ShippedScene.StartScreensOff(document);
            },
            hostMade: host =>
            {
                if (attachActivity)
                {
                    host.Android = new AndroidBridge(Activity);
                }
            });
        Main = T.Find(ShippedScene.Main);
        Bridge = T.Find<MtaK4vL>(ShippedScene.Main);
    }

    public LauncherTestHost T { get; }

    public FakeAndroidActivity Activity { get; } = new();

    public SceneObject Main { get; }

    public MtaK4vL Bridge { get; }

    public GameData Data => GameData.Instance;

    public IEnumerable<string> Lines(LogType type) => T.Log.Entries.Where(e => e.Type == type).Select(e => e.Message);

    /// <summary>The scene's update panel, shown or not, with its recorder.</summary>
    public PanelProbe AddPanel(bool active = true)
    {
        T.Find(ShippedScene.Panel).SetActive(active);
        return T.Find<PanelProbe>(ShippedScene.Panel);
    }

    public void Dispose() => T.Dispose();
}
