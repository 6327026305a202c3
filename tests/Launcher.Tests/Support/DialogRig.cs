using Engine.Hosting;

namespace Launcher.Tests.Support;

/// <summary>
/// The dialog service of the launcher's scene as started by the boot: the UI root (main/GUI) with its prompt box
/// ("queding", "cancle", "close") and, unless left out, the spinner the start-up makes from the built "ui/wait"
/// package; without it the service has none until something calls its <c>init</c>.
/// </summary>
public sealed class DialogRig
{
    public DialogRig(LauncherTestHost t, bool withSpinner = true)
    {
        Root = t.Find(ShippedScene.Gui);
        Dialogs = t.Find<root_guil>(ShippedScene.Gui);
        BoxObject = t.Find(ShippedScene.Box);
        Box = t.Find<tishi_box>(ShippedScene.Box);
        Confirm = t.Find(ShippedScene.Box + "/queding");
        Cancel = t.Find(ShippedScene.Box + "/cancle");
        Close = t.Find(ShippedScene.Box + "/close");
        if (withSpinner)
        {
            // The start-up's last step before it opens the panel, from the package the launcher ships.
            ShippedScene.InstallPackage("ui/wait");
            if (t.Host.Environment.IsEditor && AppConst.DebugMode)
            {
                // The editor's debug mode reads no package; the spinner is made from the shipped one as init would.
                Dialogs.m_wait = SpinnerFromPackage(t, Root);
            }
            else
            {
                Dialogs.init();
            }

            Spinner = Dialogs.m_wait;
        }
    }

    private static SceneObject SpinnerFromPackage(LauncherTestHost t, SceneObject root)
    {
        Engine.Assets.AssetPackage package = Engine.Assets.AssetPackage.Open(Util.StreamingAssets() + "ui/wait")
            ?? throw new InvalidOperationException("the built ui/wait package is missing");
        try
        {
            var template = (Engine.Scenes.ObjectTemplate)PackageAssets.Load(package, "wait")!;
            SceneObject copy = template.Instantiate(t.Host, null);
            copy.Transform.SetParent(root.Transform, keepWorldPosition: false);
            copy.Name = "ui/wait";
            return copy;
        }
        finally
        {
            package.Unload(false);
        }
    }

    public SceneObject Root { get; }

    public SceneObject BoxObject { get; }

    public tishi_box Box { get; }

    public SceneObject Confirm { get; }

    public SceneObject Cancel { get; }

    public SceneObject Close { get; }

    /// <summary>Null when the rig was built without it.</summary>
    public SceneObject? Spinner { get; }

    public root_guil Dialogs { get; }
}
