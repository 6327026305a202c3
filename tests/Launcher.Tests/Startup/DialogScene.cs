using Engine.Assets;
using Engine.Hosting;
using Launcher.Tests.Resources;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>
/// The launcher started on its shipped scene (start-up off): the UI root with its prompt box (message, "queding",
/// "cancle", "close") and the built "ui/wait" package in the installed application's folder.
/// </summary>
internal sealed class DialogScene : IDisposable
{
    public const string SpinnerTemplate = """
        { "name": "wait", "active": false,
          "components": [ { "type": "wait", "fields": { "m_effect": "wait/effect" } } ],
          "children": [ { "name": "effect", "active": false } ] }
        """;

    public DialogScene(bool withSpinnerPackage = true)
    {
        T = LauncherTestHost.Boot(scene: ShippedScene.StartUpOff);
        if (withSpinnerPackage)
        {
            ShippedScene.InstallPackage("ui/wait");
        }

        Resources = T.Find<ResourcesManagerL>(ShippedScene.Main);
        var rig = new DialogRig(T, withSpinner: false);
        UiRoot = rig.Root;
        BoxObject = rig.BoxObject;
        Box = rig.Box;
        Confirm = rig.Confirm;
        Cancel = rig.Cancel;
        Close = rig.Close;
        Root = rig.Dialogs;
    }

    public LauncherTestHost T { get; }

    public ResourcesManagerL Resources { get; }

    public SceneObject UiRoot { get; }

    public root_guil Root { get; }

    public SceneObject BoxObject { get; }

    public tishi_box Box { get; }

    public SceneObject Confirm { get; }

    public SceneObject Cancel { get; }

    public SceneObject Close { get; }

    public string Message => Box.text!.text;

    public string ConfirmText => Box.okbutton!.text;

    public string CancelText => Box.cancelbutton!.text;

    /// <summary>An awaited prompt asked from the main thread, so its answer resumes through the host's queue.</summary>
    public Task<bool> Ask(string message)
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(T.Host.SynchronizationContext);
        try
        {
            return Root.show_resource_tishi_dialog_box_async(message);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>What a click on the named button of the box delivers.</summary>
    public void Click(SceneObject button) => Box.click(button);

    /// <summary>Runs frames until the task is done; a generous frame count guards against a hang.</summary>
    public T2 Await<T2>(Task<T2> task)
    {
        for (int i = 0; i < 100 && !task.IsCompleted; i++)
        {
            T.Host.RunFrame();
        }

        Assert.True(task.IsCompleted, "the awaited prompt never completed");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => T.Dispose();
}
