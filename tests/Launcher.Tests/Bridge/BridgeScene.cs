using Engine.Android;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Launcher.Tests.Support;

namespace Launcher.Tests.Bridge;

/// <summary>
/// The launcher's root object "main" with the bridge on it, on the given platform. A scriptable activity
/// is attached on every platform, so a platform that must not call the activity shows it in
/// <see cref="Activity"/>'s calls.
/// </summary>
internal sealed class BridgeScene : IDisposable
{
    public const string PanelPath = "GUI/UICamera/2dobject/ExtractUpdatePanel";

    public BridgeScene(PlatformKind platform, bool attachActivity = true)
    {
        T = new LauncherTestHost(o => o.Platform = platform);
        if (attachActivity)
        {
            T.Host.Android = new AndroidBridge(Activity);
        }
        Main = new SceneObject("main");
        Bridge = Main.AddComponent<MtaK4vL>()!;
    }

    public LauncherTestHost T { get; }

    public FakeAndroidActivity Activity { get; } = new();

    public SceneObject Main { get; }

    public MtaK4vL Bridge { get; }

    public GameData Data => GameData.Instance;

    public IEnumerable<string> Lines(LogType type) => T.Log.Entries.Where(e => e.Type == type).Select(e => e.Message);

    /// <summary>Builds the update panel's path under "main" with a recorder on the panel.</summary>
    public PanelProbe AddPanel(bool active = true)
    {
        SceneObject obj = TestObjects.Nested(Main.Transform, PanelPath);
        obj.SetActive(active);
        return obj.AddComponent<PanelProbe>()!;
    }

    public void Dispose() => T.Dispose();
}
