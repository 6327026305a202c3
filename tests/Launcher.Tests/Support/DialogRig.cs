using Engine.Hosting;

namespace Launcher.Tests.Support;

/// <summary>The dialog service as the launcher's scene holds it: a prompt box with its buttons and the spinner.</summary>
public sealed class DialogRig
{
    public DialogRig(Transform parent)
    {
        Root = new SceneObject("UIRoot");
        Root.Transform.SetParent(parent, keepWorldPosition: false);
        BoxObject = Child(Root.Transform, "tishi");
        BoxObject.SetActive(false);
        Box = BoxObject.AddComponent<tishi_box>()!;
        Box.text = Child(BoxObject.Transform, "text").AddComponent<UILabel>();
        Confirm = Child(BoxObject.Transform, "queding");
        Cancel = Child(BoxObject.Transform, "cancle");
        Box.okbutton = Child(Confirm.Transform, "Label").AddComponent<UILabel>();
        Box.cancelbutton = Child(Cancel.Transform, "Label").AddComponent<UILabel>();
        Box.m_closebutton = Child(BoxObject.Transform, "close");
        Spinner = Child(Root.Transform, "ui/wait");
        Spinner.SetActive(false);
        Spinner.AddComponent<wait>()!.m_effect = Child(Spinner.Transform, "effect");
        Dialogs = Root.AddComponent<root_guil>()!;
        Dialogs.tishi_dialog_box = BoxObject;
        Dialogs.m_wait = Spinner;
    }

    public SceneObject Root { get; }

    public SceneObject BoxObject { get; }

    public tishi_box Box { get; }

    public SceneObject Confirm { get; }

    public SceneObject Cancel { get; }

    public SceneObject Spinner { get; }

    public root_guil Dialogs { get; }

    private static SceneObject Child(Transform parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
