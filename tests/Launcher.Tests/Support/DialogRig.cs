using Engine.Hosting;
using static Launcher.Tests.Support.TestObjects;

namespace Launcher.Tests.Support;

/// <summary>
/// The dialog service as the launcher's scene holds it: a prompt box with its buttons ("queding", "cancle",
/// "close") and, unless left out, the spinner; without one the service loads "ui/wait" from its package.
/// </summary>
public sealed class DialogRig
{
    public DialogRig(Transform? parent, bool withSpinner = true)
    {
        Root = new SceneObject("UIRoot");
        if (parent is not null)
        {
            Root.Transform.SetParent(parent, keepWorldPosition: false);
        }

        BoxObject = Child(Root, "tishi");
        BoxObject.SetActive(false);
        Box = BoxObject.AddComponent<tishi_box>()!;
        Box.text = Child(BoxObject, "text").AddComponent<UILabel>();
        Confirm = Child(BoxObject, "queding");
        Cancel = Child(BoxObject, "cancle");
        Close = Child(BoxObject, "close");
        Box.okbutton = Child(Confirm, "Label").AddComponent<UILabel>();
        Box.cancelbutton = Child(Cancel, "Label").AddComponent<UILabel>();
        Box.m_closebutton = Close;
        if (withSpinner)
        {
            Spinner = Child(Root, "ui/wait");
            Spinner.SetActive(false);
            Spinner.AddComponent<wait>()!.m_effect = Child(Spinner, "effect");
        }

        Dialogs = Root.AddComponent<root_guil>()!;
        Dialogs.tishi_dialog_box = BoxObject;
        if (Spinner is not null)
        {
            Dialogs.m_wait = Spinner;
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
